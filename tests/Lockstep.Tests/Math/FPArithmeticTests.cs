/*
 * Pins the raw 64-bit results of FP arithmetic, where a raw value of 65536 stands for 1, so the
 * low 16 bits hold the fraction. Most tests pair a table of raw inputs and literal expected
 * results with a theory that applies one operator and compares RawValue, which leaves no tolerance
 * for a result that is off by one step. The vector fact checks hand-picked values, and the last
 * three facts sample random inputs with CsCheck for properties that a table cannot cover. Products
 * round toward minus infinity while quotients truncate toward zero, and a changed rounding rule
 * shows up first in the rows with negative inputs.
 */
using CsCheck;

namespace Brackenfall.Lockstep.Tests.Math;

/// <summary>Exact raw results of every arithmetic rule, so all peers stay bit-identical.</summary>
public class FPArithmeticTests
{
    /// <summary>
    /// Takes the bits as they are, without the scaling by 65536 that a cast from int applies, so
    /// rows can use single steps and values near the ends of the long range.
    /// </summary>
    private static FP R(long raw) => FP.FromRaw(raw);

    /// <summary>
    /// The last row separates a wrapped 64-bit product from a 128-bit intermediate: the wider one
    /// would keep 2^64 and give 2^48 + 2^24 after the shift, not 2^24. The 2^80 row cannot tell
    /// them apart, since 2^64 cut to 64 bits is 0 as well.
    /// </summary>
    public static TheoryData<long, long, long> Products => new()
    {
        { 65536, 65536, 65536 },                 // 1 × 1
        { 1, 1, 0 },                             // smallest steps: 2^-32 rounds down to 0
        { -1, 1, -1 },                           // arithmetic shift: toward minus infinity, not zero
        { 1, -1, -1 },
        { -1, -1, 0 },
        { 32768, -655, -328 },                   // 0.5 × -0.01 = -327.5 raw → -328
        { 32768, 655, 327 },
        { -98304, 32768, -49152 },               // -1.5 × 0.5 = -0.75 exactly
        { 1L << 40, 1L << 40, 0 },               // 2^80 wraps to 0
        { 1L << 40, (1L << 24) + 1, 1L << 24 },  // 2^64 + 2^40 wraps to 2^40, then >> 16
    };

    [Theory, MemberData(nameof(Products))]
    public void Product_ShiftsTheWrappedRawProductArithmetically(long a, long b, long expected) =>
        Assert.Equal(expected, (R(a) * R(b)).RawValue);

    /// <summary>
    /// The dividend is scaled by 65536 before the division so the quotient keeps its 16 fraction
    /// bits: 65536 × 65536 ÷ 196608 = 21845.33, cut to 21845. A zero divisor must give 0 and not
    /// raise DivideByZeroException.
    /// </summary>
    public static TheoryData<long, long, long> FpQuotients => new()
    {
        { 65536, 196608, 21845 },       // 1 ÷ 3
        { -65536, 196608, -21845 },     // truncated toward zero, not -21846
        { 65536, -196608, -21845 },
        { -65536, -196608, 21845 },
        { -1, 131072, 0 },              // -2^-16 ÷ 2 = -0.5 raw → 0
        { 655360, 65536, 655360 },
        { 65536, 0, 0 },                // zero divisor
        { 0, 0, 0 },
        { 1L << 48, 65536, 0 },         // the numerator a × 65536 wraps to 0
    };

    [Theory, MemberData(nameof(FpQuotients))]
    public void FpDividedByFp_TruncatesTowardZero(long a, long b, long expected) =>
        Assert.Equal(expected, (R(a) / R(b)).RawValue);

    /// <summary>
    /// Here the raw value is divided by n with no scaling, because n is a plain integer: raw 7 ÷ 2
    /// = 3.5, cut to 3. The last row matters because .NET's own long division throws for
    /// long.MinValue ÷ -1.
    /// </summary>
    public static TheoryData<long, int, long> IntQuotients => new()
    {
        { 7, 2, 3 },
        { -7, 2, -3 },
        { 7, -2, -3 },
        { -7, -2, 3 },
        { 65536, 100, 655 },
        { 65536, 0, 0 },
        { long.MinValue, -1, long.MinValue }, // wraps instead of trapping
    };

    [Theory, MemberData(nameof(IntQuotients))]
    public void FpDividedByInt_TruncatesTowardZero(long raw, int n, long expected) =>
        Assert.Equal(expected, (R(raw) / n).RawValue);

