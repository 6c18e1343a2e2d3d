using System.Buffers.Binary;
using System.IO.Hashing;

namespace Brackenfall.Lockstep.Netcode;

/// <summary>The kinds of message peers and the relay exchange.</summary>
public enum MessageKind : byte
{
    /// <summary>One player's per-tick inputs from a start tick on (peer to relay: its own; relay to peer: another player's).</summary>
    Inputs = 1,

    /// <summary>How far the sender holds every player's inputs, and the receiver's checksums.</summary>
    Ack = 2,

    /// <summary>A peer's checksums of verified frames, every <c>interval</c>-th tick from a first tick on.</summary>
    Checksums = 3,

    /// <summary>The relay's report of the first tick whose checksums differ, with every player's checksum.</summary>
    Desync = 4,
}

/// <summary>
/// The wire form of every message: an 8-byte header (protocol version, kind, body length as
/// 16-bit little-endian, sequence number as 32-bit little-endian), the body, and a 4-byte trailer
/// holding the CRC-32 of header and body. All integers are little-endian. A message whose
/// version, checksum, kind, length or fields are wrong is refused whole by the decoders here,
/// which report why; they never throw on bad bytes.
///
/// Sequence numbers count from 1 per sender, per receiver, per kind and per player the message
/// is about. A receiver keeps the newest it has seen of each stream and drops anything older or
/// equal: every message carries everything its receiver has not acknowledged yet, so a newer one
/// always covers an older one.
/// </summary>
public static class NetProtocol
{
    public const byte Version = 1;
    public const int HeaderSize = 8;

    /// <summary>The CRC-32 after the body.</summary>
    public const int TrailerSize = 4;

    /// <summary>The largest message, header included.</summary>
    public const int MaxMessageSize = 16 * 1024;

    /// <summary>At most this many ticks (inputs or checksums) travel in one message.</summary>
    public const int MaxTicksPerMessage = 64;

    /// <summary>Players a session may have.</summary>
    public const int MaxPlayers = 16;

    /// <summary>The largest wire form of one input record.</summary>
    public const int MaxRecordBytes = 255;

    /// <summary>The largest settings payload that travels with an input (settings and the 4-byte actor number).</summary>
    public const int MaxPayloadBytes = 8192 + 4;

    public const byte EntryHasFlags = 1;
    public const byte EntryHasPayload = 2;

    /// <summary>
    /// Reads and checks the header and the trailer's checksum; the body must be exactly as long as
    /// the header says. A checksum that does not match sets <paramref name="corrupt"/>.
    /// </summary>
    public static bool TryReadHeader(ReadOnlySpan<byte> message, out MessageHeader header, out string? error) =>
        TryReadHeader(message, out header, out error, out _);

    public static bool TryReadHeader(ReadOnlySpan<byte> message, out MessageHeader header, out string? error, out bool corrupt)
    {
        header = default;
        corrupt = false;
        if (message.Length < HeaderSize + TrailerSize)
        {
            error = $"truncated: {message.Length} bytes, shorter than the {HeaderSize}-byte header and {TrailerSize}-byte checksum";
            return false;
        }

        byte version = message[0];
        uint stated = BinaryPrimitives.ReadUInt32LittleEndian(message[^TrailerSize..]);
        uint actual = Crc32.HashToUInt32(message[..^TrailerSize]);
        if (stated != actual)
        {
            corrupt = true;
            error = $"corrupt: the {message.Length}-byte message's checksum {stated:x8} does not match its bytes ({actual:x8})" +
                    (version != Version ? $"; it names protocol version {version}" : "");
            return false;
        }
        if (version != Version)
        {
            error = $"protocol version {version}, this build speaks version {Version}";
            return false;
        }

        var kind = (MessageKind)message[1];
        if (kind is < MessageKind.Inputs or > MessageKind.Desync)
        {
            error = $"unknown message kind {message[1]}";
            return false;
        }

        int bodyLength = BinaryPrimitives.ReadUInt16LittleEndian(message[2..]);
        int length = message.Length - HeaderSize - TrailerSize;
        if (length < bodyLength)
        {
            error = $"truncated: {kind} body of {length} bytes, the header says {bodyLength}";
            return false;
        }
        if (length > bodyLength)
        {
            error = $"malformed: {length - bodyLength} bytes after the {kind} body";
            return false;
        }

        header = new MessageHeader(kind, BinaryPrimitives.ReadUInt32LittleEndian(message[4..]), bodyLength);
        error = null;
        return true;
    }

    /// <summary>The body of a message whose header was read.</summary>
    public static ReadOnlySpan<byte> Body(ReadOnlySpan<byte> message) => message[HeaderSize..^TrailerSize];

