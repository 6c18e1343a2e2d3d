/*
 * Holds BitWriter to the wire format of BitStream by writing the same random fields through both
 * and comparing positions and bytes. The two Write overloads switch over the same Kind and must
 * narrow each value alike, or the comparison means nothing. A BitWriter works on a span supplied
 * by the caller, and its bytes count as complete only after Finish. The remaining tests cover
 * buffers that are too short, exactly full or empty.
 */
using CsCheck;

namespace Brackenfall.Lockstep.Tests.Serialization;

public class BitWriterTests
{
    private enum Small : sbyte { Low = -100, High = 100 }

    private enum Mode { Alpha, Beta = 7, Gamma = -3 }

    private enum Kind { Int, UInt, Long, ULong, Bool, Fp, Vector2, Vector3, Button, Enum, SmallEnum, Bits }

    private sealed record Field(Kind Kind, long A, long B, long C, int Count);

    private static readonly Gen<Field> Fields =
        Gen.Select(Gen.Enum<Kind>(), Gen.Long, Gen.Long, Gen.Long, Gen.Int[1, 64], (kind, a, b, c, n) => new Field(kind, a, b, c, n));

    /// <summary>
    /// Keeps the lowest count bits: Low(-1, 3) is 7. Width 64 is handled apart because 1UL &lt;&lt;
    /// 64 equals 1 in C#, which would make the mask zero.
    /// </summary>
    private static ulong Low(long value, int count) => count == 64 ? (ulong)value : (ulong)value & ((1UL << count) - 1);

    private static void Write(BitStream s, Field f)
    {
        switch (f.Kind)
        {
            case Kind.Int: { int v = (int)f.A; s.Serialize(ref v); break; }
            case Kind.UInt: { uint v = (uint)f.A; s.Serialize(ref v); break; }
            case Kind.Long: { long v = f.A; s.Serialize(ref v); break; }
            case Kind.ULong: { ulong v = (ulong)f.A; s.Serialize(ref v); break; }
            case Kind.Bool: { bool v = (f.A & 1) != 0; s.Serialize(ref v); break; }
            case Kind.Fp: { var v = FP.FromRaw(f.A); s.Serialize(ref v); break; }
            case Kind.Vector2: { var v = new FPVector2(FP.FromRaw(f.A), FP.FromRaw(f.B)); s.Serialize(ref v); break; }
            case Kind.Vector3: { var v = new FPVector3(FP.FromRaw(f.A), FP.FromRaw(f.B), FP.FromRaw(f.C)); s.Serialize(ref v); break; }
            case Kind.Button: { var v = new Button { _frameUp = (int)f.A, _frameDown = (int)f.B, _frameCurrent = (int)f.C }; s.Serialize(ref v); break; }
            case Kind.Enum: { var v = (Mode)(int)f.A; s.SerializeEnum(ref v); break; }
            case Kind.SmallEnum: { var v = (Small)(sbyte)f.A; s.SerializeEnum(ref v); break; }
            case Kind.Bits: s.WriteBits(Low(f.A, f.Count), f.Count); break;
        }
    }

    /// <summary>
    /// Takes the writer by reference, so the position reached by one field carries over to the
    /// next.
    /// </summary>
    private static void Write(ref BitWriter w, Field f)
    {
        switch (f.Kind)
        {
            case Kind.Int: w.Write((int)f.A); break;
            case Kind.UInt: w.Write((uint)f.A); break;
            case Kind.Long: w.Write(f.A); break;
            case Kind.ULong: w.Write((ulong)f.A); break;
            case Kind.Bool: w.Write((f.A & 1) != 0); break;
            case Kind.Fp: w.Write(FP.FromRaw(f.A)); break;
            case Kind.Vector2: w.Write(new FPVector2(FP.FromRaw(f.A), FP.FromRaw(f.B))); break;
            case Kind.Vector3: w.Write(new FPVector3(FP.FromRaw(f.A), FP.FromRaw(f.B), FP.FromRaw(f.C))); break;
            case Kind.Button: w.Write(new Button { _frameUp = (int)f.A, _frameDown = (int)f.B, _frameCurrent = (int)f.C }); break;
            case Kind.Enum: w.WriteEnum((Mode)(int)f.A); break;
            case Kind.SmallEnum: w.WriteEnum((Small)(sbyte)f.A); break;
            case Kind.Bits: w.WriteBits(Low(f.A, f.Count), f.Count); break;
        }
    }

    [Fact]
    public void Any_sequence_of_values_gives_the_bit_streams_bytes_and_position()
    {
        Fields.Array[0, 60].Sample(fields =>
        {
            // The widest field is a vector of 192 bits, so 60 fields need at most 1,440 bytes and
            // neither side overflows.
            var stream = new BitStream(4096);
            foreach (var f in fields) Write(stream, f);

            var buffer = new byte[4096];
            var writer = new BitWriter(buffer);
            foreach (var f in fields) Write(ref writer, f);
            // Position and size are compared before Finish, so they have to include bits that may
            // not have reached the buffer yet.
            Assert.Equal(stream.BitPosition, writer.BitPosition);
            Assert.Equal(stream.BytesWritten, writer.BytesWritten);
            int count = writer.Finish();
            Assert.Equal(Convert.ToHexString(stream.ToArray()), Convert.ToHexString(buffer, 0, count));
        });
    }

    [Theory]
    [InlineData(0, 1)]   // no room even for the last partial byte
    [InlineData(3, 25)]  // the partial word does not fit at the end
    [InlineData(7, 64)]  // a whole word does not fit a buffer under 8 bytes
    [InlineData(15, 128)] // the second word does not fit
    public void Running_past_the_buffer_raises_the_overflow_error_and_writes_nothing_outside_it(int bytes, int bits)
    {
        // Sixteen zero bytes follow the part handed to the writer, so a whole 8-byte word stored
        // too far would show up in them.
        var outer = new byte[bytes + 16];
        Assert.Throws<BitStreamOverflowException>(() =>
        {
            // Created inside the lambda because a span cannot be captured by one. The error may
            // come from a Write or from Finish, and the test accepts either: 25 bits, for example,
            // need four bytes where there are three.
            var writer = new BitWriter(outer.AsSpan(0, bytes));
            for (int i = 0; i < bits; i++) writer.Write(true);
            writer.Finish();
        });
        Assert.All(outer[bytes..], b => Assert.Equal(0, b));
    }

    [Fact]
    public void Exactly_full_buffers_and_empty_writers_finish_cleanly()
    {
        var buffer = new byte[10];
        var writer = new BitWriter(buffer);
        // 64 + 9 + 7 = 80 bits fill the ten bytes exactly, and the nine-bit value crosses a byte
        // boundary.
        writer.Write(ulong.MaxValue);
        writer.WriteBits(0x1FF, 9);
        writer.WriteBits(0x7F, 7);
        Assert.Equal(10, writer.Finish());
        Assert.All(buffer, b => Assert.Equal(0xFF, b));

        // With nothing written, Finish must not touch the buffer, so even one of no length raises
        // no error.
        var empty = new BitWriter(Span<byte>.Empty);
        Assert.Equal(0, empty.Finish());
    }
}
