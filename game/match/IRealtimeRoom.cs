namespace Brackenfall.Game.Match;

/// <summary>The realtime room this client has joined, as a fight scene and the match screen see it.</summary>
public interface IRealtimeRoom
{
    /// <summary>This client's player number in the room (from 1).</summary>
    int LocalPlayerNumber { get; }

    /// <summary>This client is the room's master client.</summary>
    bool IsMasterClient { get; }

    /// <summary>Members in the room now.</summary>
    int PlayerCount { get; }

    /// <summary>The room's size.</summary>
    int MaxPlayers { get; }

    /// <summary>Writes custom properties of the room, all in one update sent to every player.</summary>
    void SetCustomProperties(IReadOnlyDictionary<string, object> properties);

    /// <summary>A boolean property: false and false when absent or of another type.</summary>
    bool TryGetRoomProperty(string key, out bool value);

    /// <summary>A text property: false and null when absent or of another type.</summary>
    bool TryGetRoomProperty(string key, out string? value);
}
