using System.IO.Hashing;

namespace Brackenfall.Lockstep;

/// <summary>
/// The frame checksum's CRC-64 (ECMA-182 polynomial, start value 0, no final XOR): the same
/// number on every peer and platform. "123456789" hashes to 0x6C40DF5F0B497347.
/// </summary>
public static class Checksum64
{
    /// <summary>The CRC-64 of <paramref name="data"/>.</summary>
    public static ulong Compute(ReadOnlySpan<byte> data) => Crc64.HashToUInt64(data);
}

/// <summary>
/// The <see cref="Checksum64"/> of data fed in pieces: appending pieces gives the same value as
/// hashing them back to back. Reusable after <see cref="Reset"/>; appending never allocates.
/// </summary>
public sealed class Checksum64Accumulator
{
    private readonly Crc64 _crc = new();

    public void Append(ReadOnlySpan<byte> data) => _crc.Append(data);

    /// <summary>The checksum of everything appended since construction or the last reset.</summary>
    public ulong Value => _crc.GetCurrentHashAsUInt64();

    public void Reset() => _crc.Reset();
}
