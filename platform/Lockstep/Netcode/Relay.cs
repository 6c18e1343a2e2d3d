using System.Buffers.Binary;

namespace Brackenfall.Lockstep.Netcode;

/// <summary>
/// The relay between the peers of one session. Each peer sends it its own player's inputs per
/// tick; the relay keeps every player's inputs without a gap from tick 1 and forwards them, with
/// their tick numbers, to every other peer until that peer acknowledges them. Peers also send
/// the checksums of their verified frames; the relay compares the players' checksums tick by
/// tick and reports the first tick at which they differ, with every player's checksum, to every
/// peer. The relay knows nothing of the game beyond an optional check of each input record's
/// wire form (<see cref="InputRecordCheck"/>): a message carrying a record the check refuses is
/// dropped whole, so only records every peer can read are stored and forwarded.
///
/// Each peer is bound to its player at construction (the match set-up says which address plays
/// which player); a message claiming another player's inputs or checksums is dropped.
/// </summary>
public sealed class Relay
{
    /// <summary>Ticks of each player's inputs kept until every other peer acknowledged them.</summary>
    public const int InputCapacity = 1024;

    /// <summary>Checksums kept per player until all players' checksums of their tick are in.</summary>
    public const int ChecksumCapacity = 1024;

    /// <summary>Without news for a peer, the relay still sends it what it has not acknowledged this often.</summary>
    public static readonly TimeSpan DefaultResendInterval = TimeSpan.FromMilliseconds(16);

    private const int InputsHeaderSize = 8;

    private readonly INetTransport _transport;
    private readonly int[] _addresses;
    private readonly int _players;
    private readonly byte[][][] _entries;
    private readonly int[][] _entryLengths;
    private readonly int[] _receivedThrough;
    private readonly int[] _advantage;
    private readonly int[][] _heldBy; // [peer][player]: the peer holds the player's inputs through this tick
    private readonly int[][] _sentThrough; // [peer][player]: the relay sent the peer the player's inputs through this tick
    private readonly InputRecordCheck? _checkRecord;
    private readonly ulong[][] _checksums;
    private readonly int[] _checksumThrough;
    private readonly int[] _checksumInterval;
    private readonly bool[] _dirty;
    private readonly TimeSpan[] _lastSent;
    private readonly SequenceWindow _receiveSequences = new();
    private readonly SequenceCounter _sendSequences = new();
    private readonly InputEntry[] _entryViews = new InputEntry[NetProtocol.MaxTicksPerMessage];
    private readonly ulong[] _checksumValues = new ulong[NetProtocol.MaxTicksPerMessage];
    private readonly int[] _ackTicks = new int[NetProtocol.MaxPlayers];
    private readonly byte[] _receiveBuffer = new byte[NetProtocol.MaxMessageSize];
    private readonly byte[] _sendBuffer;
    private int _comparedThrough;
    private bool _intervalMismatchLogged;

    /// <param name="transport">the relay's endpoint</param>
    /// <param name="peerAddresses">the address of each player's peer, by player</param>
    /// <param name="checkRecord">refuses an input record's wire form that a peer cannot read; none checks only the message's layout</param>
    public Relay(INetTransport transport, IReadOnlyList<int> peerAddresses, InputRecordCheck? checkRecord = null)
    {
        ArgumentNullException.ThrowIfNull(transport);
        ArgumentNullException.ThrowIfNull(peerAddresses);
        if (peerAddresses.Count < 1 || peerAddresses.Count > NetProtocol.MaxPlayers)
            throw new ArgumentOutOfRangeException(nameof(peerAddresses), peerAddresses.Count, $"A relay serves 1 to {NetProtocol.MaxPlayers} players.");
        if (peerAddresses.Distinct().Count() != peerAddresses.Count)
            throw new ArgumentException("Each player needs an address of its own.", nameof(peerAddresses));
        _transport = transport;
        _checkRecord = checkRecord;
        _addresses = peerAddresses.ToArray();
        _players = _addresses.Length;
        _entries = new byte[_players][][];
        _entryLengths = new int[_players][];
        _heldBy = new int[_players][];
        _sentThrough = new int[_players][];
        _checksums = new ulong[_players][];
        for (int p = 0; p < _players; p++)
        {
            _entries[p] = new byte[InputCapacity][];
            _entryLengths[p] = new int[InputCapacity];
            _heldBy[p] = new int[_players];
            _sentThrough[p] = new int[_players];
            _checksums[p] = new ulong[ChecksumCapacity];
        }
        _receivedThrough = new int[_players];
        _advantage = new int[_players];
        _checksumThrough = new int[_players];
        _checksumInterval = new int[_players];
        _dirty = new bool[_players];
        _lastSent = new TimeSpan[_players];
        Array.Fill(_lastSent, TimeSpan.MinValue);
        _sendBuffer = new byte[Math.Min(NetProtocol.MaxMessageSize, transport.MaxDatagramSize)];
    }

