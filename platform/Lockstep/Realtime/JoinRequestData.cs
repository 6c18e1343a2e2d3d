namespace Brackenfall.Lockstep.Realtime;

/// <summary>What a join request asks for.</summary>
public readonly record struct JoinRequestData(string Room, string Nickname, string Ticket, int Size, int Slot);