    /// <summary>
    /// The numerator n × 2^32 fits a long for every int, as int.MinValue gives exactly -2^63. So
    /// only the quotient can overflow, and only in the last row.
    /// </summary>
    public static TheoryData<int, long, long> InverseQuotients => new()
    {
        { 1, 196608, 21845 },                 // 1 ÷ 3 = 2^32 ÷ 196608
        { -1, 196608, -21845 },
        { 1, -196608, -21845 },
        { 1, 32768, 131072 },                 // 1 ÷ 0.5
        { 3, 7, 1840700269 },                 // 3 × 2^32 ÷ 7 = 1840700269.7…
        { -3, 7, -1840700269 },
        { 5, 0, 0 },                          // zero divisor
        { int.MinValue, -1, long.MinValue },  // -2^63 ÷ -1 wraps
    };

    [Theory, MemberData(nameof(InverseQuotients))]
    public void IntDividedByFp_IsNTimes2Pow32DividedByRaw(int n, long raw, long expected) =>
        Assert.Equal(expected, (n / R(raw)).RawValue);

    /// <summary>
    /// Both operands share one scale, so the raw remainder is already the answer and needs no
    /// shift. For -7 and 3 the quotient truncates to -2, which leaves -7 + 6 = -1.
    /// </summary>
    public static TheoryData<long, long, long> Remainders => new()
    {
        { 7, 3, 1 },
        { -7, 3, -1 },              // sign of the dividend
        { 7, -3, 1 },
        { -7, -3, -1 },
        { 360448, 131072, 98304 },  // 5.5 % 2 = 1.5
        { -360448, 131072, -98304 },
        { 65536, 0, 0 },            // zero divisor
        { long.MinValue, -1, 0 },
    };

    [Theory, MemberData(nameof(Remainders))]
    public void Remainder_HasTheSignOfTheDividend(long a, long b, long expected) =>
        Assert.Equal(expected, (R(a) % R(b)).RawValue);

    /// <summary>
    /// Floor clears the 16 fraction bits, and Round adds 65536 to that when those bits are 32768 or
    /// more, so ties go up, even for negatives. Raw -104858 lies 26214 above its floor of -131072,
    /// so it stays there. AsInt follows the floor and does not truncate: -2^-16 gives -1.
    /// </summary>
    public static TheoryData<long, long, long, int> Roundings => new()
    {
        // raw, floor, round, AsInt
        { 98304, 65536, 131072, 1 },       // 1.5
        { 98303, 65536, 65536, 1 },        // just under 1.5
        { -1, -65536, 0, -1 },             // -2^-16
        { -32768, -65536, 0, -1 },         // -0.5: fraction bits are 32768, so floor + 1
        { -32769, -65536, -65536, -1 },    // fraction bits 32767
        { -65536, -65536, -65536, -1 },
        { -65537, -131072, -65536, -2 },
        { -98304, -131072, -65536, -2 },   // -1.5 rounds to -1
        { -104858, -131072, -131072, -2 }, // -1.6
        { 0, 0, 0, 0 },
    };

    [Theory, MemberData(nameof(Roundings))]
    public void FloorRoundAndAsInt_OfNegatives(long raw, long floor, long round, int asInt)
    {
        Assert.Equal(floor, FP.Floor(R(raw)).RawValue);
        Assert.Equal(round, FP.Round(R(raw)).RawValue);
        Assert.Equal(asInt, R(raw).AsInt);
    }

    /// <summary>
    /// Worked from the fourth row: 0x9ABCDEF0 ^ 0x12345678 = 0x88888888. That constant exceeds
    /// int.MaxValue, so its cast compiles only inside unchecked.
    /// </summary>
    public static TheoryData<long, int> Hashes => new()
    {
        { 0x0000_0001_0000_0002, 3 },
        { -1, 0 },
        { -65536, 65535 },                                 // 0xFFFF0000 ^ 0xFFFFFFFF
        { 0x1234_5678_9ABC_DEF0, unchecked((int)0x8888_8888) },
        { 65536, 65536 },
    };

    [Theory, MemberData(nameof(Hashes))]
    public void Hash_IsLow32XorHigh32(long raw, int expected) => Assert.Equal(expected, R(raw).GetHashCode());