    public int PlayerCount => _players;

    public TimeSpan ResendInterval { get; set; } = DefaultResendInterval;

    /// <summary>The first tick at which the players' checksums differed, or null.</summary>
    public DesyncReport? Desync { get; private set; }

    /// <summary>The newest tick through which the checksums of every player were compared.</summary>
    public int ComparedThrough => _comparedThrough;

    /// <summary>The newest tick through which the relay holds the player's inputs.</summary>
    public int ReceivedThrough(int player) => _receivedThrough[player];

    /// <summary>Messages dropped as malformed, truncated, corrupt, unexpected or from a peer speaking for another.</summary>
    public int DroppedMessages { get; private set; }

    /// <summary>Of the dropped messages, those whose checksum did not match their bytes.</summary>
    public int CorruptMessages { get; private set; }

    /// <summary>Messages dropped as out of order or duplicates: harmless, a newer one carries what they carried.</summary>
    public int StaleMessages { get; private set; }

    /// <summary>Takes in every datagram that arrived, then sends each peer what it lacks.</summary>
    public void Pump(TimeSpan now)
    {
        while (_transport.TryReceive(_receiveBuffer, out int source, out int length))
            Handle(source, _receiveBuffer.AsSpan(0, length));
        CompareChecksums();
        for (int peer = 0; peer < _players; peer++)
        {
            if (!_dirty[peer] && now < _lastSent[peer] + ResendInterval) continue;
            SendTo(peer);
            _dirty[peer] = false;
            _lastSent[peer] = now;
        }
    }

    // ---- receiving -----------------------------------------------------------------------------

    // A message is checked whole first, then against its stream's sequence, then applied; only
    // a message that was applied moves its stream on.
    private void Handle(int source, ReadOnlySpan<byte> message)
    {
        int player = Array.IndexOf(_addresses, source);
        if (player < 0)
        {
            Drop($"a message from {source}, which does not play in this session");
            return;
        }
        if (!NetProtocol.TryReadHeader(message, out var header, out var error, out bool corrupt))
        {
            if (corrupt) CorruptMessages++;
            Drop($"{error} (from player {player})");
            return;
        }

        var body = NetProtocol.Body(message);
        InputsHeader inputs = default;
        ChecksumsHeader checksums = default;
        bool wellFormed = header.Kind switch
        {
            MessageKind.Inputs => NetProtocol.TryReadInputs(body, _players, _entryViews, out inputs, out error) && CheckRecords(body, inputs, out error),
            MessageKind.Ack => NetProtocol.TryReadAck(body, _players, _ackTicks, out _, out error),
            MessageKind.Checksums => NetProtocol.TryReadChecksums(body, _players, _checksumValues, out checksums, out error),
            _ => Fail($"unexpected {header.Kind}", out error),
        };
        if (!wellFormed)
        {
            Drop(header.Kind is MessageKind.Desync ? $"{error} from player {player}" : $"malformed: {error} (from player {player})");
            return;
        }

        int stream = header.Kind switch
        {
            MessageKind.Inputs => inputs.Player,
            MessageKind.Checksums => checksums.Player,
            _ => 0,
        };
        switch (_receiveSequences.Check(source, header.Kind, stream, header.Sequence))
        {
            case SequenceVerdict.Old:
                Drop($"out of order: {header.Kind} #{header.Sequence} from player {player}", LogLevel.Info);
                return;
            case SequenceVerdict.Implausible:
                Drop($"malformed: {header.Kind} #{header.Sequence} from player {player} is far ahead of its stream");
                return;
        }

        bool applied = header.Kind switch
        {
            MessageKind.Inputs => ApplyInputs(player, body, inputs),
            MessageKind.Ack => ApplyAck(player),
            _ => ApplyChecksums(player, checksums),
        };
        if (applied) _receiveSequences.Commit(source, header.Kind, stream, header.Sequence);
    }

    private static bool Fail(string why, out string? error)
    {
        error = why;
        return false;
    }

