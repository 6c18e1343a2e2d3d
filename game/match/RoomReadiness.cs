namespace Brackenfall.Game.Match;

/// <summary>
/// The readiness protocol of a realtime room: each device's fight scene writes "READY_P" + its
/// player number = true, and the master client also "MAP" = the fight scene's name, in the same
/// update; the game starts once the room is full, every player's key is true and the map is set.
/// </summary>
public static class RoomReadiness
{
    public const string MapKey = "MAP";
    public const string FightScene = "Test";

    public static string ReadyKey(int playerNumber) => "READY_P" + playerNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Writes this device's readiness (and the map when it is the master client) in one update; returns which it wrote.</summary>
    public static string Publish(IRealtimeRoom room)
    {
        ArgumentNullException.ThrowIfNull(room);
        var update = new Dictionary<string, object> { [ReadyKey(room.LocalPlayerNumber)] = true };
        if (room.IsMasterClient) update[MapKey] = FightScene;
        room.SetCustomProperties(update);
        return room.IsMasterClient ? "Set room properties Master" : "Set room properties Client";
    }

    /// <summary>The room holds exactly its size of players, each has written its key as true, and the map is a non-empty text.</summary>
    public static bool IsReady(IRealtimeRoom room)
    {
        ArgumentNullException.ThrowIfNull(room);
        if (room.MaxPlayers < 1 || room.PlayerCount != room.MaxPlayers) return false;
        for (int n = 1; n <= room.MaxPlayers; n++)
            if (!room.TryGetRoomProperty(ReadyKey(n), out bool ready) || !ready) return false;
        return room.TryGetRoomProperty(MapKey, out string? map) && !string.IsNullOrEmpty(map);
    }
}