    /// <summary>
    /// The rule matters as much as the value, because truncation carries through it. _0_05 is 5 ×
    /// 655 = 3275, while 65536 ÷ 20 would give 3276; _0_99 is 65536 - 655 = 64881, while 65536 × 99
    /// ÷ 100 would give 64880.
    /// </summary>
    public static TheoryData<string, long, long, long> Constants => new()
    {
        // name, constant's raw, expected raw, the value built by its rule
        { "Minus_1", FP.Minus_1.RawValue, -65536, (-(FP)1).RawValue },
        { "_0", FP._0.RawValue, 0, ((FP)0).RawValue },
        { "_0_01", FP._0_01.RawValue, 655, (FP._1 / 100).RawValue },
        { "_0_02", FP._0_02.RawValue, 1310, (FP._0_01 * 2).RawValue },
        { "_0_03", FP._0_03.RawValue, 1965, (FP._0_01 * 3).RawValue },
        { "_0_04", FP._0_04.RawValue, 2620, (FP._0_01 * 4).RawValue },
        { "_0_05", FP._0_05.RawValue, 3275, (FP._0_01 * 5).RawValue },
        { "_0_10", FP._0_10.RawValue, 6553, (FP._1 / 10).RawValue },
        { "_0_20", FP._0_20.RawValue, 13107, (FP._1 / 5).RawValue },
        { "_0_25", FP._0_25.RawValue, 16384, (FP._1 / 4).RawValue },
        { "_0_33", FP._0_33.RawValue, 21845, (FP._1 / 3).RawValue },
        { "_0_50", FP._0_50.RawValue, 32768, (FP._1 / 2).RawValue },
        { "_0_75", FP._0_75.RawValue, 49152, (FP._3 / 4).RawValue },
        { "_0_99", FP._0_99.RawValue, 64881, (FP._1 - FP._1 / 100).RawValue },
        { "_1", FP._1.RawValue, 65536, ((FP)1).RawValue },
        { "_1_10", FP._1_10.RawValue, 72089, (FP._1 + FP._1 / 10).RawValue },
        { "_2", FP._2.RawValue, 131072, ((FP)2).RawValue },
        { "_3", FP._3.RawValue, 196608, ((FP)3).RawValue },
        { "_6", FP._6.RawValue, 393216, ((FP)6).RawValue },
        { "_7", FP._7.RawValue, 458752, ((FP)7).RawValue },
        { "_10", FP._10.RawValue, 655360, ((FP)10).RawValue },
        { "_99", FP._99.RawValue, 6488064, ((FP)99).RawValue },
        { "_100", FP._100.RawValue, 6553600, ((FP)100).RawValue },
        { "_1000", FP._1000.RawValue, 65536000, ((FP)1000).RawValue },
        { "_10000", FP._10000.RawValue, 655360000, ((FP)10000).RawValue },
    };

    [Theory, MemberData(nameof(Constants))]
    public void NamedConstant_HasItsRawValueAndFollowsItsRule(string name, long constant, long expected, long derived)
    {
        // Constant and rule are each held against the literal, so changing both together still
        // fails, and the message tells which one moved.
        Assert.True(expected == constant, $"{name}: constant {constant}, expected {expected}");
        Assert.True(expected == derived, $"{name}: rule gives {derived}, expected {expected}");
    }

    /// <summary>
    /// The operations run while the table is built, so one that throws instead of wrapping breaks
    /// the whole table and not just its row. Doubling the maximum gives 2^64 - 2, which wraps to
    /// -2.
    /// </summary>
    public static TheoryData<string, long, long> Wrapping => new()
    {
        { "max + step", (FP.MaxValue + R(1)).RawValue, long.MinValue },
        { "min - step", (FP.MinValue - R(1)).RawValue, long.MaxValue },
        { "-min", (-FP.MinValue).RawValue, long.MinValue },
        { "max × 2", (FP.MaxValue * 2).RawValue, -2 },
        { "2^48 as FP", FP.FromInt(1L << 48).RawValue, 0 },
        { "abs(min)", FP.Abs(FP.MinValue).RawValue, long.MinValue },
    };

    [Theory, MemberData(nameof(Wrapping))]
    public void Overflow_Wraps(string what, long actual, long expected) =>
        Assert.True(expected == actual, $"{what}: {actual}, expected {expected}");

