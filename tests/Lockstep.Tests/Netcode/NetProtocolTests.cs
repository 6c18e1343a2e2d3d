/*
 * Pins down the wire format of the netcode messages and the rules for refusing bad ones. Small
 * builders write sealed messages with the real writers; the tests read them back, damage them or
 * feed random bytes to Decode, which picks the reader by message kind. Decoding must report
 * failure with a reason and must not throw. The last two tests cover SequenceWindow, where Check
 * judges a number and Commit records it as the newest of its stream.
 */
using System.Buffers.Binary;
using Brackenfall.Lockstep.Netcode;
using CsCheck;

namespace Brackenfall.Lockstep.Tests.Netcode;

public class NetProtocolTests
{
    /// <summary>
    /// Builds a sealed Inputs message with sequence number 5 and -3 as the header's second value,
    /// both of which the round-trip test expects back. A null payload is written as absent, which
    /// differs from an empty one. The array is cut to the length Finish returns, because readers
    /// check the declared length against the real one.
    /// </summary>
    private static byte[] Inputs(int player, int firstTick, params (int Flags, byte[]? Payload, byte[] Record)[] entries)
    {
        var buffer = new byte[NetProtocol.MaxMessageSize];
        var writer = NetProtocol.Begin(buffer, MessageKind.Inputs, 5);
        NetProtocol.WriteInputsHeader(ref writer, player, -3, firstTick, entries.Length);
        foreach (var (flags, payload, record) in entries)
            Assert.True(NetProtocol.TryWriteEntry(ref writer, flags, payload, payload != null, record));
        return buffer.AsSpan(0, writer.Finish()).ToArray();
    }

    private static byte[] Ack(int[] ticks, int checksumTick)
    {
        var buffer = new byte[256];
        var writer = NetProtocol.Begin(buffer, MessageKind.Ack, 1);
        NetProtocol.WriteAck(ref writer, ticks, checksumTick);
        return buffer.AsSpan(0, writer.Finish()).ToArray();
    }

    private static byte[] Checksums(int player, int firstTick, int interval, params ulong[] values)
    {
        var buffer = new byte[1024];
        var writer = NetProtocol.Begin(buffer, MessageKind.Checksums, 1);
        NetProtocol.WriteChecksums(ref writer, player, firstTick, interval, values);
        return buffer.AsSpan(0, writer.Finish()).ToArray();
    }

    private static byte[] Desync(int tick, params ulong[] values)
    {
        var buffer = new byte[256];
        var writer = NetProtocol.Begin(buffer, MessageKind.Desync, 1);
        NetProtocol.WriteDesync(ref writer, tick, values);
        return buffer.AsSpan(0, writer.Finish()).ToArray();
    }

    [Fact]
    public void Every_message_reads_back_as_written()
    {
        var inputs = Inputs(1, 40, (0, null, [0x0F, 0x10]), (TickInputs.FlagPlayerNotPresent, null, [0x00, 0x00]), (0, [1, 2, 3, 4, 5], [0xFF, 0x01]));
        Assert.True(NetProtocol.TryReadHeader(inputs, out var header, out _));
        Assert.Equal((MessageKind.Inputs, 5u), (header.Kind, header.Sequence));
        // Entries do not hold their bytes: Record and Payload slice this same body, so it must
        // stay unchanged while they are read.
        var body = NetProtocol.Body(inputs);
        var entries = new InputEntry[NetProtocol.MaxTicksPerMessage];
        Assert.True(NetProtocol.TryReadInputs(body, 2, entries, out var ih, out _));
        Assert.Equal(new InputsHeader(1, -3, 40, 3), ih);
        Assert.Equal([0x0F, 0x10], entries[0].Record(body).ToArray());
        Assert.Equal((TickInputs.FlagPlayerNotPresent, false), (entries[1].Flags, entries[1].HasPayload));
        Assert.Equal([1, 2, 3, 4, 5], entries[2].Payload(body).ToArray());
        Assert.Equal([0xFF, 0x01], entries[2].Record(body).ToArray());

        var ack = Ack([12, 9], 30);
        var ticks = new int[NetProtocol.MaxPlayers];
        Assert.True(NetProtocol.TryReadHeader(ack, out _, out _));
        Assert.True(NetProtocol.TryReadAck(NetProtocol.Body(ack), 2, ticks, out int checksumTick, out _));
        Assert.Equal((12, 9, 30), (ticks[0], ticks[1], checksumTick));

        var sums = Checksums(0, 20, 10, 0xAA, 0xBB);
        var values = new ulong[NetProtocol.MaxTicksPerMessage];
        Assert.True(NetProtocol.TryReadChecksums(NetProtocol.Body(sums), 2, values, out var ch, out _));
        Assert.Equal(new ChecksumsHeader(0, 20, 10, 2), ch);
        Assert.Equal((0xAAUL, 0xBBUL), (values[0], values[1]));

        var desync = Desync(70, 1, 2);
        Assert.True(NetProtocol.TryReadDesync(NetProtocol.Body(desync), 2, out var report, out _));
        Assert.Equal(70, report!.Tick);
        // Each checksum is printed as 16 hexadecimal digits, padded with zeros.
        Assert.Equal("desync at tick 70: player 0 0000000000000001, player 1 0000000000000002", report.ToString());
    }

