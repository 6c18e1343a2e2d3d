/*
 * Checks Checksum64 against a known number, the Crc64 class of System.IO.Hashing and its own
 * Bitwise method, which serves as the plain definition. Compute takes a whole input,
 * Checksum64Accumulator takes it in pieces after Reset, and Fold handles long input from a given
 * state; they must agree however the bytes are split. The random accumulator tests share one
 * accumulator between samples, so they run on one thread.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using CsCheck;

namespace Brackenfall.Lockstep.Tests.Hashing;

public class Checksum64Tests
{
    private static readonly byte[] CheckInput = Encoding.ASCII.GetBytes("123456789");

    [Fact]
    public void CheckVector_MatchesTheEcma182Crc()
    {
        Assert.Equal(0x6C40DF5F0B497347UL, Checksum64.Compute(CheckInput));
        Assert.Equal(0UL, Checksum64.Compute([]));
    }

    [Fact]
    public void HashLibraryBytes_AreMostSignificantFirst_SoTheNumberIsNotByteSwapped()
    {
        byte[] emitted = Crc64.Hash(CheckInput);
        Assert.Equal(Checksum64.Compute(CheckInput), BinaryPrimitives.ReadUInt64BigEndian(emitted));
        Assert.NotEqual(Checksum64.Compute(CheckInput), BinaryPrimitives.ReadUInt64LittleEndian(emitted));
    }

    [Fact]
    public void Accumulator_OverPieces_EqualsOneShot_AndResets()
    {
        var accumulator = new Checksum64Accumulator();
        Gen.Select(Gen.Byte.Array[0, 200], Gen.Int[0, 200]).Sample((data, cut) =>
        {
            // The cut is drawn apart from the data and may lie past its end, so it is clamped; the
            // second piece is then empty.
            cut = System.Math.Min(cut, data.Length);
            accumulator.Reset();
            accumulator.Append(data.AsSpan(0, cut));
            accumulator.Append(data.AsSpan(cut));
            Assert.Equal(Checksum64.Compute(data), accumulator.Value);
        }, iter: 300, threads: 1);

        accumulator.Reset();
        Assert.Equal(0UL, accumulator.Value);
        accumulator.Append(CheckInput.AsSpan(0, 4));
        accumulator.Append(CheckInput.AsSpan(4));
        Assert.Equal(0x6C40DF5F0B497347UL, accumulator.Value);
    }
    [Fact]
    public void LongInputs_FoldToTheLibrarysNumber_AtEveryLengthAroundTheBlocks()
    {
        // Lengths around the folding threshold and its 128-byte blocks, and a frame-sized one.
        int[] lengths = [0, 7, 8, 255, 256, 257, 383, 384, 385, 511, 512, 1000, 4096 + 77, 72_044];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        var rng = new System.Random(20);
        foreach (int length in lengths)
        {
            var data = new byte[length];
            rng.NextBytes(data);
            Assert.Equal(Crc64.HashToUInt64(data), Checksum64.Compute(data));
            Assert.Equal(Checksum64.Bitwise(0, data), Checksum64.Compute(data));
        }
    }

    [Fact]
    public void Folding_GoesOnFromAState_AsTheBytewiseDefinitionDoes()
    {
        // Without folding support the test passes with nothing checked. Where it runs, random
        // states matter because a piece after the first usually starts from a nonzero state.
        if (!Checksum64.CanFold) return;
        Gen.Select(Gen.Byte.Array[Checksum64.FoldMinimum, 900], Gen.ULong).Sample((data, state) =>
            Assert.Equal(Checksum64.Bitwise(state, data), Checksum64.Fold(state, data)), iter: 200, threads: 1);
    }

    [Fact]
    public void Accumulator_OverShortMediumAndLongPieces_EqualsOneShot()
    {
        // Three cuts give pieces under 8 bytes, medium ones and ones long enough to fold.
        var accumulator = new Checksum64Accumulator();
        Gen.Select(Gen.Byte.Array[0, 1200], Gen.Int[0, 1200], Gen.Int[0, 1200]).Sample((data, x, y) =>
        {
            // Orders the cuts and keeps them within the data: x = 900, y = 5 and 600 bytes give a
            // = 5 and b = 600, so pieces of 5, 595 and 0 bytes.
            int a = System.Math.Min(System.Math.Min(x, y), data.Length), b = System.Math.Min(System.Math.Max(x, y), data.Length);
            accumulator.Reset();
            accumulator.Append(data.AsSpan(0, a));
            accumulator.Append(data.AsSpan(a, b - a));
            accumulator.Append(data.AsSpan(b));
            Assert.Equal(Crc64.HashToUInt64(data), accumulator.Value);
        }, iter: 400, threads: 1);
    }
}
