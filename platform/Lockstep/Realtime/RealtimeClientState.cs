namespace Brackenfall.Lockstep.Realtime;

/// <summary>Where a <see cref="RealtimeClient"/> is.</summary>
public enum RealtimeClientState
{
    Disconnected,
    Joining,
    InRoom,
}
