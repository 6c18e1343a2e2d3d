namespace Brackenfall.Lockstep.Realtime;

/// <summary>What a relay did since it started.</summary>
public sealed class RelayStats
{
    public long RoomsServed { get; internal set; }
    public long PeersServed { get; internal set; }
    public long Refused { get; internal set; }
    public long DatagramsIn { get; internal set; }
    public long DatagramsOut { get; internal set; }
    public long BytesIn { get; internal set; }
    public long BytesOut { get; internal set; }

    /// <summary>Datagrams dropped before the netcode (unknown sender, wrong token, bad control message).</summary>
    public long DroppedAtDoor { get; internal set; }

    /// <summary>Datagrams the rooms' netcode relays dropped as corrupt, malformed or unexpected.</summary>
    public long DroppedByRooms { get; internal set; }

    public long Dropped => DroppedAtDoor + DroppedByRooms;

    public override string ToString() =>
        $"rooms={RoomsServed} peers={PeersServed} refused={Refused} datagrams_in={DatagramsIn} datagrams_out={DatagramsOut} dropped={Dropped}";
}