    // Every record of the message must read as one record: one that does not spoils the message.
    private bool CheckRecords(ReadOnlySpan<byte> body, InputsHeader header, out string? error)
    {
        error = null;
        if (_checkRecord == null) return true;
        for (int i = 0; i < header.Count; i++)
        {
            if (!_checkRecord(_entryViews[i].Record(body), out error))
            {
                error = $"player {header.Player}'s input of tick {header.FirstTick + i} is {error}";
                return false;
            }
        }
        return true;
    }

    private bool ApplyInputs(int sender, ReadOnlySpan<byte> body, InputsHeader header)
    {
        if (header.Player != sender) return Drop($"player {sender} sent inputs for player {header.Player}");

        int received = _receivedThrough[sender];
        if (header.FirstTick > received + 1)
            return Drop($"out of order: player {sender}'s inputs from tick {header.FirstTick}, the relay holds them through tick {received}", LogLevel.Info);
        _advantage[sender] = header.Advantage;

        int oldestNeeded = OldestUnacknowledged(sender);
        for (int i = 0; i < header.Count; i++)
        {
            int tick = header.FirstTick + i;
            var entryBytes = EntryBytes(body, i);
            if (tick <= received)
            {
                if (tick >= oldestNeeded && !Stored(sender, tick).SequenceEqual(entryBytes))
                    Log.Warning($"Relay: player {sender}'s input of tick {tick} arrived again with other content; the first is kept");
                continue;
            }
            if (tick - oldestNeeded >= InputCapacity) break; // the others lag too far behind; sent again later
            Store(sender, tick, entryBytes);
            received = tick;
        }

        if (received > _receivedThrough[sender])
        {
            _receivedThrough[sender] = received;
            for (int peer = 0; peer < _players; peer++) _dirty[peer] = true; // forward to the others, acknowledge to the sender
        }
        return true;
    }

    // An entry runs from the end of the one before (or of the 8-byte Inputs header) to the end of its record.
    private ReadOnlySpan<byte> EntryBytes(ReadOnlySpan<byte> body, int index)
    {
        int begin = index == 0 ? InputsHeaderSize : _entryViews[index - 1].RecordOffset + _entryViews[index - 1].RecordLength;
        int end = _entryViews[index].RecordOffset + _entryViews[index].RecordLength;
        return body[begin..end];
    }

    // A peer holds another player's inputs only as far as the relay sent them: a claim beyond that
    // is damaged or forged, and believing it would skip ticks the peer never got.
    private bool ApplyAck(int sender)
    {
        for (int p = 0; p < _players; p++)
            if (p != sender && _ackTicks[p] > _sentThrough[sender][p])
                return Drop($"malformed: player {sender} acknowledges player {p}'s inputs through tick {_ackTicks[p]}, the relay sent them through tick {_sentThrough[sender][p]}");
        for (int p = 0; p < _players; p++)
            if (p != sender && _ackTicks[p] > _heldBy[sender][p]) _heldBy[sender][p] = _ackTicks[p];
        return true;
    }

    private bool ApplyChecksums(int sender, ChecksumsHeader header)
    {
        if (header.Player != sender) return Drop($"player {sender} sent checksums for player {header.Player}");
        if (_checksumInterval[sender] == 0) _checksumInterval[sender] = header.Interval;
        int interval = _checksumInterval[sender];
        if (header.Interval != interval) return Drop($"player {sender} changed its checksum interval from {interval} to {header.Interval}");

        int through = _checksumThrough[sender];
        if (header.FirstTick > through + interval)
            return Drop($"out of order: player {sender}'s checksums from tick {header.FirstTick}, the relay holds them through tick {through}", LogLevel.Info);
        for (int i = 0; i < header.Count; i++)
        {
            int tick = header.FirstTick + i * interval;
            if (tick <= through) continue;
            if ((tick - _comparedThrough) / interval >= ChecksumCapacity) break;
            _checksums[sender][tick / interval % ChecksumCapacity] = _checksumValues[i];
            through = tick;
        }
        if (through > _checksumThrough[sender])
        {
            _checksumThrough[sender] = through;
            _dirty[sender] = true;
        }
        return true;
    }