    /// <summary>
    /// Order counts, since only x is multiplied by 31. In the last row int.MaxValue × 31 wraps to
    /// 2^31 - 31, and adding 16337 carries it past int.MaxValue into the negatives.
    /// </summary>
    public static TheoryData<long, long, int> Vector2Hashes => new()
    {
        { 65536, 131072, 2179025 },            // 65536 × 31 + 131072 + 16337
        { -1, -1, 16337 },                     // both component hashes are 0
        { int.MaxValue, 0, -2147467342 },      // 32-bit wrapping
    };

    [Theory, MemberData(nameof(Vector2Hashes))]
    public void Vector2Hash_FoldsComponentHashes(long x, long y, int expected) =>
        Assert.Equal(expected, new FPVector2(R(x), R(y)).GetHashCode());

    /// <summary>
    /// One more fold than the two-component hash, and the added term grows with it: 16337 is 17 ×
    /// 31², 506447 is 17 × 31³.
    /// </summary>
    public static TheoryData<long, long, long, int> Vector3Hashes => new()
    {
        { 65536, 131072, 196608, 67746383 },   // (65536 × 31 + 131072) × 31 + 196608 + 506447
        { -1, -1, -1, 506447 },
        { int.MaxValue, int.MaxValue, int.MaxValue, -2146978194 },
    };

    [Theory, MemberData(nameof(Vector3Hashes))]
    public void Vector3Hash_FoldsComponentHashes(long x, long y, long z, int expected) =>
        Assert.Equal(expected, new FPVector3(R(x), R(y), R(z)).GetHashCode());

    [Fact]
    public void Vectors_AreComponentWise()
    {
        var a = new FPVector3(FP._1, FP._2, FP.Minus_1);
        var b = new FPVector3(FP._0_50, FP._3, FP._1);
        Assert.Equal(new FPVector3(FP.FromRaw(98304), FP._3 + FP._2, FP._0), a + b);
        Assert.Equal(new FPVector3(FP._0_50, FP._6, FP.Minus_1), new FPVector3(a.X * b.X, a.Y * b.Y, a.Z * b.Z));
        // -1 ÷ 3 must come out as -21845, the mirror of 21845; a division that floors would give
        // -21846.
        Assert.Equal(new FPVector2(FP.FromRaw(-21845), FP._0_33), new FPVector2(FP.Minus_1, FP._1) / 3);
    }

    [Fact]
    public void ProductThenQuotient_OfIntegerValues_GivesBackTheFactor()
    {
        // Keeps |a × b| at or below 1.6 × 10^9, under 2^31. Beyond that the int product below
        // would wrap, and so would the raw product a × b × 2^32 in a long. Bounds above 46,340
        // would break the property.
        var small = Gen.Int[-40_000, 40_000];
        // Zero is left out because dividing by it gives 0, not the factor a.
        Gen.Select(small, small.Where(b => b != 0)).Sample((a, b) =>
        {
            FP fa = a, fb = b;
            Assert.Equal(fa, fa * fb / fb);
            Assert.Equal((FP)(a * b), fa * fb);
        }, iter: 2000);
    }

    [Fact]
    public void Remainder_IsSmallerThanTheDivisorAndSignedLikeTheDividend()
    {
        // No remainder is smaller than a zero divisor, and System.Math.Abs throws for
        // long.MinValue, so both are filtered out of b.
        Gen.Select(Gen.Long, Gen.Long.Where(b => b != 0 && b != long.MinValue)).Sample((a, b) =>
        {
            long r = (R(a) % R(b)).RawValue;
            Assert.True(System.Math.Abs(r) < System.Math.Abs(b));
            Assert.True(r == 0 || System.Math.Sign(r) == System.Math.Sign(a));
        }, iter: 2000);
    }

    [Fact]
    public void FloorAndRound_BracketTheValue()
    {
        // Half the long range leaves room for floor + 65536 and for rounding up; near
        // long.MaxValue these would wrap and the comparisons would fail.
        Gen.Long[long.MinValue / 2, long.MaxValue / 2].Sample(raw =>
        {
            long floor = FP.Floor(R(raw)).RawValue;
            long round = FP.Round(R(raw)).RawValue;
            Assert.True(floor <= raw && raw < floor + 65536);
            // The bounds differ because ties go up: raw -32768 rounds to 0, a full 32768 higher,
            // while a move down is always shorter than that.
            Assert.True(round - raw <= 32768 && raw - round < 32768);
        }, iter: 2000);
    }
}
