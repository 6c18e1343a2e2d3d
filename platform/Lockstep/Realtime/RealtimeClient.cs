using System.Net;
using Brackenfall.Lockstep.Netcode;
using Brackenfall.Lockstep.Netcode.Udp;
using LiteNetLib;

namespace Brackenfall.Lockstep.Realtime;

/// <summary>
/// The game's side of the realtime layer: joins a room on a region's relay with a nickname and
/// a room ticket, keeps the room's members and custom properties, writes properties, carries the
/// lockstep session's datagrams (<see cref="Transport"/>, with the relay at <see cref="RelayAddress"/>)
/// and leaves. It runs no thread of its own that touches game state: everything it reports is
/// raised from <see cref="Service"/>, which the engine calls on its main thread every frame.
/// </summary>
public sealed class RealtimeClient : IDisposable
{
    /// <summary>The relay's address on <see cref="Transport"/>, to hand the rollback session.</summary>
    public const int RelayAddress = RelayRoom.RelayAddress;

    private readonly RealtimeClientOptions _options;
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _net;
    private readonly Dictionary<int, string> _members = new();
    private readonly Dictionary<string, object> _properties = new(StringComparer.Ordinal);
    private readonly List<KeyValuePair<string, object>> _update = new();
    private readonly System.Diagnostics.Stopwatch _joinClock = new();
    private readonly System.Diagnostics.Stopwatch _updateClock = System.Diagnostics.Stopwatch.StartNew();
    private TimeSpan _lastUpdate;
    private NetPeer? _relay;
    private ulong _token;
    private UdpTransport? _transport;

    public RealtimeClient(RealtimeClientOptions? options = null)
    {
        _options = options ?? new RealtimeClientOptions();
        _net = new NetManager(_listener)
        {
            ChannelsCount = 2,
            AutoRecycle = true,
            DisconnectTimeout = (int)_options.DisconnectTimeout.TotalMilliseconds,
            IPv6Enabled = false,
        };
        _listener.PeerDisconnectedEvent += OnDisconnected;
        _listener.NetworkReceiveEvent += OnReceive;
    }

    public RealtimeClientState State { get; private set; }

    /// <summary>The room joined (or being joined), or null.</summary>
    public string? RoomName { get; private set; }

    public string? Nickname { get; private set; }

    public int RoomSize { get; private set; }

    /// <summary>This client's slot in the room, from 1; 0 outside a room.</summary>
    public int LocalSlot { get; private set; }

    /// <summary>The members by slot.</summary>
    public IReadOnlyDictionary<int, string> Members => _members;

    public int MemberCount => _members.Count;

    /// <summary>The room's custom properties as this client last heard them.</summary>
    public IReadOnlyDictionary<string, object> Properties => _properties;

    /// <summary>The room's master client is the member in the lowest slot.</summary>
    public bool IsMasterClient => State == RealtimeClientState.InRoom && _members.Count > 0 && _members.Keys.Min() == LocalSlot;

    /// <summary>The lockstep session's transport while in a room (its address is the slot less one).</summary>
    public INetTransport? Transport => _transport;

    /// <summary>Round trip to the relay, in milliseconds, as the connection measures it.</summary>
    public int RoundTripMs => _relay?.RoundTripTime ?? 0;

    /// <summary>Datagrams dropped on arrival for a wrong session token or a bad control message.</summary>
    public long DroppedAtDoor { get; private set; }

    /// <summary>The room is joined: slot and members known.</summary>
    public event Action? JoinedRoom;

    /// <summary>The relay refused the join, or it could not be reached in time.</summary>
    public event Action<JoinRefusal?, string>? JoinFailed;

    public event Action<int, string>? MemberJoined;

    public event Action<int, string, LeaveReason>? MemberLeft;

    /// <summary>An update of properties, by the member in the given slot, in the order every member sees.</summary>
    public event Action<int, IReadOnlyList<KeyValuePair<string, object>>>? PropertiesChanged;

    /// <summary>The connection to the relay ended (after a join succeeded).</summary>
    public event Action<LeaveReason>? Disconnected;