    private void CompareChecksums()
    {
        if (Desync != null) return;
        int interval = _checksumInterval[0];
        for (int p = 0; p < _players; p++)
        {
            if (_checksumInterval[p] == 0) return;
            if (_checksumInterval[p] != interval)
            {
                if (!_intervalMismatchLogged) Log.Error($"Relay: the players send checksums at different intervals ({string.Join(", ", _checksumInterval)}); they are not compared");
                _intervalMismatchLogged = true;
                return;
            }
        }

        int common = int.MaxValue;
        for (int p = 0; p < _players; p++) common = Math.Min(common, _checksumThrough[p]);
        for (int tick = _comparedThrough + interval; tick <= common; tick += interval)
        {
            int slot = tick / interval % ChecksumCapacity;
            ulong first = _checksums[0][slot];
            bool differ = false;
            for (int p = 1; p < _players; p++) differ |= _checksums[p][slot] != first;
            _comparedThrough = tick;
            if (!differ) continue;

            var values = new ulong[_players];
            for (int p = 0; p < _players; p++) values[p] = _checksums[p][slot];
            Desync = new DesyncReport(tick, values);
            Log.Error("Relay: " + Desync);
            for (int peer = 0; peer < _players; peer++) _dirty[peer] = true;
            return;
        }
    }

    private bool Drop(string why, LogLevel level = LogLevel.Warning)
    {
        if (level == LogLevel.Info) StaleMessages++;
        else DroppedMessages++;
        Log.Write(level, "Relay: dropped " + why);
        return false;
    }

    // ---- input store ---------------------------------------------------------------------------

    private int OldestUnacknowledged(int player)
    {
        int oldest = _receivedThrough[player];
        for (int peer = 0; peer < _players; peer++)
            if (peer != player) oldest = Math.Min(oldest, _heldBy[peer][player]);
        return oldest + 1;
    }

    private void Store(int player, int tick, ReadOnlySpan<byte> entry)
    {
        int slot = tick % InputCapacity;
        var bytes = _entries[player][slot];
        if (bytes == null || bytes.Length < entry.Length) _entries[player][slot] = bytes = new byte[Math.Max(entry.Length, 16)];
        entry.CopyTo(bytes);
        _entryLengths[player][slot] = entry.Length;
    }

    private ReadOnlySpan<byte> Stored(int player, int tick)
    {
        int slot = tick % InputCapacity;
        return _entries[player][slot].AsSpan(0, _entryLengths[player][slot]);
    }

    // ---- sending -------------------------------------------------------------------------------

    private void SendTo(int peer)
    {
        for (int p = 0; p < _players; p++)
            if (p != peer && _receivedThrough[p] > _heldBy[peer][p]) SendInputs(peer, p);
        SendAck(peer);
        if (Desync != null) SendDesync(peer);
    }

    private void SendInputs(int peer, int player)
    {
        int address = _addresses[peer];
        var buffer = _sendBuffer.AsSpan();
        var writer = NetProtocol.Begin(buffer, MessageKind.Inputs, _sendSequences.Next(address, MessageKind.Inputs, player));
        int countAt = writer.Position + 6;
        int first = _heldBy[peer][player] + 1;
        NetProtocol.WriteInputsHeader(ref writer, player, _advantage[player], first, 0);
        int count = 0;
        for (int tick = first; tick <= _receivedThrough[player] && count < NetProtocol.MaxTicksPerMessage; tick++)
        {
            var entry = Stored(player, tick);
            if (writer.Remaining < entry.Length) break;
            writer.WriteBytes(entry);
            count++;
        }
        if (count == 0) return;
        BinaryPrimitives.WriteUInt16LittleEndian(buffer[countAt..], (ushort)count);
        _sentThrough[peer][player] = Math.Max(_sentThrough[peer][player], first + count - 1);
        _transport.Send(address, buffer[..writer.Finish()]);
    }

    private void SendAck(int peer)
    {
        int address = _addresses[peer];
        var writer = NetProtocol.Begin(_sendBuffer, MessageKind.Ack, _sendSequences.Next(address, MessageKind.Ack, 0));
        NetProtocol.WriteAck(ref writer, _receivedThrough, _checksumThrough[peer]);
        _transport.Send(address, _sendBuffer.AsSpan(0, writer.Finish()));
    }

    private void SendDesync(int peer)
    {
        int address = _addresses[peer];
        var report = Desync!;
        Span<ulong> values = stackalloc ulong[_players];
        for (int p = 0; p < _players; p++) values[p] = report.Checksums[p];
        var writer = NetProtocol.Begin(_sendBuffer, MessageKind.Desync, _sendSequences.Next(address, MessageKind.Desync, 0));
        NetProtocol.WriteDesync(ref writer, report.Tick, values);
        _transport.Send(address, _sendBuffer.AsSpan(0, writer.Finish()));
    }
}
