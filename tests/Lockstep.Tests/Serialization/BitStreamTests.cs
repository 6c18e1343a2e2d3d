/*
 * Pins down the bit stream through random round trips, the exact bits on the wire, the errors
 * raised at its limits, and reuse without stale bits or allocation. One Serialize call either
 * writes its ref argument or fills it, depending on the stream's direction, so Write and
 * ReadAndCheck are mirror images that switch over the same Field. The random tests write a
 * sequence, then read the bytes back in the same order and mode. The other tests mostly use small
 * fixed values whose bytes can be worked out by hand.
 */
using System.Text;
using CsCheck;

namespace Brackenfall.Lockstep.Tests.Serialization;

public class BitStreamTests
{
    /// <summary>
    /// Gamma is negative so that the enum layout test can see the sign carried through all 32 bits.
    /// </summary>
    private enum Mode { Alpha, Beta = 7, Gamma = -3 }

    /// <summary>
    /// Backed by one signed byte, so it has to be widened with its sign: Low travels as 9C FF FF
    /// FF, not 9C 00 00 00.
    /// </summary>
    private enum Small : sbyte { Low = -100, High = 100 }

    /// <summary>
    /// Big is bit 40, beyond the 32 bits an enum gets on the wire, and SerializeEnum refuses it
    /// instead of cutting it short.
    /// </summary>
    private enum Wide : ulong { Big = 1UL << 40 }

    // ---- round trips ---------------------------------------------------------------------------

    private enum Kind { Int, UInt, Long, ULong, Bool, Fp, Vector2, Vector3, Text, Bytes, Enum, SmallEnum, Button }

