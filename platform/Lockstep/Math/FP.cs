using System.Runtime.CompilerServices;

namespace Brackenfall.Lockstep;

/// <summary>
/// Signed fixed-point number: a 64-bit raw value with 16 fractional bits (1.0 is 65536).
/// Every operation is integer arithmetic with wrapping overflow, so every peer computes
/// bit-identical results. Divisions truncate toward zero and a zero divisor yields 0.
/// </summary>
public readonly struct FP : IEquatable<FP>, IComparable<FP>
{
    public const int FractionBits = 16;
    public const long OneRaw = 1L << FractionBits;
    public const long FractionMask = OneRaw - 1;

    public readonly long RawValue;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private FP(long raw) => RawValue = raw;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FP FromRaw(long raw) => new(raw);

    /// <summary>Raw values of the named constants, usable in constant contexts.</summary>
    public static class Raw
    {
        public const long Minus_1 = -65536;
        public const long _0 = 0;
        public const long _0_01 = 655;      // 1 / 100
        public const long _0_02 = 1310;     // 2 * 0.01
        public const long _0_03 = 1965;     // 3 * 0.01
        public const long _0_04 = 2620;     // 4 * 0.01
        public const long _0_05 = 3275;     // 5 * 0.01
        public const long _0_10 = 6553;     // 1 / 10
        public const long _0_20 = 13107;    // 1 / 5
        public const long _0_25 = 16384;
        public const long _0_33 = 21845;    // 1 / 3
        public const long _0_50 = 32768;
        public const long _0_75 = 49152;
        public const long _0_99 = 64881;    // 1 - 0.01
        public const long _1 = 65536;
        public const long _1_10 = 72089;    // 1 + 0.10
        public const long _2 = 131072;
        public const long _3 = 196608;
        public const long _6 = 393216;
        public const long _7 = 458752;
        public const long _10 = 655360;
        public const long _99 = 6488064;
        public const long _100 = 6553600;
        public const long _1000 = 65536000;
        public const long _10000 = 655360000;
    }

    public static FP Minus_1 => new(Raw.Minus_1);
    public static FP _0 => new(Raw._0);
    public static FP _0_01 => new(Raw._0_01);
    public static FP _0_02 => new(Raw._0_02);
    public static FP _0_03 => new(Raw._0_03);
    public static FP _0_04 => new(Raw._0_04);
    public static FP _0_05 => new(Raw._0_05);
    public static FP _0_10 => new(Raw._0_10);
    public static FP _0_20 => new(Raw._0_20);
    public static FP _0_25 => new(Raw._0_25);
    public static FP _0_33 => new(Raw._0_33);
    public static FP _0_50 => new(Raw._0_50);
    public static FP _0_75 => new(Raw._0_75);
    public static FP _0_99 => new(Raw._0_99);
    public static FP _1 => new(Raw._1);
    public static FP _1_10 => new(Raw._1_10);
    public static FP _2 => new(Raw._2);
    public static FP _3 => new(Raw._3);
    public static FP _6 => new(Raw._6);
    public static FP _7 => new(Raw._7);
    public static FP _10 => new(Raw._10);
    public static FP _99 => new(Raw._99);
    public static FP _100 => new(Raw._100);
    public static FP _1000 => new(Raw._1000);
    public static FP _10000 => new(Raw._10000);

    public static FP Zero => default;
    public static FP One => new(OneRaw);
    public static FP MaxValue => new(long.MaxValue);
    public static FP MinValue => new(long.MinValue);

    /// <summary>Integer part, rounded toward minus infinity (arithmetic shift).</summary>
    public int AsInt
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => (int)(RawValue >> FractionBits);
    }

    /// <summary>Integer part as a 64-bit integer (arithmetic shift).</summary>
    public long AsLong
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => RawValue >> FractionBits;
    }

    /// <summary>
    /// For presentation code only (drawing, on-screen text). Never feed the result back into the simulation.
    /// </summary>
    public double AsDouble => RawValue / (double)OneRaw;

    /// <summary>For presentation code only. Never feed the result back into the simulation.</summary>
    public float AsFloat => (float)AsDouble;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator FP(int value) => new((long)value << FractionBits);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FP FromInt(long value) => new(unchecked(value << FractionBits));

    public static FP operator +(FP a, FP b) => new(unchecked(a.RawValue + b.RawValue));
    public static FP operator -(FP a, FP b) => new(unchecked(a.RawValue - b.RawValue));
    public static FP operator -(FP a) => new(unchecked(-a.RawValue));
    public static FP operator +(FP a) => a;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FP operator *(FP a, FP b) => new(unchecked(a.RawValue * b.RawValue) >> FractionBits);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FP operator *(FP a, int n) => new(unchecked(a.RawValue * n));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FP operator *(int n, FP a) => new(unchecked(a.RawValue * n));

    /// <summary>(a × 65536) ÷ b, truncated toward zero; 0 when b is 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FP operator /(FP a, FP b)
    {
        if (b.RawValue == 0) return default;
        return new(Div(unchecked(a.RawValue << FractionBits), b.RawValue));
    }

    /// <summary>raw ÷ n, truncated toward zero; 0 when n is 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FP operator /(FP a, int n)
    {
        if (n == 0) return default;
        return new(Div(a.RawValue, n));
    }

    /// <summary>(n × 2^32) ÷ raw, truncated toward zero; 0 when the divisor is 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FP operator /(int n, FP b)
    {
        if (b.RawValue == 0) return default;
        return new(Div(unchecked((long)n << 32), b.RawValue));
    }

    /// <summary>a − trunc(a ÷ b) × b: the sign of the dividend; 0 when b is 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FP operator %(FP a, FP b)
    {
        if (b.RawValue == 0) return default;
        if (b.RawValue == -1) return default; // long.MinValue % -1 would trap
        return new(a.RawValue % b.RawValue);
    }

    // Truncating division that wraps instead of trapping on long.MinValue / -1.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long Div(long a, long b) => b == -1 ? unchecked(-a) : a / b;

    public static bool operator ==(FP a, FP b) => a.RawValue == b.RawValue;
    public static bool operator !=(FP a, FP b) => a.RawValue != b.RawValue;
    public static bool operator <(FP a, FP b) => a.RawValue < b.RawValue;
    public static bool operator >(FP a, FP b) => a.RawValue > b.RawValue;
    public static bool operator <=(FP a, FP b) => a.RawValue <= b.RawValue;
    public static bool operator >=(FP a, FP b) => a.RawValue >= b.RawValue;

    /// <summary>Clears the 16 fraction bits (rounds toward minus infinity).</summary>
    public static FP Floor(FP value) => new(value.RawValue & ~FractionMask);

    /// <summary>Smallest integer value not below the number.</summary>
    public static FP Ceiling(FP value) =>
        (value.RawValue & FractionMask) == 0 ? value : new(unchecked((value.RawValue & ~FractionMask) + OneRaw));

    /// <summary>Floor, plus one when the fraction bits are at least one half.</summary>
    public static FP Round(FP value)
    {
        long floor = value.RawValue & ~FractionMask;
        return new((value.RawValue & FractionMask) >= OneRaw / 2 ? unchecked(floor + OneRaw) : floor);
    }

    public static int RoundToInt(FP value) => Round(value).AsInt;
    public static int FloorToInt(FP value) => value.AsInt;

    public static FP Abs(FP value) => value.RawValue < 0 ? new(unchecked(-value.RawValue)) : value;
    public static FP Min(FP a, FP b) => a.RawValue <= b.RawValue ? a : b;
    public static FP Max(FP a, FP b) => a.RawValue >= b.RawValue ? a : b;
    public static FP Clamp(FP value, FP min, FP max) => value < min ? min : value > max ? max : value;
    public static int Sign(FP value) => value.RawValue > 0 ? 1 : value.RawValue < 0 ? -1 : 0;

    /// <summary>Parses decimal text exactly; see <see cref="FPParser"/>.</summary>
    public static FP FromString(string text) => FPParser.Parse(text);

    public static bool TryParse(ReadOnlySpan<char> text, out FP value) => FPParser.TryParse(text, out value);

    public bool Equals(FP other) => RawValue == other.RawValue;
    public override bool Equals(object? obj) => obj is FP other && Equals(other);
    public int CompareTo(FP other) => RawValue.CompareTo(other.RawValue);

    /// <summary>Low 32 bits XOR high 32 bits of the raw value.</summary>
    public override int GetHashCode() => unchecked((int)RawValue ^ (int)(RawValue >> 32));

    /// <summary>Exact decimal text of the value (as many digits as the 16 fraction bits need).</summary>
    public override string ToString() => FPParser.Format(this);
}