    /// <summary>The writable body of a whole message; rewrite the trailer with <see cref="Seal"/> after changing it.</summary>
    public static Span<byte> WritableBody(Span<byte> message) => message[HeaderSize..^TrailerSize];

    /// <summary>Writes the trailer's checksum of a whole message (header, body and trailer).</summary>
    public static void Seal(Span<byte> message) =>
        BinaryPrimitives.WriteUInt32LittleEndian(message[^TrailerSize..], Crc32.HashToUInt32(message[..^TrailerSize]));

    /// <summary>Starts a message in <paramref name="buffer"/>; finish it with <see cref="MessageWriter.Finish"/>.</summary>
    public static MessageWriter Begin(Span<byte> buffer, MessageKind kind, uint sequence)
    {
        var writer = new MessageWriter(buffer);
        writer.WriteByte(Version);
        writer.WriteByte((byte)kind);
        writer.WriteUInt16(0);
        writer.WriteUInt32(sequence);
        return writer;
    }

    // ---- Inputs -------------------------------------------------------------------------------

    /// <summary>
    /// Inputs body: player (8 bits), the sender's frame advantage (signed 8 bits: its newest
    /// tick minus the newest tick it holds of the other players), the first tick (32 bits, 1 or
    /// more), the count (16 bits, 1 to <see cref="MaxTicksPerMessage"/>), then one entry per tick.
    /// An entry is a flag byte (<see cref="EntryHasFlags"/>, <see cref="EntryHasPayload"/>, other
    /// bits zero), the input flags (32 bits) when flagged, the settings payload (16-bit length,
    /// bytes) when flagged, and the record's wire form (8-bit length, bytes).
    /// </summary>
    public static void WriteInputsHeader(ref MessageWriter writer, int player, int advantage, int firstTick, int count)
    {
        writer.WriteByte((byte)player);
        writer.WriteByte(unchecked((byte)(sbyte)Math.Clamp(advantage, sbyte.MinValue, sbyte.MaxValue)));
        writer.WriteInt32(firstTick);
        writer.WriteUInt16((ushort)count);
    }

    /// <summary>Appends one entry; false (and nothing written) when it does not fit.</summary>
    public static bool TryWriteEntry(ref MessageWriter writer, int flags, scoped ReadOnlySpan<byte> payload, bool hasPayload, scoped ReadOnlySpan<byte> record)
    {
        if (record.Length > MaxRecordBytes) throw new ArgumentException($"An input record's wire form is {record.Length} bytes, more than {MaxRecordBytes}.");
        if (hasPayload && payload.Length > MaxPayloadBytes) throw new ArgumentException($"A settings payload of {payload.Length} bytes is more than {MaxPayloadBytes}.");
        int size = EntrySize(flags, payload.Length, hasPayload, record.Length);
        if (writer.Remaining < size) return false;
        byte bits = (byte)((flags != 0 ? EntryHasFlags : 0) | (hasPayload ? EntryHasPayload : 0));
        writer.WriteByte(bits);
        if (flags != 0) writer.WriteInt32(flags);
        if (hasPayload)
        {
            writer.WriteUInt16((ushort)payload.Length);
            writer.WriteBytes(payload);
        }
        writer.WriteByte((byte)record.Length);
        writer.WriteBytes(record);
        return true;
    }

    public static int EntrySize(int flags, int payloadLength, bool hasPayload, int recordLength) =>
        1 + (flags != 0 ? 4 : 0) + (hasPayload ? 2 + payloadLength : 0) + 1 + recordLength;

