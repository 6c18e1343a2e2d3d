using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Brackenfall.Lockstep.Netcode.Udp;
using LiteNetLib;

namespace Brackenfall.Lockstep.Realtime;

/// <summary>
/// The relay process's server: one UDP socket serving many rooms. A member connects with a
/// join request (room, nickname, ticket, room size, slot); the relay admits it only with a valid,
/// unexpired ticket for that room and nickname and while the room has room, else refuses it with
/// a <see cref="JoinRefusal"/> byte. An admitted member gets a session token its netcode
/// datagrams must carry; they feed the room's netcode <see cref="Netcode.Relay"/>. Property
/// updates are applied in arrival order and sent to every member on the reliable ordered
/// channel; a member leaving or timing out is announced to the others, and the last one out frees
/// the room. The relay keeps nothing across rooms and nothing the backend needs.
///
/// Single-threaded: <see cref="Pump"/> (or <see cref="Run"/>) does all the work, socket included, on its caller's thread.
/// </summary>
public sealed partial class RelayServer : IDisposable
{
    private readonly RelayServerOptions _options;
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _net;
    private readonly Dictionary<string, RelayRoom> _rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<int, RelayMember> _byPeer = new();
    private readonly List<KeyValuePair<string, object>> _update = new();
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private static readonly TimeSpan FullPumpInterval = TimeSpan.FromMilliseconds(4);
    private readonly HashSet<RelayRoom> _active = new();
    private TimeSpan _lastUpdate;
    private TimeSpan _lastFullPump;
    private bool _stopping;

