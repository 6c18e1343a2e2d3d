using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brackenfall.Lockstep;

/// <summary>
/// The deterministic random generator. Its whole state is one 64-bit word, so it lives inside a
/// frame's globals and is copied, rolled back and checksummed with the frame. Each draw advances
/// the state by a fixed odd step and mixes it (a split-mix sequence): integer operations only.
/// </summary>
[StructLayout(LayoutKind.Sequential, Size = 8)]
public struct RNGSession
{
    private const ulong Step = 0x9E3779B97F4A7C15UL;

    public ulong State;

    public RNGSession(int seed) => State = Seed(seed);

    /// <summary>The starting state for a session seed.</summary>
    public static ulong Seed(int seed) => Mix(unchecked((ulong)(long)seed + Step));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong NextUInt64()
    {
        State = unchecked(State + Step);
        return Mix(State);
    }

    /// <summary>A fixed-point value in [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public FP Next() => FP.FromRaw((long)(NextUInt64() >> (64 - FP.FractionBits)));

    /// <summary>A fixed-point value in [min, max) (or [max, min) when max is below min); min when they are equal.</summary>
    public FP Next(FP min, FP max) => min + (max - min) * Next();

    /// <summary>
    /// An integer in [min, max). When min equals max, returns min without advancing the generator.
    /// When max is below min, the draw lies in (max, min].
    /// </summary>
    public int Next(int min, int max)
    {
        if (min == max) return min;
        long range = (long)max - min;
        ulong magnitude = (ulong)Math.Abs(range);
        long offset = (long)(((NextUInt64() >> 32) * magnitude) >> 32);
        return (int)(range > 0 ? min + offset : min - offset);
    }

    /// <summary>An integer in [0, n); 0 without advancing when n is 0.</summary>
    public int Next(int n) => Next(0, n);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Mix(ulong z)
    {
        unchecked
        {
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }

    public override readonly string ToString() => $"RNG {State:X16}";
}