    /// <summary>Decodes an Inputs body; the entries are views into <paramref name="body"/>.</summary>
    public static bool TryReadInputs(ReadOnlySpan<byte> body, int playerCount, Span<InputEntry> entries, out InputsHeader header, out string? error)
    {
        header = default;
        var reader = new MessageReader(body);
        if (!reader.TryReadByte(out byte player) || !reader.TryReadByte(out byte advantage) ||
            !reader.TryReadInt32(out int firstTick) || !reader.TryReadUInt16(out ushort count))
            return Fail("truncated Inputs header", out error);
        if (player >= playerCount) return Fail($"Inputs for player {player} of a {playerCount}-player session", out error);
        if (firstTick < 1) return Fail($"Inputs from tick {firstTick}", out error);
        if (count < 1 || count > MaxTicksPerMessage || count > entries.Length) return Fail($"Inputs for {count} ticks", out error);
        if (firstTick > int.MaxValue - count) return Fail($"Inputs from tick {firstTick} run past the last tick", out error);

        for (int i = 0; i < count; i++)
        {
            if (!reader.TryReadByte(out byte bits)) return Fail($"truncated Inputs entry {i}", out error);
            if ((bits & ~(EntryHasFlags | EntryHasPayload)) != 0) return Fail($"Inputs entry {i} has unknown bits {bits:x2}", out error);
            int flags = 0;
            if ((bits & EntryHasFlags) != 0 && !reader.TryReadInt32(out flags)) return Fail($"truncated Inputs entry {i}", out error);
            int payloadOffset = 0, payloadLength = 0;
            bool hasPayload = (bits & EntryHasPayload) != 0;
            if (hasPayload)
            {
                if (!reader.TryReadUInt16(out ushort length) || length > MaxPayloadBytes) return Fail($"bad payload in Inputs entry {i}", out error);
                payloadOffset = reader.Position;
                payloadLength = length;
                if (!reader.TrySkip(length)) return Fail($"truncated payload in Inputs entry {i}", out error);
            }
            if (!reader.TryReadByte(out byte recordLength)) return Fail($"truncated Inputs entry {i}", out error);
            int recordOffset = reader.Position;
            if (!reader.TrySkip(recordLength)) return Fail($"truncated record in Inputs entry {i}", out error);
            entries[i] = new InputEntry(flags, hasPayload, payloadOffset, payloadLength, recordOffset, recordLength);
        }

        if (reader.Remaining != 0) return Fail($"{reader.Remaining} bytes after the last Inputs entry", out error);
        header = new InputsHeader(player, unchecked((sbyte)advantage), firstTick, count);
        error = null;
        return true;
    }

    // ---- Ack ----------------------------------------------------------------------------------

    /// <summary>Ack body: the player count n (8 bits), n input ticks (32 bits each), the checksum tick (32 bits).</summary>
    public static void WriteAck(ref MessageWriter writer, scoped ReadOnlySpan<int> inputTicks, int checksumTick)
    {
        writer.WriteByte((byte)inputTicks.Length);
        foreach (int tick in inputTicks) writer.WriteInt32(tick);
        writer.WriteInt32(checksumTick);
    }

    public static bool TryReadAck(ReadOnlySpan<byte> body, int playerCount, Span<int> inputTicks, out int checksumTick, out string? error)
    {
        checksumTick = 0;
        var reader = new MessageReader(body);
        if (!reader.TryReadByte(out byte n)) return Fail("truncated Ack", out error);
        if (n != playerCount || n > inputTicks.Length) return Fail($"Ack for {n} players in a {playerCount}-player session", out error);
        for (int p = 0; p < n; p++)
        {
            if (!reader.TryReadInt32(out inputTicks[p])) return Fail("truncated Ack", out error);
            if (inputTicks[p] < 0) return Fail($"Ack of tick {inputTicks[p]}", out error);
        }
        if (!reader.TryReadInt32(out checksumTick)) return Fail("truncated Ack", out error);
        if (checksumTick < 0) return Fail($"Ack of checksum tick {checksumTick}", out error);
        if (reader.Remaining != 0) return Fail($"{reader.Remaining} bytes after the Ack", out error);
        error = null;
        return true;
    }

    // ---- Checksums ----------------------------------------------------------------------------

    /// <summary>Checksums body: player (8 bits), first tick (32 bits), interval (16 bits), count (16 bits), the checksums (64 bits each).</summary>
    public static void WriteChecksums(ref MessageWriter writer, int player, int firstTick, int interval, scoped ReadOnlySpan<ulong> values)
    {
        writer.WriteByte((byte)player);
        writer.WriteInt32(firstTick);
        writer.WriteUInt16((ushort)interval);
        writer.WriteUInt16((ushort)values.Length);
        foreach (ulong value in values) writer.WriteUInt64(value);
    }

    public static bool TryReadChecksums(ReadOnlySpan<byte> body, int playerCount, Span<ulong> values, out ChecksumsHeader header, out string? error)
    {
        header = default;
        var reader = new MessageReader(body);
        if (!reader.TryReadByte(out byte player) || !reader.TryReadInt32(out int firstTick) ||
            !reader.TryReadUInt16(out ushort interval) || !reader.TryReadUInt16(out ushort count))
            return Fail("truncated Checksums header", out error);
        if (player >= playerCount) return Fail($"Checksums of player {player} in a {playerCount}-player session", out error);
        if (interval < 1 || firstTick < interval || firstTick % interval != 0) return Fail($"Checksums from tick {firstTick} every {interval}", out error);
        if (count < 1 || count > MaxTicksPerMessage || count > values.Length) return Fail($"Checksums for {count} ticks", out error);
        if (firstTick > int.MaxValue - (long)count * interval) return Fail($"Checksums from tick {firstTick} run past the last tick", out error);
        for (int i = 0; i < count; i++)
            if (!reader.TryReadUInt64(out values[i])) return Fail("truncated Checksums", out error);
        if (reader.Remaining != 0) return Fail($"{reader.Remaining} bytes after the Checksums", out error);
        header = new ChecksumsHeader(player, firstTick, interval, count);
        error = null;
        return true;
    }