    public RelayServer(RelayServerOptions options)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        if (options.Key is not { Length: >= RoomTicket.MinKeyBytes }) throw new ArgumentException($"The relay key needs at least {RoomTicket.MinKeyBytes} bytes.", nameof(options));
        // The connection pings every second; a shorter time-out would never see a silence.
        if (options.DisconnectTimeout <= TimeSpan.FromSeconds(1)) throw new ArgumentOutOfRangeException(nameof(options), options.DisconnectTimeout, "The disconnect time-out must be longer than 1 s.");
        _net = new NetManager(_listener)
        {
            ChannelsCount = 2,
            AutoRecycle = true,
            UnconnectedMessagesEnabled = true,
            DisconnectTimeout = (int)options.DisconnectTimeout.TotalMilliseconds,
            IPv6Enabled = false,
            EnableStatistics = true,
            // Everything waiting in the socket is read each turn: a cap lets a busy relay's socket overflow.
            MaxPacketPerManualReceive = 0,
        };
        _listener.ConnectionRequestEvent += OnConnectionRequest;
        _listener.NetworkReceiveEvent += OnReceive;
        _listener.PeerDisconnectedEvent += OnDisconnected;
        _listener.NetworkReceiveUnconnectedEvent += OnUnconnected;
    }

    public RelayStats Stats { get; } = new();

    /// <summary>The port the relay listens on, once started.</summary>
    public int Port => _net.LocalPort;

    public string Region => _options.Region;

    /// <summary>Rooms open now.</summary>
    public int RoomCount => _rooms.Count;

    /// <summary>Members connected now.</summary>
    public int MemberCount => _byPeer.Count;

    /// <summary>Opens the socket; false (with a log line) when the address cannot be bound.</summary>
    public bool Start()
    {
        if (_net.StartInManualMode(_options.Bind, IPAddress.IPv6Any, _options.Port)) return true;
        Log.Error($"Relay: cannot bind {_options.Bind}:{_options.Port}");
        return false;
    }

    /// <summary>Takes in what arrived, runs every room's netcode relay once and sends what is due.</summary>
    public void Pump()
    {
        // The socket is polled here, on this thread: the relay runs no thread of its own.
        var now = _clock.Elapsed;
        _net.PollEvents();
        // Rooms with news now; every room now and then, for the netcode relays' resends.
        bool all = now - _lastFullPump >= FullPumpInterval;
        if (all) _lastFullPump = now;
        foreach (var room in all ? _rooms.Values : (IEnumerable<RelayRoom>)_active) PumpRoom(room, now);
        _active.Clear();
        _net.ManualUpdate((float)(now - _lastUpdate).TotalMilliseconds); // out with what the rooms sent, now
        _lastUpdate = now;
    }

    private void PumpRoom(RelayRoom room, TimeSpan now)
    {
        long dropped = room.Relay.DroppedMessages;
        long sent = room.Transport.DatagramsOut;
        long bytes = room.Transport.BytesOut;
        room.Relay.Pump(now);
        Stats.DroppedByRooms += room.Relay.DroppedMessages - dropped;
        Stats.DatagramsOut += room.Transport.DatagramsOut - sent;
        Stats.BytesOut += room.Transport.BytesOut - bytes;
    }

    /// <summary>Pumps about every 100 µs (every millisecond where the system sleeps no shorter) until <paramref name="stop"/> is cancelled, then tells every member and closes.</summary>
    public void Run(CancellationToken stop)
    {
        long last = System.Diagnostics.Stopwatch.GetTimestamp();
        while (!stop.IsCancellationRequested)
        {
            Pump();
            // A datagram that arrived just after the last pump read the socket is forwarded by the
            // end of this one: the time since then bounds the relay's latency.
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            Stats.CountLatencyBound(System.Diagnostics.Stopwatch.GetElapsedTime(last, now));
            last = now;
            Nap();
        }
        Stop();
    }

    /// <summary>Disconnects every member (they are told the relay stopped) and closes the socket.</summary>
    public void Stop()
    {
        if (_stopping) return;
        _stopping = true;
        _net.DisconnectAll([(byte)LeaveReason.RelayStopped]);
        _net.ManualUpdate(0);
        _net.PollEvents();
        _net.Stop(true);
        _rooms.Clear();
        _byPeer.Clear();
    }

    public void Dispose() => Stop();

    // A datagram waits in the socket until the next pump: the pause between pumps is the relay's
    // latency floor. A millisecond (all a managed sleep offers) would be most of a tick's budget.
    private static void Nap()
    {
        if (OperatingSystem.IsLinux()) _ = USleep(100);
        else Thread.Sleep(1);
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "usleep")]
    private static partial int USleep(uint microseconds);

    // ---- joining -------------------------------------------------------------------------------

    private void OnConnectionRequest(ConnectionRequest request)
    {
        var refusal = Admit(request, out var join);
        if (refusal != JoinRefusal.None)
        {
            Stats.Refused++;
            Log.Info($"Relay: refused {request.RemoteEndPoint}: {refusal}");
            request.Reject([(byte)refusal]);
            return;
        }

        if (!_rooms.TryGetValue(join.Room, out var room))
        {
            room = new RelayRoom(join.Room, join.Size);
            _rooms.Add(join.Room, room);
            Stats.RoomsServed++;
        }
        if (room[join.Slot] is { } old && old.Nickname == join.Nickname)
        {
            // The same player again with a fresh session: the old one goes.
            _byPeer.Remove(old.Peer.Id);
            room.Remove(old.Slot);
            old.Peer.Disconnect([(byte)LeaveReason.Left]);
        }
        var peer = request.Accept();
        var member = new RelayMember(peer, room, join.Slot, join.Nickname, NewToken());
        room.Add(member);
        _byPeer[peer.Id] = member;
        Stats.PeersServed++;
        Log.Info($"Relay: {join.Nickname} joined room {join.Room} in slot {join.Slot} ({room.Count} of {room.Size})");

        var w = new RoomWriter();
        w.Byte((byte)RoomMessageKind.Welcome);
        w.Long(member.Token);
        w.Byte((byte)member.Slot);
        w.Byte((byte)room.Size);
        w.Byte((byte)room.Count);
        foreach (var m in room.Members)
        {
            w.Byte((byte)m.Slot);
            w.Text(m.Nickname);
        }
        RoomProtocol.WriteProperties(ref w, room.Properties);
        SendControl(peer, w.ToArray());

        var joined = new RoomWriter();
        joined.Byte((byte)RoomMessageKind.MemberJoined);
        joined.Byte((byte)member.Slot);
        joined.Text(member.Nickname);
        var bytes = joined.ToArray();
        foreach (var m in room.Members)
            if (m != member) SendControl(m.Peer, bytes);
    }

    private JoinRefusal Admit(ConnectionRequest request, out JoinRequestData join)
    {
        join = default;
        if (_stopping) return JoinRefusal.ShuttingDown;
        if (!RoomProtocol.TryReadJoinRequest(request.Data.GetRemainingBytesSpan(), out join, out var refusal)) return refusal;
        refusal = RoomTicket.Check(_options.Key, join.Ticket, join.Room, join.Nickname, _options.Clock());
        if (refusal != JoinRefusal.None) return refusal;
        if (!_rooms.TryGetValue(join.Room, out var room)) return JoinRefusal.None;
        if (room.Size != join.Size) return JoinRefusal.SizeMismatch;
        return room.CanTake(join.Slot, join.Nickname);
    }

    private static ulong NewToken()
    {
        Span<byte> bytes = stackalloc byte[8];
        RandomNumberGenerator.Fill(bytes);
        return BitConverter.ToUInt64(bytes);
    }

    // ---- receiving -----------------------------------------------------------------------------

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var data = reader.GetRemainingBytesSpan();
        Stats.DatagramsIn++;
        Stats.BytesIn += data.Length;
        if (!_byPeer.TryGetValue(peer.Id, out var member) || member.Peer != peer)
        {
            Stats.DroppedAtDoor++;
            return;
        }
        if (channel == UdpTransport.InputChannel)
        {
            if (!UdpFrame.TryRead(data, member.Token, out var message))
            {
                Stats.DroppedAtDoor++;
                Log.Warning($"Relay: dropped a datagram from {member.Nickname} in room {member.Room.Name} without its session token");
                return;
            }
            member.Room.Transport.Deliver(member.Slot - 1, message);
            _active.Add(member.Room);
            return;
        }
        if (channel != RoomProtocol.ControlChannel || !TryReadSetProperties(data))
        {
            Stats.DroppedAtDoor++;
            Log.Warning($"Relay: dropped a bad room-control message from {member.Nickname} in room {member.Room.Name}");
            return;
        }

        var room = member.Room;
        room.Apply(_update);
        var w = new RoomWriter();
        w.Byte((byte)RoomMessageKind.PropertiesChanged);
        w.Byte((byte)member.Slot);
        RoomProtocol.WriteProperties(ref w, _update);
        var bytes = w.ToArray();
        foreach (var m in room.Members) SendControl(m.Peer, bytes);
    }

    private bool TryReadSetProperties(ReadOnlySpan<byte> data)
    {
        _update.Clear();
        var r = new RoomReader(data);
        return r.Byte(out byte kind) && kind == (byte)RoomMessageKind.SetProperties && RoomProtocol.TryReadProperties(ref r, _update) && r.AtEnd;
    }

    private void OnDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (!_byPeer.Remove(peer.Id, out var member) || member.Peer != peer) return;
        var room = member.Room;
        room.Remove(member.Slot);
        var reason = info.Reason == DisconnectReason.Timeout ? LeaveReason.TimedOut : LeaveReason.Left;
        Log.Info($"Relay: {member.Nickname} left room {room.Name} ({reason})");
        var w = new RoomWriter();
        w.Byte((byte)RoomMessageKind.MemberLeft);
        w.Byte((byte)member.Slot);
        w.Text(member.Nickname);
        w.Byte((byte)reason);
        var bytes = w.ToArray();
        foreach (var m in room.Members) SendControl(m.Peer, bytes);
        if (room.Count == 0)
        {
            _rooms.Remove(room.Name);
            _active.Remove(room);
            Log.Info($"Relay: room {room.Name} freed");
        }
    }

    private void OnUnconnected(IPEndPoint remote, NetPacketReader reader, UnconnectedMessageType type)
    {
        var data = reader.GetRemainingBytesSpan();
        Stats.DatagramsIn++;
        if (type != UnconnectedMessageType.BasicMessage || data.Length != 12 || !data[..4].SequenceEqual(RoomProtocol.PingMagic))
        {
            Stats.DroppedAtDoor++;
            return;
        }
        // The answer echoes the stamp and names the region.
        var w = new RoomWriter();
        foreach (byte b in RoomProtocol.PongMagic) w.Byte(b);
        w.Long(BitConverter.ToUInt64(data[4..]));
        w.Text(_options.Region);
        _net.SendUnconnectedMessage(w.ToArray(), remote);
        Stats.DatagramsOut++;
    }

    private void SendControl(NetPeer peer, byte[] bytes)
    {
        peer.Send(bytes, RoomProtocol.ControlChannel, DeliveryMethod.ReliableOrdered);
        Stats.DatagramsOut++;
        Stats.BytesOut += bytes.Length;
    }
}