    /// <summary>
    /// Rows of a name, the message bytes and a fragment the error must contain, all judged for a
    /// two-player session. The peer tests for malformed messages reuse these rows, so a row added
    /// here must also be refused by a running peer.
    /// </summary>
    public static TheoryData<string, byte[], string> BadMessages()
    {
        var good = Inputs(0, 10, (0, null, [1, 2]), (0, null, [3, 4]));
        // Changed and sealed again: what a sender that means it would send.
        byte[] With(byte[] message, Action<byte[]> change)
        {
            // The rows share one good message, so each change is made on a copy.
            var copy = (byte[])message.Clone();
            change(copy);
            NetProtocol.Seal(copy);
            return copy;
        }
        // Seals in place, so it must be given an array nothing else uses; array ranges such as
        // good[..^1] already make a copy. With a valid checksum, a shortened message is refused as
        // truncated rather than corrupt.
        byte[] Sealed(byte[] message)
        {
            NetProtocol.Seal(message);
            return message;
        }
        // Lays out a message by hand, for bodies the builders above are not used for: version,
        // kind, two bytes of body length, the sequence number from byte 4, the body, then room for
        // the checksum.
        byte[] Body(MessageKind kind, params byte[] body)
        {
            var message = new byte[NetProtocol.HeaderSize + body.Length + NetProtocol.TrailerSize];
            message[0] = NetProtocol.Version;
            message[1] = (byte)kind;
            BinaryPrimitives.WriteUInt16LittleEndian(message.AsSpan(2), (ushort)body.Length);
            message[4] = 1;
            body.CopyTo(message, NetProtocol.HeaderSize);
            return Sealed(message);
        }
        // Not sealed again, so the checksum no longer matches. Bits count from the start of the
        // message: 4 * 8 + 19 is bit 51, which is bit 3 of byte 6, inside the sequence number.
        byte[] Flipped(byte[] message, int bit)
        {
            var copy = (byte[])message.Clone();
            copy[bit / 8] ^= (byte)(1 << (bit % 8));
            return copy;
        }

        // Offsets after HeaderSize follow the Inputs body: player at 0, first tick at 2, tick
        // count at 6, then the first entry with flags at 8, record length at 9 and record at 10.
        // The good message holds two entries, so a count of 3 fails at entry index 2. The ack for
        // three players has the full 17 bytes such an ack needs (1 + 3 * 4 + 4), leaving the
        // player count as the only fault.
        return new TheoryData<string, byte[], string>
        {
            { "shorter than a header", good[..5], "truncated" },
            { "another version", With(good, m => m[0] = 2), "protocol version 2" },
            { "unknown kind", With(good, m => m[1] = 9), "unknown message kind 9" },
            { "cut short", Sealed(good[..^1]), "truncated" },
            { "bytes after the body", Sealed([.. good, 0]), "malformed" },
            { "a flipped bit in the sequence number", Flipped(good, 4 * 8 + 19), "corrupt" },
            { "a flipped bit in a record", Flipped(good, (NetProtocol.HeaderSize + 10) * 8 + 3), "corrupt" },
            { "a flipped bit in the checksum", Flipped(good, good.Length * 8 - 1), "corrupt" },
            { "cut short by the checksum's length", good[..^NetProtocol.TrailerSize], "corrupt" },
            { "player outside the session", With(good, m => m[NetProtocol.HeaderSize] = 2), "player 2" },
            { "tick 0", With(good, m => BinaryPrimitives.WriteInt32LittleEndian(m.AsSpan(NetProtocol.HeaderSize + 2), 0)), "from tick 0" },
            { "no ticks", Body(MessageKind.Inputs, 0, 0, 1, 0, 0, 0, 0, 0), "for 0 ticks" },
            { "more ticks than a message carries", With(good, m => BinaryPrimitives.WriteUInt16LittleEndian(m.AsSpan(NetProtocol.HeaderSize + 6), 65)), "for 65 ticks" },
            { "fewer entries than counted", With(good, m => BinaryPrimitives.WriteUInt16LittleEndian(m.AsSpan(NetProtocol.HeaderSize + 6), 3)), "truncated Inputs entry 2" },
            { "unknown entry bits", With(good, m => m[NetProtocol.HeaderSize + 8] = 0x80), "unknown bits" },
            { "record longer than the message", With(good, m => m[NetProtocol.HeaderSize + 9] = 200), "truncated record" },
            { "ack for three players", Body(MessageKind.Ack, [3, .. new byte[16]]), "3 players" },
            { "ack of a negative tick", Body(MessageKind.Ack, 2, 255, 255, 255, 255, 0, 0, 0, 0, 0, 0, 0, 0), "tick -1" },
            { "checksums off their interval", Checksums(0, 15, 10, 1), "from tick 15 every 10" },
            { "desync cut short", Sealed(Desync(5, 1, 2)[..^4]), "truncated" },
        };
    }