    // ---- Desync -------------------------------------------------------------------------------

    /// <summary>Desync body: tick (32 bits), the player count n (8 bits), n checksums (64 bits each).</summary>
    public static void WriteDesync(ref MessageWriter writer, int tick, scoped ReadOnlySpan<ulong> checksums)
    {
        writer.WriteInt32(tick);
        writer.WriteByte((byte)checksums.Length);
        foreach (ulong value in checksums) writer.WriteUInt64(value);
    }

    public static bool TryReadDesync(ReadOnlySpan<byte> body, int playerCount, out DesyncReport? report, out string? error)
    {
        report = null;
        var reader = new MessageReader(body);
        if (!reader.TryReadInt32(out int tick) || !reader.TryReadByte(out byte n)) return Fail("truncated Desync", out error);
        if (tick < 1) return Fail($"Desync at tick {tick}", out error);
        if (n != playerCount) return Fail($"Desync with {n} checksums in a {playerCount}-player session", out error);
        var checksums = new ulong[n];
        for (int p = 0; p < n; p++)
            if (!reader.TryReadUInt64(out checksums[p])) return Fail("truncated Desync", out error);
        if (reader.Remaining != 0) return Fail($"{reader.Remaining} bytes after the Desync", out error);
        report = new DesyncReport(tick, checksums);
        error = null;
        return true;
    }

    private static bool Fail(string message, out string? error)
    {
        error = message;
        return false;
    }
}

public readonly record struct MessageHeader(MessageKind Kind, uint Sequence, int BodyLength);

public readonly record struct InputsHeader(int Player, int Advantage, int FirstTick, int Count);

public readonly record struct ChecksumsHeader(int Player, int FirstTick, int Interval, int Count);

/// <summary>One tick's entry of an Inputs message, as offsets into the message body.</summary>
public readonly record struct InputEntry(int Flags, bool HasPayload, int PayloadOffset, int PayloadLength, int RecordOffset, int RecordLength)
{
    public ReadOnlySpan<byte> Payload(ReadOnlySpan<byte> body) => body.Slice(PayloadOffset, PayloadLength);

    public ReadOnlySpan<byte> Record(ReadOnlySpan<byte> body) => body.Slice(RecordOffset, RecordLength);
}

/// <summary>
/// The first tick at which the players' checksums of a verified frame differ, with every
/// player's checksum of that tick.
/// </summary>
public sealed class DesyncReport
{
    public DesyncReport(int tick, IReadOnlyList<ulong> checksums)
    {
        Tick = tick;
        Checksums = checksums;
    }

    public int Tick { get; }

    /// <summary>Each player's checksum of the tick, by player.</summary>
    public IReadOnlyList<ulong> Checksums { get; }

    public override string ToString() =>
        $"desync at tick {Tick}: " + string.Join(", ", Checksums.Select((c, p) => $"player {p} {c:x16}"));
}

/// <summary>
/// Little-endian writer over a caller's buffer, which keeps room for the trailer; writing past
/// the end throws (message sizes are checked before writing).
/// </summary>
public ref struct MessageWriter
{
    private readonly Span<byte> _buffer;
    private int _position;

    public MessageWriter(Span<byte> buffer)
    {
        _buffer = buffer;
        _position = 0;
    }

    public readonly int Position => _position;

    public readonly int Remaining => _buffer.Length - NetProtocol.TrailerSize - _position;

    public void WriteByte(byte value) => _buffer[_position++] = value;

    public void WriteUInt16(ushort value)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer[_position..], value);
        _position += 2;
    }

    public void WriteInt32(int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(_buffer[_position..], value);
        _position += 4;
    }

    public void WriteUInt32(uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(_buffer[_position..], value);
        _position += 4;
    }

    public void WriteUInt64(ulong value)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(_buffer[_position..], value);
        _position += 8;
    }

    public void WriteBytes(scoped ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(_buffer[_position..]);
        _position += bytes.Length;
    }

    /// <summary>Patches the body length into the header and appends the checksum; returns the message's whole length.</summary>
    public readonly int Finish()
    {
        int body = _position - NetProtocol.HeaderSize;
        if (body > ushort.MaxValue) throw new InvalidOperationException($"A message body of {body} bytes does not fit the header.");
        if (Remaining < 0) throw new InvalidOperationException("The message leaves no room for its checksum.");
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer[2..], (ushort)body);
        int length = _position + NetProtocol.TrailerSize;
        NetProtocol.Seal(_buffer[..length]);
        return length;
    }
}

