namespace Brackenfall.Lockstep.Realtime;

/// <summary>Why the relay refused a member; sent back as the rejection's one byte.</summary>
public enum JoinRefusal : byte
{
    None = 0,

    /// <summary>The join request could not be read, or names a room size or slot out of range.</summary>
    BadRequest = 1,

    /// <summary>The member speaks another version of the room protocol.</summary>
    VersionMismatch = 2,

    /// <summary>The ticket's MAC does not match this room and nickname (another room's, another player's, or forged).</summary>
    TicketInvalid = 3,

    /// <summary>The ticket was valid but its time is up.</summary>
    TicketExpired = 4,

    /// <summary>The room holds its size of members already.</summary>
    RoomFull = 5,

    /// <summary>Another member holds the slot asked for, or this nickname holds another one.</summary>
    SlotTaken = 6,

    /// <summary>The room exists with another size.</summary>
    SizeMismatch = 7,

    /// <summary>The relay is stopping.</summary>
    ShuttingDown = 8,
}