    [Theory]
    [MemberData(nameof(BadMessages))]
    public void A_malformed_message_is_refused_with_its_reason(string what, byte[] message, string reason)
    {
        Assert.False(Decode(message, out var error), what);
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// Sample fails the test if the lambda throws; whether a message is accepted does not matter
    /// here.
    /// </summary>
    [Fact]
    public void No_bytes_make_a_decoder_throw()
    {
        var valid = new[]
        {
            Inputs(1, 3, (0, null, [1, 2]), (8, [9, 9], [0, 0])),
            Ack([4, 5], 2),
            Checksums(1, 4, 2, 7, 8, 9),
            Desync(3, 4, 5),
        };
        // Takes a valid message, cuts it to 0 up to its full length and overwrites one byte. If
        // the chosen position lies beyond the cut, the message is only shortened.
        var mutated = Gen.Int[0, valid.Length - 1].SelectMany(i =>
            Gen.Select(Gen.Int[0, valid[i].Length], Gen.Int[0, valid[i].Length - 1], Gen.Byte, (cut, at, value) =>
            {
                var copy = valid[i][..cut];
                if (at < copy.Length) copy[at] = value;
                return copy;
            }));
        mutated.Sample(message => { Decode(message, out _); });
        // Bytes with no valid message behind them, from an empty array up to 64 bytes.
        Gen.Byte.Array[0, 64].Sample(message => { Decode(message, out _); });
    }

    /// <summary>
    /// A stream is one combination of source, kind and player, each with its own newest number.
    /// After 5 is committed, 4 is old although it never arrived: a gap may be skipped but not
    /// filled later.
    /// </summary>
    [Fact]
    public void Sequence_numbers_refuse_old_duplicate_and_implausible_messages_per_stream()
    {
        var window = new SequenceWindow();
        Assert.Equal(SequenceVerdict.New, window.Check(1, MessageKind.Inputs, 0, 1));
        window.Commit(1, MessageKind.Inputs, 0, 1);
        Assert.Equal(SequenceVerdict.Old, window.Check(1, MessageKind.Inputs, 0, 1));
        Assert.Equal(SequenceVerdict.New, window.Check(1, MessageKind.Inputs, 0, 5));
        window.Commit(1, MessageKind.Inputs, 0, 5);
        Assert.Equal(SequenceVerdict.Old, window.Check(1, MessageKind.Inputs, 0, 4));
        Assert.Equal(SequenceVerdict.New, window.Check(1, MessageKind.Inputs, 1, 1)); // another player's stream
        Assert.Equal(SequenceVerdict.New, window.Check(1, MessageKind.Ack, 0, 1));
        // One step further than MaxJump ahead of the committed 5.
        Assert.Equal(SequenceVerdict.Implausible, window.Check(1, MessageKind.Inputs, 0, 5 + SequenceWindow.MaxJump + 1));

        // Distance is measured with wraparound, so 0 is one step after uint.MaxValue and not far
        // behind it.
        window.Commit(2, MessageKind.Ack, 0, uint.MaxValue);
        Assert.Equal(SequenceVerdict.New, window.Check(2, MessageKind.Ack, 0, 0)); // wraps
    }

    [Fact]
    public void A_stream_moves_far_ahead_only_after_consecutive_messages_there_agree()
    {
        var window = new SequenceWindow();
        window.Commit(1, MessageKind.Ack, 0, 100);
        // Fifty times the allowed jump, so no single message there can be accepted on its own.
        uint far = 100 + SequenceWindow.MaxJump * 50;
        Assert.Equal(SequenceVerdict.Implausible, window.Check(1, MessageKind.Ack, 0, far));
        Assert.Equal(SequenceVerdict.Implausible, window.Check(1, MessageKind.Ack, 0, far)); // the same number again proves nothing
        Assert.Equal(SequenceVerdict.Implausible, window.Check(1, MessageKind.Ack, 0, far + 1));
        // The third different, rising number near far is accepted: far and far + 1 came before it,
        // and the repeated far did not count. The numbers need not be adjacent, since far + 2 is
        // missing.
        Assert.Equal(SequenceVerdict.New, window.Check(1, MessageKind.Ack, 0, far + 3)); // a sender that really moved on (a long outage)
        window.Commit(1, MessageKind.Ack, 0, far + 3);
        Assert.Equal(SequenceVerdict.Old, window.Check(1, MessageKind.Ack, 0, 101));

        window.Commit(2, MessageKind.Ack, 0, 100);
        Assert.Equal(SequenceVerdict.Implausible, window.Check(2, MessageKind.Ack, 0, far));
        window.Commit(2, MessageKind.Ack, 0, 101); // an honest message in between starts the count again
        // Without the restart this would be the second number in agreement and far + 2 the third,
        // which would be accepted.
        Assert.Equal(SequenceVerdict.Implausible, window.Check(2, MessageKind.Ack, 0, far + 1));
        Assert.Equal(SequenceVerdict.Implausible, window.Check(2, MessageKind.Ack, 0, far + 2));
    }

    // Decodes a message as a 2-player peer or relay would; false with the reason when refused.
    private static bool Decode(byte[] message, out string? error)
    {
        if (!NetProtocol.TryReadHeader(message, out var header, out error)) return false;
        var body = NetProtocol.Body(message);
        // The last arm can stand for Desync because TryReadHeader has already refused unknown
        // kinds. The arrays have the largest size a message may need, whatever count it claims.
        return header.Kind switch
        {
            MessageKind.Inputs => NetProtocol.TryReadInputs(body, 2, new InputEntry[NetProtocol.MaxTicksPerMessage], out _, out error),
            MessageKind.Ack => NetProtocol.TryReadAck(body, 2, new int[NetProtocol.MaxPlayers], out _, out error),
            MessageKind.Checksums => NetProtocol.TryReadChecksums(body, 2, new ulong[NetProtocol.MaxTicksPerMessage], out _, out error),
            _ => NetProtocol.TryReadDesync(body, 2, out _, out error),
        };
    }
}
