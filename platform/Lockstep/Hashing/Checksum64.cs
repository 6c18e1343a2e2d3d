using System.Buffers.Binary;
using System.IO.Hashing;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Brackenfall.Lockstep;

/// <summary>
/// The frame checksum's CRC-64 (ECMA-182 polynomial, start value 0, no final XOR): the same
/// number on every peer and platform. "123456789" hashes to 0x6C40DF5F0B497347.
/// </summary>
/// <remarks>
/// Long inputs are folded 256 bits at a time with carry-less multiplication where the processor
/// has it for 256-bit vectors; the library's CRC-64 folds 128 bits at a time. Folding only
/// shortens the message to a congruent one, so the number is the same on every path: the last
/// 128 folded bytes and the tail go through the library's CRC-64.
/// </remarks>
public static class Checksum64
{
    /// <summary>The CRC-64's polynomial without its x^64 term.</summary>
    internal const ulong Polynomial = 0x42F0E1EBA9EA3693;

    // Below this many bytes the library's CRC-64 is as quick as folding.
    internal const int FoldMinimum = 256;

    private const int FoldBlock = 128;

    // A 128-bit piece moved 1024 bits on (one block of four 256-bit lanes): its high half times
    // x^(1024+64) mod P, its low half times x^1024 mod P.
    private static readonly Vector256<ulong> FoldConstants = Vector256.Create(
        XPowerMod(FoldBlock * 8), XPowerMod(FoldBlock * 8 + 64), XPowerMod(FoldBlock * 8), XPowerMod(FoldBlock * 8 + 64));

    /// <summary>The CRC-64 of <paramref name="data"/>.</summary>
    public static ulong Compute(ReadOnlySpan<byte> data) =>
        CanFold && data.Length >= FoldMinimum ? Fold(0, data) : Crc64.HashToUInt64(data);

    /// <summary>Whether this processor takes the 256-bit folding path.</summary>
    internal static bool CanFold => Pclmulqdq.V256.IsSupported && Avx2.IsSupported;

    /// <summary>
    /// The CRC-64 of the bytes hashed so far (<paramref name="state"/>) followed by
    /// <paramref name="data"/>, at least <see cref="FoldMinimum"/> bytes; needs <see cref="CanFold"/>.
    /// </summary>
    /// <remarks>
    /// With no final XOR and no reflection, going on from a state is hashing from 0 with the
    /// state XORed into the first eight bytes, most significant byte first.
    /// </remarks>
    internal static unsafe ulong Fold(ulong state, ReadOnlySpan<byte> data)
    {
        if (!CanFold || data.Length < FoldMinimum) throw new ArgumentException("Folding needs the 256-bit carry-less multiply and at least 256 bytes.", nameof(data));
        var swap = Vector256.Create((byte)15, 14, 13, 12, 11, 10, 9, 8, 7, 6, 5, 4, 3, 2, 1, 0, 15, 14, 13, 12, 11, 10, 9, 8, 7, 6, 5, 4, 3, 2, 1, 0);
        var k = FoldConstants;
        fixed (byte* start = data)
        {
            byte* p = start;
            int left = data.Length;
            // Each 128-bit lane holds 16 bytes as a number, most significant byte first.
            var a0 = Avx2.Shuffle(Avx.LoadVector256(p), swap).AsUInt64() ^ Vector256.Create(0, state, 0, 0);
            var a1 = Avx2.Shuffle(Avx.LoadVector256(p + 32), swap).AsUInt64();
            var a2 = Avx2.Shuffle(Avx.LoadVector256(p + 64), swap).AsUInt64();
            var a3 = Avx2.Shuffle(Avx.LoadVector256(p + 96), swap).AsUInt64();
            p += FoldBlock;
            left -= FoldBlock;
            for (; left >= FoldBlock; p += FoldBlock, left -= FoldBlock)
            {
                a0 = FoldInto(a0, k, Avx2.Shuffle(Avx.LoadVector256(p), swap).AsUInt64());
                a1 = FoldInto(a1, k, Avx2.Shuffle(Avx.LoadVector256(p + 32), swap).AsUInt64());
                a2 = FoldInto(a2, k, Avx2.Shuffle(Avx.LoadVector256(p + 64), swap).AsUInt64());
                a3 = FoldInto(a3, k, Avx2.Shuffle(Avx.LoadVector256(p + 96), swap).AsUInt64());
            }

            // The four lanes as 128 bytes are congruent to everything folded so far; the tail follows.
            byte* rest = stackalloc byte[2 * FoldBlock];
            Avx.Store(rest, Avx2.Shuffle(a0.AsByte(), swap));
            Avx.Store(rest + 32, Avx2.Shuffle(a1.AsByte(), swap));
            Avx.Store(rest + 64, Avx2.Shuffle(a2.AsByte(), swap));
            Avx.Store(rest + 96, Avx2.Shuffle(a3.AsByte(), swap));
            Buffer.MemoryCopy(p, rest + FoldBlock, FoldBlock, left);
            return Crc64.HashToUInt64(new ReadOnlySpan<byte>(rest, FoldBlock + left));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<ulong> FoldInto(Vector256<ulong> lanes, Vector256<ulong> k, Vector256<ulong> next) =>
        Pclmulqdq.V256.CarrylessMultiply(lanes, k, 0x11) ^ Pclmulqdq.V256.CarrylessMultiply(lanes, k, 0x00) ^ next;

    /// <summary>One byte at a time, from <paramref name="state"/>: the CRC's definition, for pieces too short to fold.</summary>
    internal static ulong Bitwise(ulong state, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data)
        {
            state ^= (ulong)b << 56;
            for (int bit = 0; bit < 8; bit++)
                state = (state << 1) ^ ((state >> 63) * Polynomial);
        }
        return state;
    }

    // x^n mod P.
    private static ulong XPowerMod(int n)
    {
        ulong r = 1;
        for (int i = 0; i < n; i++) r = (r << 1) ^ ((r >> 63) * Polynomial);
        return r;
    }
}

/// <summary>
/// The <see cref="Checksum64"/> of data fed in pieces: appending pieces gives the same value as
/// hashing them back to back. Reusable after <see cref="Reset"/>; appending never allocates.
/// </summary>
public sealed class Checksum64Accumulator
{
    // Pieces of medium length go through the library's CRC-64, which starts at 0: the state is
    // XORed into their first eight bytes (see Checksum64.Fold).
    private readonly Crc64 _crc = new();
    private ulong _value;

    public void Append(ReadOnlySpan<byte> data)
    {
        if (data.Length < 8)
        {
            _value = Checksum64.Bitwise(_value, data);
        }
        else if (Checksum64.CanFold && data.Length >= Checksum64.FoldMinimum)
        {
            _value = Checksum64.Fold(_value, data);
        }
        else
        {
            Span<byte> head = stackalloc byte[8];
            BinaryPrimitives.WriteUInt64BigEndian(head, _value ^ BinaryPrimitives.ReadUInt64BigEndian(data));
            _crc.Reset();
            _crc.Append(head);
            _crc.Append(data[8..]);
            _value = _crc.GetCurrentHashAsUInt64();
        }
    }

    /// <summary>The checksum of everything appended since construction or the last reset.</summary>
    public ulong Value => _value;

    public void Reset() => _value = 0;
}
