/*
 * Pins down the random generator that the simulation draws from: equal seeds give equal sequences,
 * and the draws stay inside half-open ranges. Exact constants guard the sequence itself, while
 * CsCheck generates seeds and bounds for the range tests. Several tests also read `State`, because
 * a replay depends on how far the generator has moved as well as on the values it returned.
 */
using CsCheck;

namespace Brackenfall.Lockstep.Tests.Random;

public class RNGSessionTests
{
    [Fact]
    public void SameSeed_GivesTheSameDraws_DifferentSeedDiffers()
    {
        var a = new RNGSession(1234);
        var b = new RNGSession(1234);
        var c = new RNGSession(1235);
        var drawsA = new long[1000];
        var drawsB = new long[1000];
        var drawsC = new long[1000];
        for (int i = 0; i < 1000; i++)
        {
            // Packs two draws into one number. The raw value stays below 100,000, so different
            // pairs cannot collide: raw 24129 with -50 gives 24129 - 5,000,000 = -4,975,871.
            drawsA[i] = a.Next().RawValue + a.Next(-50, 50) * 100_000L;
            drawsB[i] = b.Next().RawValue + b.Next(-50, 50) * 100_000L;
            drawsC[i] = c.Next().RawValue + c.Next(-50, 50) * 100_000L;
        }
        Assert.Equal(drawsA, drawsB);
        Assert.NotEqual(drawsA, drawsC);
        Assert.Equal(a.State, b.State);
    }

    [Fact]
    public void Sequence_IsPinned_SoRecordedFightsReplayAlike()
    {
        // The constants are the state right after seeding and the first three draws. A change to
        // the seeding or to the step breaks this test even where equal seeds still agree with each
        // other.
        var rng = new RNGSession(1);
        Assert.Equal(0x910A2DEC89025CC1UL, rng.State);
        Assert.Equal(24129, rng.Next().RawValue);
        Assert.Equal(61837, rng.Next().RawValue);
        Assert.Equal(2965, rng.Next().RawValue);
    }

    [Fact]
    public void Next_IsInZeroToOne()
    {
        Gen.Int.Sample(seed =>
        {
            var rng = new RNGSession(seed);
            for (int i = 0; i < 200; i++)
            {
                long raw = rng.Next().RawValue;
                // `InRange` includes both ends, so 65535 passes and 65536 fails.
                Assert.InRange(raw, 0, 65535);
            }
        }, iter: 100);
    }

    [Fact]
    public void NextInt_IsInMinToMax()
    {
        // The bounds span the whole int range, so `hi - lo` can exceed an int: -2,000,000,000 to
        // 2,000,000,000 is 4,000,000,000 wide. Equal bounds are filtered out and have their own
        // test.
        Gen.Select(Gen.Int, Gen.Int, Gen.Int).Where((_, lo, hi) => lo < hi).Sample((seed, lo, hi) =>
        {
            var rng = new RNGSession(seed);
            for (int i = 0; i < 50; i++)
            {
                int draw = rng.Next(lo, hi);
                Assert.True(draw >= lo && draw < hi, $"{draw} outside [{lo}, {hi})");
            }
        }, iter: 300);

        // The widest range int bounds allow, 4,294,967,295 values; its upper bound must still stay
        // out.
        var full = new RNGSession(9);
        for (int i = 0; i < 100; i++) Assert.NotEqual(int.MaxValue, full.Next(int.MinValue, int.MaxValue));
        var unit = new RNGSession(9);
        for (int i = 0; i < 100; i++) Assert.Equal(3, unit.Next(3, 4));
    }

    [Fact]
    public void NextInt_WithEqualBounds_ReturnsMinWithoutAdvancing()
    {
        var rng = new RNGSession(77);
        ulong before = rng.State;
        // An empty range returns its minimum and uses up no draw, so such a call does not shift
        // the draws after it.
        Assert.Equal(5, rng.Next(5, 5));
        Assert.Equal(0, rng.Next(0));
        Assert.Equal(before, rng.State);
    }

    [Fact]
    public void NextFp_IsInMinToMax()
    {
        // Raw bounds up to 2^40 either way make ranges up to 2^41 wide, well past 32 bits.
        var bound = Gen.Long[-(1L << 40), 1L << 40];
        Gen.Select(Gen.Int, bound, bound).Where((_, lo, hi) => lo < hi).Sample((seed, lo, hi) =>
        {
            var rng = new RNGSession(seed);
            for (int i = 0; i < 50; i++)
            {
                var draw = rng.Next(FP.FromRaw(lo), FP.FromRaw(hi));
                Assert.True(draw.RawValue >= lo && draw.RawValue < hi, $"{draw.RawValue} outside [{lo}, {hi})");
            }
        }, iter: 300);
    }
}