    /// <summary>Connects to the relay at <paramref name="relay"/> and asks to join <paramref name="room"/> in <paramref name="slot"/>.</summary>
    public void JoinRoom(IPEndPoint relay, string room, string nickname, string ticket, int size, int slot)
    {
        ArgumentNullException.ThrowIfNull(relay);
        if (State != RealtimeClientState.Disconnected) throw new InvalidOperationException($"The client is {State}; leave first.");
        var request = RoomProtocol.JoinRequest(room, nickname, ticket, size, slot);
        if (!_net.IsRunning && !_net.StartInManualMode(0)) throw new InvalidOperationException("Cannot open a UDP socket.");
        RoomName = room;
        Nickname = nickname;
        RoomSize = size;
        State = RealtimeClientState.Joining;
        _joinClock.Restart();
        _relay = _net.Connect(relay, request);
    }

    /// <summary>Writes custom properties of the room, all in one update sent to every member.</summary>
    public void SetProperties(IReadOnlyDictionary<string, object> properties)
    {
        RoomProtocol.CheckProperties(properties);
        if (State != RealtimeClientState.InRoom || _relay == null) throw new InvalidOperationException("Properties are written in a room.");
        var w = new RoomWriter();
        w.Byte((byte)RoomMessageKind.SetProperties);
        RoomProtocol.WriteProperties(ref w, properties.ToList());
        _relay.Send(w.ToArray(), RoomProtocol.ControlChannel, DeliveryMethod.ReliableOrdered);
    }

    /// <summary>Reads a boolean property: false and false when absent or of another type.</summary>
    public bool TryGetProperty(string key, out bool value)
    {
        value = _properties.TryGetValue(key, out var v) && v is bool b && b;
        return _properties.TryGetValue(key, out v) && v is bool;
    }

    /// <summary>Reads a text property: false and null when absent or of another type.</summary>
    public bool TryGetProperty(string key, out string? value)
    {
        value = _properties.TryGetValue(key, out var v) ? v as string : null;
        return value != null;
    }

    /// <summary>Takes in what arrived and raises the callbacks; sends what the faults held long enough.</summary>
    public void Service()
    {
        _transport?.FlushHeld();
        Update();
        if (State == RealtimeClientState.Joining && _joinClock.Elapsed > _options.JoinTimeout)
        {
            Reset();
            JoinFailed?.Invoke(null, $"no answer from the relay in {_options.JoinTimeout.TotalSeconds:0} s");
        }
    }

    /// <summary>Sends what the session queued since the last <see cref="Service"/> now, without waiting for the next.</summary>
    public void Flush()
    {
        _transport?.FlushHeld();
        if (_net.IsRunning) _net.ManualUpdate(0);
    }

    /// <summary>This member's session token, for tests that forge datagrams.</summary>
    internal ulong SessionToken => _token;

    /// <summary>Sends raw bytes to the relay on a channel, for tests of what the relay refuses.</summary>
    internal void SendRaw(byte channel, ReadOnlySpan<byte> bytes, DeliveryMethod method) => _relay?.Send(bytes, channel, method);

    /// <summary>Closes the socket without a word to the relay, as a killed process does; for tests.</summary>
    internal void Vanish() => _net.Stop(false);

    /// <summary>Leaves the room and closes the connection.</summary>
    public void Leave()
    {
        if (_relay != null) _net.DisconnectPeer(_relay, [(byte)LeaveReason.Left]);
        Update();
        Reset();
    }

    public void Dispose()
    {
        Leave();
        _net.Stop(true);
    }

    // The socket is polled here, on the caller's thread: the connection runs no thread of its own.
    private void Update()
    {
        if (!_net.IsRunning) return;
        var now = _updateClock.Elapsed;
        _net.ManualUpdate((float)(now - _lastUpdate).TotalMilliseconds);
        _lastUpdate = now;
        _net.PollEvents();
    }

