namespace Brackenfall.Lockstep.Realtime;

/// <summary>The room-control messages (reliable, ordered) between a member and the relay.</summary>
public enum RoomMessageKind : byte
{
    /// <summary>Relay to a new member: its session token, slot, the room's size, members and properties.</summary>
    Welcome = 1,

    /// <summary>Relay to the others: a member came in.</summary>
    MemberJoined = 2,

    /// <summary>Relay to the others: a member left or timed out.</summary>
    MemberLeft = 3,

    /// <summary>Member to relay: properties to write, all in one update.</summary>
    SetProperties = 4,

    /// <summary>Relay to every member, the writer too: an update of properties, in the order the relay applied them.</summary>
    PropertiesChanged = 5,
}
