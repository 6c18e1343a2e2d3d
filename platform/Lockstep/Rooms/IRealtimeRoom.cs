namespace Brackenfall.Lockstep;

/// <summary>The realtime room this client has joined, as a fight scene sees it.</summary>
public interface IRealtimeRoom
{
    /// <summary>This client's player number in the room (from 1).</summary>
    int LocalPlayerNumber { get; }

    /// <summary>This client is the room's master client.</summary>
    bool IsMasterClient { get; }

    /// <summary>Writes custom properties of the room, all in one update sent to every player.</summary>
    void SetCustomProperties(IReadOnlyDictionary<string, object> properties);
}

/// <summary>The room the realtime client is in, or null when it is in none.</summary>
public static class RealtimeRooms
{
    [ThreadStatic] private static IRealtimeRoom? _current;

    public static IRealtimeRoom? Current
    {
        get => _current;
        set => _current = value;
    }
}
