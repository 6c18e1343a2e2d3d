using Brackenfall.Engine;

namespace Brackenfall.Game.Match;

/// <summary>The room the realtime client is in, or null when it is in none; kept per engine loop.</summary>
public static class RealtimeRooms
{
    public static IRealtimeRoom? Current
    {
        get => PerLoop<MatchState>.Current.Room;
        set => PerLoop<MatchState>.Current.Room = value;
    }
}
