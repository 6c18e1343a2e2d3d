namespace Brackenfall.Lockstep.Realtime;

/// <summary>Why a member is gone.</summary>
public enum LeaveReason : byte
{
    Left = 0,
    TimedOut = 1,
    Refused = 2,
    RelayStopped = 3,
}