    private void Reset()
    {
        var relay = _relay;
        _relay = null;
        if (relay != null && relay.ConnectionState == ConnectionState.Connected) _net.DisconnectPeer(relay);
        State = RealtimeClientState.Disconnected;
        LocalSlot = 0;
        _members.Clear();
        _properties.Clear();
        _transport = null;
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (peer != _relay) return;
        var data = reader.GetRemainingBytesSpan();
        if (channel == UdpTransport.InputChannel)
        {
            if (_transport != null && UdpFrame.TryRead(data, _token, out var message)) _transport.Deliver(RelayAddress, message);
            else DroppedAtDoor++;
            return;
        }
        if (channel != RoomProtocol.ControlChannel || !HandleControl(data))
        {
            DroppedAtDoor++;
            Log.Warning($"Realtime: dropped a bad room-control message from the relay ({data.Length} bytes)");
        }
    }

    private bool HandleControl(ReadOnlySpan<byte> data)
    {
        var r = new RoomReader(data);
        if (!r.Byte(out byte kind)) return false;
        switch ((RoomMessageKind)kind)
        {
            case RoomMessageKind.Welcome when State == RealtimeClientState.Joining:
            {
                if (!r.Long(out ulong token) || !r.Byte(out byte slot) || !r.Byte(out byte size) || !r.Byte(out byte count)) return false;
                var members = new Dictionary<int, string>();
                for (int i = 0; i < count; i++)
                {
                    if (!r.Byte(out byte s) || !r.Text(out var nick)) return false;
                    members[s] = nick;
                }
                _update.Clear();
                if (!RoomProtocol.TryReadProperties(ref r, _update) || !r.AtEnd) return false;
                _token = token;
                LocalSlot = slot;
                RoomSize = size;
                foreach (var (s, nick) in members) _members[s] = nick;
                foreach (var (key, value) in _update) _properties[key] = value;
                State = RealtimeClientState.InRoom;
                var faults = _options.Faults;
                _transport = new UdpTransport(slot - 1, _ => _relay is { } relay ? new UdpRoute(relay, _token) : null,
                    faults is { } f ? new UdpFaults(f, _options.FaultSeed) : null,
                    faults is { } g ? new UdpFaults(g, _options.FaultSeed ^ 0x5DEECE66DUL) : null);
                Log.Info($"Realtime: joined room {RoomName} in slot {slot} ({count} of {size})");
                JoinedRoom?.Invoke();
                return true;
            }
            case RoomMessageKind.MemberJoined when State == RealtimeClientState.InRoom:
            {
                if (!r.Byte(out byte slot) || !r.Text(out var nick) || !r.AtEnd) return false;
                _members[slot] = nick;
                MemberJoined?.Invoke(slot, nick);
                return true;
            }
            case RoomMessageKind.MemberLeft when State == RealtimeClientState.InRoom:
            {
                if (!r.Byte(out byte slot) || !r.Text(out var nick) || !r.Byte(out byte why) || !r.AtEnd) return false;
                _members.Remove(slot);
                MemberLeft?.Invoke(slot, nick, (LeaveReason)why);
                return true;
            }
            case RoomMessageKind.PropertiesChanged when State == RealtimeClientState.InRoom:
            {
                if (!r.Byte(out byte by)) return false;
                var update = new List<KeyValuePair<string, object>>();
                if (!RoomProtocol.TryReadProperties(ref r, update) || !r.AtEnd) return false;
                foreach (var (key, value) in update) _properties[key] = value;
                PropertiesChanged?.Invoke(by, update);
                return true;
            }
            default:
                return false;
        }
    }

    private void OnDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer != _relay) return;
        var was = State;
        JoinRefusal? refusal = null;
        var reason = info.Reason == DisconnectReason.Timeout ? LeaveReason.TimedOut : LeaveReason.Left;
        if (info.AdditionalData.AvailableBytes >= 1)
        {
            byte code = info.AdditionalData.GetByte();
            if (info.Reason == DisconnectReason.ConnectionRejected) refusal = (JoinRefusal)code;
            else if (code == (byte)LeaveReason.RelayStopped) reason = LeaveReason.RelayStopped;
        }
        _relay = null;
        Reset();
        if (was == RealtimeClientState.Joining)
            JoinFailed?.Invoke(refusal, refusal is { } r ? $"refused: {r}" : $"could not reach the relay ({info.Reason})");
        else if (was == RealtimeClientState.InRoom)
            Disconnected?.Invoke(reason);
    }
}