/// <summary>Little-endian reader that answers false instead of reading past the end.</summary>
public ref struct MessageReader
{
    private readonly ReadOnlySpan<byte> _data;
    private int _position;

    public MessageReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _position = 0;
    }

    public readonly int Position => _position;

    public readonly int Remaining => _data.Length - _position;

    public bool TryReadByte(out byte value)
    {
        if (Remaining < 1)
        {
            value = 0;
            return false;
        }
        value = _data[_position++];
        return true;
    }

    public bool TryReadUInt16(out ushort value)
    {
        if (Remaining < 2)
        {
            value = 0;
            return false;
        }
        value = BinaryPrimitives.ReadUInt16LittleEndian(_data[_position..]);
        _position += 2;
        return true;
    }

    public bool TryReadInt32(out int value)
    {
        if (Remaining < 4)
        {
            value = 0;
            return false;
        }
        value = BinaryPrimitives.ReadInt32LittleEndian(_data[_position..]);
        _position += 4;
        return true;
    }

    public bool TryReadUInt64(out ulong value)
    {
        if (Remaining < 8)
        {
            value = 0;
            return false;
        }
        value = BinaryPrimitives.ReadUInt64LittleEndian(_data[_position..]);
        _position += 8;
        return true;
    }

    public bool TrySkip(int count)
    {
        if (count < 0 || Remaining < count) return false;
        _position += count;
        return true;
    }
}

/// <summary>What a receiver makes of a message's sequence number.</summary>
public enum SequenceVerdict
{
    /// <summary>Newer than anything seen on its stream.</summary>
    New,

    /// <summary>Not newer: out of order or a duplicate.</summary>
    Old,

    /// <summary>Further ahead than an honest sender could be: a corrupt or forged number.</summary>
    Implausible,
}

/// <summary>
/// The newest sequence number accepted per stream (sender, kind, player). Numbers may wrap:
/// "newer" is a positive 32-bit difference. A number more than <see cref="MaxJump"/> ahead of
/// the newest is refused, so a damaged or forged number cannot make every honest message after
/// it look stale. A sender that really moved that far on (a long outage) is believed once
/// <see cref="ResyncAfter"/> messages in a row land consistently beyond the window.
/// </summary>
public sealed class SequenceWindow
{
    /// <summary>Far more messages than a stream loses in a row on a working network (about 17 s of them).</summary>
    public const uint MaxJump = 1 << 10;

    /// <summary>Consecutive far-ahead messages, each newer than the one before and within the window of it, that move the stream there.</summary>
    public const int ResyncAfter = 3;

    private readonly Dictionary<(int Source, MessageKind Kind, int Player), Stream> _streams = new();

    public SequenceVerdict Check(int source, MessageKind kind, int player, uint sequence)
    {
        var key = (source, kind, player);
        _streams.TryGetValue(key, out var stream);
        uint ahead = unchecked(sequence - stream.Newest);
        if (ahead == 0 || ahead > int.MaxValue) return SequenceVerdict.Old;
        if (ahead <= MaxJump) return SequenceVerdict.New;

        uint beyond = unchecked(sequence - stream.Candidate);
        stream.Seen = stream.Seen > 0 && beyond != 0 && beyond <= MaxJump ? stream.Seen + 1 : 1;
        stream.Candidate = sequence;
        _streams[key] = stream;
        return stream.Seen >= ResyncAfter ? SequenceVerdict.New : SequenceVerdict.Implausible;
    }

    /// <summary>Records a sequence number that <see cref="Check"/> found new, once its message proved well formed.</summary>
    public void Commit(int source, MessageKind kind, int player, uint sequence) =>
        _streams[(source, kind, player)] = new Stream { Newest = sequence };

    private struct Stream
    {
        public uint Newest;
        public uint Candidate;
        public int Seen;
    }
}

/// <summary>The next sequence number per stream (receiver, kind, player) of a sender.</summary>
public sealed class SequenceCounter
{
    private readonly Dictionary<(int Destination, MessageKind Kind, int Player), uint> _next = new();

    public uint Next(int destination, MessageKind kind, int player)
    {
        var key = (destination, kind, player);
        _next.TryGetValue(key, out uint last);
        uint next = unchecked(last + 1);
        _next[key] = next;
        return next;
    }
}
