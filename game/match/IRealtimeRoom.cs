namespace Brackenfall.Game.Match;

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