    /// <summary>
    /// Holds one random value in a shape that suits every kind: scalars take A, vectors and buttons
    /// also B and C as needed, and only Text and Bytes use the last two. Parts a kind does not use
    /// are generated but ignored.
    /// </summary>
    private sealed record Field(Kind Kind, long A, long B, long C, string? Text, byte[]? Bytes)
    {
        /// <summary>
        /// A failing sequence is printed through this, so null text shows as null and empty text as
        /// a pair of quotes.
        /// </summary>
        public override string ToString() =>
            $"{Kind}({A}, {B}, {C}, {(Text == null ? "null" : "\"" + Text + "\"")}, {(Bytes == null ? "null" : Convert.ToHexString(Bytes))})";
    }

    /// <summary>
    /// Surrogates are filtered out of the random characters because the stream refuses an unpaired
    /// one; the emoji among the fixed strings supplies a proper pair. Null and empty each have a
    /// weight of one in eight, so both turn up often.
    /// </summary>
    private static readonly Gen<string?> Texts = Gen.Frequency(
        (1, Gen.Const((string?)null)),
        (1, Gen.Const<string?>("")),
        (4, Gen.Char.Where(c => !char.IsSurrogate(c)).Array[0, 20].Select(c => (string?)new string(c))),
        (2, Gen.OneOfConst("é€😀", "ÆØÅ", "こんにちは", "SU_01/SD/END").Select(s => (string?)s)));

    private static readonly Gen<byte[]?> ByteArrays = Gen.Frequency(
        (1, Gen.Const((byte[]?)null)),
        (4, Gen.Byte.Array[0, 40].Select(b => (byte[]?)b)));

    private static readonly Gen<Field> Fields =
        Gen.Select(Gen.Enum<Kind>(), Gen.Long, Gen.Long, Gen.Long, Texts, ByteArrays,
            (kind, a, b, c, text, bytes) => new Field(kind, a, b, c, text, bytes));

    /// <summary>
    /// Narrows the random longs by plain casts that keep the low bits: an A of 0x100000005 is
    /// written as the int 5. ReadAndCheck has to narrow in the same way, so a change to one switch
    /// needs the same change in the other.
    /// </summary>
    private static void Write(BitStream stream, Field f)
    {
        switch (f.Kind)
        {
            case Kind.Int: { int v = (int)f.A; stream.Serialize(ref v); break; }
            case Kind.UInt: { uint v = (uint)f.A; stream.Serialize(ref v); break; }
            case Kind.Long: { long v = f.A; stream.Serialize(ref v); break; }
            case Kind.ULong: { ulong v = (ulong)f.A; stream.Serialize(ref v); break; }
            case Kind.Bool: { bool v = (f.A & 1) != 0; stream.Serialize(ref v); break; }
            case Kind.Fp: { var v = FP.FromRaw(f.A); stream.Serialize(ref v); break; }
            case Kind.Vector2: { var v = new FPVector2(FP.FromRaw(f.A), FP.FromRaw(f.B)); stream.Serialize(ref v); break; }
            case Kind.Vector3: { var v = new FPVector3(FP.FromRaw(f.A), FP.FromRaw(f.B), FP.FromRaw(f.C)); stream.Serialize(ref v); break; }
            case Kind.Text: { var v = f.Text; stream.Serialize(ref v); break; }
            case Kind.Bytes: { var v = f.Bytes; stream.Serialize(ref v); break; }
            case Kind.Enum: { var v = (Mode)(int)f.A; stream.SerializeEnum(ref v); break; }
            case Kind.SmallEnum: { var v = (Small)(sbyte)f.A; stream.SerializeEnum(ref v); break; }
            case Kind.Button: { var v = ButtonOf(f); stream.Serialize(ref v); break; }
        }
    }

    /// <summary>
    /// Reads one field and compares it with the value Write narrowed it to. The text and byte
    /// targets start as "stale" and [9], so a read of null or empty that left its target alone
    /// would be caught.
    /// </summary>
    private static void ReadAndCheck(BitStream stream, Field f)
    {
        switch (f.Kind)
        {
            case Kind.Int: { int v = 0; stream.Serialize(ref v); Assert.Equal((int)f.A, v); break; }
            case Kind.UInt: { uint v = 0; stream.Serialize(ref v); Assert.Equal((uint)f.A, v); break; }
            case Kind.Long: { long v = 0; stream.Serialize(ref v); Assert.Equal(f.A, v); break; }
            case Kind.ULong: { ulong v = 0; stream.Serialize(ref v); Assert.Equal((ulong)f.A, v); break; }
            case Kind.Bool: { bool v = false; stream.Serialize(ref v); Assert.Equal((f.A & 1) != 0, v); break; }
            case Kind.Fp: { FP v = default; stream.Serialize(ref v); Assert.Equal(f.A, v.RawValue); break; }
            case Kind.Vector2: { FPVector2 v = default; stream.Serialize(ref v); Assert.Equal(new FPVector2(FP.FromRaw(f.A), FP.FromRaw(f.B)), v); break; }
            case Kind.Vector3: { FPVector3 v = default; stream.Serialize(ref v); Assert.Equal(new FPVector3(FP.FromRaw(f.A), FP.FromRaw(f.B), FP.FromRaw(f.C)), v); break; }
            case Kind.Text: { string? v = "stale"; stream.Serialize(ref v); Assert.Equal(f.Text, v); break; }
            case Kind.Bytes: { byte[]? v = [9]; stream.Serialize(ref v); Assert.Equal(f.Bytes, v); break; }
            case Kind.Enum: { Mode v = default; stream.SerializeEnum(ref v); Assert.Equal((Mode)(int)f.A, v); break; }
            case Kind.SmallEnum: { Small v = default; stream.SerializeEnum(ref v); Assert.Equal((Small)(sbyte)f.A, v); break; }
            case Kind.Button:
            {
                Button v = default;
                stream.Serialize(ref v);
                var sent = ButtonOf(f);
                // Input mode carries one bit per button, so the three frame numbers cannot come
                // back and only the down state is compared.
                if (stream.InputMode) Assert.Equal(sent.IsDown, v.IsDown);
                else Assert.Equal(sent, v);
                break;
            }
        }
    }

    private static Button ButtonOf(Field f) =>
        new() { _frameUp = (int)f.A, _frameDown = (int)f.B, _frameCurrent = (int)f.C };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RoundTrip_OfAnySequenceOfFields_GivesBackEveryValue(bool inputMode)
    {
        // The longest field is a text of 20 characters at 3 bytes each plus 17 bits, so 25 fields
        // stay under 1,600 bytes and the 8,192-byte writer has room for any sequence.
        Fields.Array[0, 25].Sample(fields =>
        {
            var writer = new BitStream(8192) { InputMode = inputMode };
            foreach (var f in fields) Write(writer, f);
            int bits = writer.BitPosition;

            // The bytes do not say which mode wrote them, so the reader must be given the writer's
            // mode. Equal end positions then show that it consumed exactly the bits that were
            // written.
            var reader = BitStream.ForReading(writer.ToArray());
            reader.InputMode = inputMode;
            foreach (var f in fields) ReadAndCheck(reader, f);
            Assert.Equal(bits, reader.BitPosition);
        }, iter: 300, print: fields => string.Join(", ", fields.Select(f => f.ToString())));
    }

    // Raw writes of any width at any bit offset, in a window of a larger buffer: the bytes must be
    // exactly those of a bit-at-a-time encoder (whole words in the middle of the window, single
    // bytes near its end), the bytes outside the window untouched, and reading gives every value back.
    [Fact]
    public void RawBits_OfAnyWidthAndOffset_MatchABitAtATimeEncoding()
    {
        var writes = Gen.Select(Gen.ULong, Gen.Int[1, 64]).Array[1, 12];
        Gen.Select(writes, Gen.Int[0, 5]).Sample((items, offset) =>
        {
            int totalBits = items.Sum(w => w.Item2);
            // The window has 0 to 2 spare bytes at its end, and the buffer has offset bytes before
            // it and offset + 1 after. With 67 bits and offset 2, the window is 9 + 2 = 11 bytes
            // in a buffer of 16.
            int windowBytes = (totalBits + 7) / 8 + offset % 3;
            var buffer = Enumerable.Repeat((byte)0xA5, windowBytes + 2 * offset + 1).ToArray();
            var expected = (byte[])buffer.Clone();
            // Only the bytes that will hold bits start from zero; the others keep the 0xA5 filler.
            // Spare window bytes past BytesWritten are left out of both comparisons below, so the
            // test demands nothing of them.
            Array.Clear(expected, offset, (totalBits + 7) / 8);
            // Counts bits over all items: bit n goes to byte n / 8 at place n % 8 from the low
            // end, so bit 10 sets mask 0x04 in the second byte.
            int bit = 0;
            foreach (var (value, count) in items)
                for (int i = 0; i < count; i++, bit++)
                    if ((value >> i & 1) != 0) expected[offset + bit / 8] |= (byte)(1 << (bit % 8));

            var writer = BitStream.ForWriting(buffer, offset, windowBytes);
            // The values are passed unmasked, so WriteBits has to ignore whatever lies above
            // count; a stray high bit would spoil the next item.
            foreach (var (value, count) in items) writer.WriteBits(value, count);
            Assert.Equal(totalBits, writer.BitPosition);
            Assert.Equal(expected.AsSpan(0, offset + writer.BytesWritten).ToArray(), buffer.AsSpan(0, offset + writer.BytesWritten).ToArray());
            Assert.Equal(expected.AsSpan(offset + windowBytes).ToArray(), buffer.AsSpan(offset + windowBytes).ToArray());

            var reader = BitStream.ForReading(buffer, offset, windowBytes);
            // In C# a shift of a ulong by 64 acts as a shift by 0 and would give an empty mask, so
            // the full width is compared directly.
            foreach (var (value, count) in items)
                Assert.Equal(count == 64 ? value : value & ((1UL << count) - 1), reader.ReadBits(count));
        }, iter: 2000);
    }

    // ---- exact layout --------------------------------------------------------------------------

    [Fact]
    public void Layout_IsLeastSignificantBitFirst_Unaligned_AndLittleEndian()
    {
        var stream = new BitStream(64);
        bool t = true, f = false;
        int number = 0x01020304;
        string? letter = "A", none = null;
        FP minusTwoSteps = FP.FromRaw(-2);

        stream.Serialize(ref t);
        stream.Serialize(ref number);
        stream.Serialize(ref f);
        stream.Serialize(ref t);
        stream.Serialize(ref letter);
        stream.Serialize(ref none);
        stream.Serialize(ref minusTwoSteps);

        // The fields add up to 1 + 32 + 1 + 1 + (1 + 16 + 8) + 1 + 64 = 125 bits, so the top three
        // bits of the sixteenth byte stay zero. The first byte, 0x09, is the true in bit 0 plus
        // the number's low byte 0x04 moved up by one.
        Assert.Equal(125, stream.BitPosition);
        Assert.Equal(16, stream.BytesWritten);
        Assert.Equal(
            new byte[] { 0x09, 0x06, 0x04, 0x02, 0x14, 0x00, 0x10, 0xD4, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x1F },
            stream.ToArray());
    }

    [Fact]
    public void AlignedIntegers_AppearAsTheirLittleEndianBytes()
    {
        var stream = new BitStream(16);
        int i = 0x12345678;
        long l = 0x0102030405060708;
        stream.Serialize(ref i);
        stream.Serialize(ref l);
        Assert.Equal(Convert.FromHexString("78563412" + "0807060504030201"), stream.WrittenSpan.ToArray());
    }

    // ---- input mode ----------------------------------------------------------------------------

    [Fact]
    public void InputMode_SendsOneDownBitPerButton_AndReadsButtonsReadyForUpdate()
    {
        var held = new Button();
        held.Update(3, true);
        var released = held;
        released.Update(4, false);
        var never = new Button();
        Button[] sent = [held, released, never, held];

        var writer = new BitStream(8) { InputMode = true };
        for (int i = 0; i < sent.Length; i++) writer.Serialize(ref sent[i]);
        Assert.Equal(4, writer.BitPosition);
        // Down, up, up, down, placed from bit 0 upwards, gives 0b1001.
        Assert.Equal(new byte[] { 0b1001 }, writer.ToArray());

        var reader = BitStream.ForReading(writer.ToArray());
        reader.InputMode = true;
        var received = new Button[4];
        for (int i = 0; i < received.Length; i++) reader.Serialize(ref received[i]);

        // The frames 3 and 4 are not on the wire, so the reader fills in 0 and 1: a pressed button
        // gets down 1, any other gets up 1. The released button and the one never pressed
        // therefore arrive alike.
        Assert.Equal(new Button { _frameUp = 0, _frameDown = 1, _frameCurrent = 1 }, received[0]);
        Assert.Equal(new Button { _frameUp = 1, _frameDown = 0, _frameCurrent = 1 }, received[1]);
        Assert.Equal(new Button { _frameUp = 1, _frameDown = 0, _frameCurrent = 1 }, received[2]);

        // Applied to a slot, only the down state of the received button counts.
        var slot = new Button();
        slot.Update(20, received[0].IsDown);
        slot.Update(21, received[1].IsDown);
        Assert.Equal(new Button { _frameUp = 21, _frameDown = 20, _frameCurrent = 21 }, slot);
    }

    [Fact]
    public void SnapshotMode_SendsButtonsAsThreeInts_ReleaseFirst()
    {
        // Twelve bytes are exactly three ints, so a single extra bit would overflow.
        var stream = new BitStream(12);
        var button = new Button { _frameUp = 1, _frameDown = 2, _frameCurrent = 3 };
        stream.Serialize(ref button);
        Assert.Equal(Convert.FromHexString("01000000" + "02000000" + "03000000"), stream.ToArray());
    }

    // ---- strings -------------------------------------------------------------------------------

    public static TheoryData<string?, int, string> Strings => new()
    {
        { null, 1, "01" },                         // the null flag alone
        { "", 17, "000000" },                      // flag clear, count 0
        { "é€😀", 17 + 9 * 8, "" },                 // 2 + 3 + 4 UTF-8 bytes
        { "Ab", 17 + 16, "" },
    };

    /// <summary>
    /// The null flag takes one bit and the count 16, so n UTF-8 bytes cost 17 + 8n bits in all.
    /// Rows with an empty hex check only the size and the round trip.
    /// </summary>
    [Theory, MemberData(nameof(Strings))]
    public void String_NullEmptyAndUtf8_AreDistinctAndRoundTrip(string? text, int bits, string hex)
    {
        var writer = new BitStream(64);
        var sent = text;
        writer.Serialize(ref sent);
        Assert.Equal(bits, writer.BitPosition);
        if (hex.Length > 0) Assert.Equal(Convert.FromHexString(hex), writer.ToArray());

        string? received = "stale";
        BitStream.ForReading(writer.ToArray()).Serialize(ref received);
        Assert.Equal(text, received);
    }

    [Fact]
    public void String_CountsUtf8Bytes_NotCharacters()
    {
        // The euro sign is one character but three bytes. A count of characters would leave 0b010
        // in the low three bits instead of 0b110.
        var stream = new BitStream(8);
        string? text = "€";
        stream.Serialize(ref text);
        var bytes = stream.ToArray();
        // flag 0, count 3 in bits 1..16, then E2 82 AC from bit 17: count bits sit at 1 and 2
        Assert.Equal(0b110, bytes[0] & 0b111);
        Assert.Equal(17 + 24, stream.BitPosition);
    }

    [Fact]
    public void String_LongerThan65535Utf8Bytes_IsRefusedBeforeAnythingIsWritten()
    {
        // Large enough for two strings of this size, so the refusal comes from the 16-bit count
        // and not from lack of room. Assert.Throws wants the exact type, so the derived
        // BitStreamOverflowException would fail the test.
        var stream = new BitStream(200_000);
        string? fits = new('x', 65535);
        stream.Serialize(ref fits);
        int position = stream.BitPosition;

        string? tooLong = new('Ω', 32768); // 32,768 characters, 65,536 bytes
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => stream.Serialize(ref tooLong));
        Assert.Contains("65535", error.Message);
        Assert.Equal(position, stream.BitPosition);

        string? back = null;
        BitStream.ForReading(stream.ToArray()).Serialize(ref back);
        Assert.Equal(fits, back);
    }

    [Fact]
    public void String_WithALoneSurrogate_IsRefused()
    {
        var stream = new BitStream(16);
        string? broken = "a\uD800b";
        // The exact type matters here too: EncoderFallbackException is a subclass of
        // ArgumentException and would not pass.
        Assert.Throws<ArgumentException>(() => stream.Serialize(ref broken));
        Assert.Equal(0, stream.BitPosition);
    }

    /// <summary>
    /// Reading is more lenient than writing: a lone surrogate is refused on the way out, but a
    /// malformed byte on the way in becomes U+FFFD and raises no error.
    /// </summary>
    [Fact]
    public void String_WithMalformedUtf8_ReadsAsReplacementCharacters()
    {
        // flag 0, count 1 and the byte 0xFF, byte-aligned after a 7-bit pad
        var writer = new BitStream(8);
        writer.WriteBits(0, 7);
        writer.WriteBits(0, 1);
        writer.WriteBits(1, 16);
        writer.WriteBits(0xFF, 8);
        var reader = BitStream.ForReading(writer.ToArray());
        reader.ReadBits(7);
        string? text = null;
        reader.Serialize(ref text);
        Assert.Equal("\uFFFD", text);
    }

    // ---- enumerations ---------------------------------------------------------------------------

    [Fact]
    public void Enums_Travel_As32BitValues()
    {
        var stream = new BitStream(8);
        var mode = Mode.Gamma;
        var small = Small.Low;
        stream.SerializeEnum(ref mode);
        stream.SerializeEnum(ref small);
        Assert.Equal(Convert.FromHexString("FDFFFFFF" + "9CFFFFFF"), stream.ToArray());

        var wide = Wide.Big;
        Assert.Throws<NotSupportedException>(() => new BitStream(8).SerializeEnum(ref wide));
    }

    // ---- capacity and end of data ---------------------------------------------------------------

    [Fact]
    public void Write_PastCapacity_RaisesOverflow_AndKeepsThePosition()
    {
        // Four bytes are used up by the int, so the one-bit flag after it is already too much.
        var stream = new BitStream(4);
        int value = 1;
        stream.Serialize(ref value);
        bool flag = true;
        var error = Assert.Throws<BitStreamOverflowException>(() => stream.Serialize(ref flag));
        Assert.IsAssignableFrom<ArgumentOutOfRangeException>(error);
        Assert.True(error.Writing);
        Assert.Equal(32, error.BitLimit);
        Assert.Equal(32, stream.BitPosition);

        // a field that fits only partly writes nothing
        var vector = new FPVector2(FP._1, FP._2);
        // Twelve bytes could hold the first 64-bit component but not the second. Position 0 shows
        // that the first was not left behind.
        var small = new BitStream(12);
        Assert.Throws<BitStreamOverflowException>(() => small.Serialize(ref vector));
        Assert.Equal(0, small.BitPosition);
    }

    [Fact]
    public void Write_IntoACallersWindow_StaysInsideTheWindow()
    {
        var buffer = Enumerable.Repeat((byte)0xEE, 8).ToArray();
        // The window is bytes 2 to 5, which the first int fills; the second write must fail
        // without touching the 0xEE on either side.
        var stream = BitStream.ForWriting(buffer, 2, 4);
        int value = 0x11223344;
        stream.Serialize(ref value);
        Assert.Throws<BitStreamOverflowException>(() => stream.Serialize(ref value));
        Assert.Equal(Convert.FromHexString("EEEE44332211EEEE"), buffer);
    }

    [Fact]
    public void Record_TooLongForA1024ByteBuffer_Overflows()
    {
        // The first two writes take 17 + 8,080 + 32 = 8,129 of the 8,192 bits, so they fit, and
        // the 63 bits left cannot hold the text again.
        var stream = new BitStream(1024);
        string? text = new('g', 1010);
        int number = 7;
        stream.Serialize(ref text);                // 17 bits + 1010 bytes
        stream.Serialize(ref number);
        Assert.Throws<BitStreamOverflowException>(() => stream.Serialize(ref text));
    }

    [Fact]
    public void Read_PastTheEnd_RaisesOverflow_AndKeepsThePosition()
    {
        var stream = BitStream.ForReading([1, 2, 0x40]);
        int value = 0;
        var error = Assert.Throws<BitStreamOverflowException>(() => stream.Serialize(ref value));
        Assert.False(error.Writing);
        Assert.Equal(0, stream.BitPosition);

        // The failed read consumed nothing, so 20 of the 24 bits can still be taken. The last four
        // are the high half of 0x40 and read as 4, even after the request for five has failed.
        stream.ReadBits(20);
        Assert.Throws<BitStreamOverflowException>(() => stream.ReadBits(5));
        Assert.Equal(4u, (uint)stream.ReadBits(4));
    }

    [Fact]
    public void Read_OfALengthPointingPastTheEnd_RaisesOverflow()
    {
        var writer = new BitStream(16);
        writer.WriteBits(0, 1);          // string present
        writer.WriteBits(100, 16);       // ... of 100 bytes that are not there
        var reader = BitStream.ForReading(writer.ToArray());
        string? text = null;
        Assert.Throws<BitStreamOverflowException>(() => reader.Serialize(ref text));
        // The flag and the count were readable, yet the position is back at 0: a field that fails
        // is undone as a whole.
        Assert.Equal(0, reader.BitPosition);

        // The largest int would wrap if multiplied by 8 in 32 bits, 9 asks for one byte more than
        // the 8 that follow, and -2 is negative without being the -1 that means null.
        foreach (int length in new[] { int.MaxValue, 9, -2 })
        {
            var data = BitConverter.GetBytes(length).Concat(new byte[8]).ToArray();
            byte[]? bytes = null;
            Assert.Throws<BitStreamOverflowException>(() => BitStream.ForReading(data).Serialize(ref bytes));
        }
    }

    [Fact]
    public void ByteArray_NullEmptyAndFilled_AreDistinct()
    {
        // A 32-bit length goes first: -1 for null, 0 for empty, and 3 followed by the three bytes.
        var writer = new BitStream(32);
        byte[]? none = null, empty = [], some = [1, 2, 3];
        writer.Serialize(ref none);
        writer.Serialize(ref empty);
        writer.Serialize(ref some);
        Assert.Equal(Convert.FromHexString("FFFFFFFF" + "00000000" + "03000000010203"), writer.ToArray());
    }

    // ---- reuse ---------------------------------------------------------------------------------

    [Fact]
    public void Reset_ReusesTheBuffer_WithoutStaleBits()
    {
        var stream = new BitStream(8);
        long full = -1;
        stream.Serialize(ref full);
        // The long left eight bytes of ones, so a reset that kept old bits would give 0xFF here
        // and not 0x01.
        stream.Reset();
        bool flag = true;
        stream.Serialize(ref flag);
        Assert.Equal(new byte[] { 0x01 }, stream.ToArray());

        // A caller's buffer can be dirty before its first use, and its old ones must not show
        // through either.
        var dirty = Enumerable.Repeat((byte)0xFF, 4).ToArray();
        var over = BitStream.ForWriting(dirty);
        over.Serialize(ref flag);
        Assert.Equal(new byte[] { 0x01 }, over.ToArray());

        // Turns the same object from a writer into a reader over a different array.
        over.ResetForReading([0x02, 0, 0, 0], 0, 4);
        Assert.True(over.Reading);
        int value = 0;
        over.Serialize(ref value);
        Assert.Equal(2, value);
    }

    [Fact]
    public void HotPathFields_DoNotAllocate()
    {
        // One round writes 20 times 417 bits, about 1,043 bytes, and starts with a Reset, so the
        // buffer never fills up and no exception object can upset the count.
        var stream = new BitStream(4096) { InputMode = false };
        int i = 5;
        bool b = true;
        FP fp = FP._1_10;
        var button = new Button { _frameDown = 3 };
        var mode = Mode.Beta;
        var vector = new FPVector3(FP._1, FP._2, FP._3);

        void Round()
        {
            stream.Reset();
            for (int n = 0; n < 20; n++)
            {
                stream.Serialize(ref i);
                stream.Serialize(ref b);
                stream.Serialize(ref fp);
                stream.Serialize(ref button);
                stream.SerializeEnum(ref mode);
                stream.Serialize(ref vector);
            }
        }

        Round(); // warm up
        // The counter covers this thread alone, so tests running on other threads do not disturb
        // it. The comparison is exact: a single object allocated in any of the 50 rounds fails it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 50; k++) Round();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
