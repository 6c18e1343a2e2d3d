/*
 * Ties Checksum64 to the published CRC-64 check value, to the byte order of the .NET Crc64 class,
 * and to its own accumulator fed in pieces.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using CsCheck;

namespace Brackenfall.Lockstep.Tests;

public class Checksum64Tests
{
    private static readonly byte[] CheckInput = Encoding.ASCII.GetBytes("123456789");

    [Fact]
    public void CheckVector_MatchesTheEcma182Crc()
    {
        Assert.Equal(0x6C40DF5F0B497347UL, Checksum64.Compute(CheckInput));
        // Empty input gives 0, the same value a freshly reset accumulator reports below.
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
        // One accumulator serves all samples, so they run on a single thread and each starts with
        // a Reset.
        var accumulator = new Checksum64Accumulator();
        Gen.Select(Gen.Byte.Array[0, 200], Gen.Int[0, 200]).Sample((data, cut) =>
        {
            // The cut is drawn independently of the data, so it is clamped; 0 or the full length
            // makes one piece empty.
            cut = Math.Min(cut, data.Length);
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
}
