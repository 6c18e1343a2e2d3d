using Brackenfall.Lockstep.Netcode;
using Brackenfall.Lockstep.Netcode.Udp;
using LiteNetLib;

namespace Brackenfall.Lockstep.Realtime;

/// <summary>
/// One room on a relay: its name (the match id), size, members by slot (1 to the size), custom
/// properties in the order they were written, and the netcode relay that carries the two
/// players' inputs (slots 1 and 2; a station watcher in slot 3 plays no inputs).
/// </summary>
internal sealed class RelayRoom
{
    /// <summary>The netcode address of the relay inside a room.</summary>
    public const int RelayAddress = 255;

    private readonly RelayMember?[] _members;

    public RelayRoom(string name, int size)
    {
        Name = name;
        Size = size;
        _members = new RelayMember?[size + 1];
        Transport = new UdpTransport(RelayAddress, RouteOf);
        Relay = new Relay(Transport, [0, 1]);
    }

    public string Name { get; }
    public int Size { get; }
    public UdpTransport Transport { get; }
    public Relay Relay { get; }
    public List<KeyValuePair<string, object>> Properties { get; } = new();

    public int Count => _members.Count(m => m != null);

    public RelayMember? this[int slot] => _members[slot];

    public IEnumerable<RelayMember> Members => _members.Where(m => m != null)!;

    /// <summary>
    /// Why <paramref name="nickname"/> may not take <paramref name="slot"/>, or <see cref="JoinRefusal.None"/>.
    /// A nickname already in its own slot may come in again (a new session replaces the old one).
    /// </summary>
    public JoinRefusal CanTake(int slot, string nickname)
    {
        if (Members.FirstOrDefault(m => m.Nickname == nickname) is { } same) return same.Slot == slot ? JoinRefusal.None : JoinRefusal.SlotTaken;
        if (Count >= Size) return JoinRefusal.RoomFull;
        return _members[slot] != null ? JoinRefusal.SlotTaken : JoinRefusal.None;
    }

    public void Add(RelayMember member) => _members[member.Slot] = member;

    public void Remove(int slot) => _members[slot] = null;

    /// <summary>Writes properties in order; a key written again keeps its place and takes the new value.</summary>
    public void Apply(IReadOnlyList<KeyValuePair<string, object>> update)
    {
        foreach (var (key, value) in update)
        {
            int at = Properties.FindIndex(p => p.Key == key);
            if (at >= 0) Properties[at] = new(key, value);
            else Properties.Add(new(key, value));
        }
    }

    private UdpRoute? RouteOf(int address) =>
        address + 1 is var slot && slot >= 1 && slot <= Size && _members[slot] is { } m ? new UdpRoute(m.Peer, m.Token) : null;
}
