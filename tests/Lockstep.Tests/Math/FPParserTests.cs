/*
 * Pins how decimal text becomes an FP raw value and how a raw value is written back as text.
 * Tables fix the accepted and rejected forms, and each of their rows goes through both
 * FPParser.Parse and FP.TryParse, so the two entry points cannot drift apart. Two sampled facts
 * then check the round trip and compare parsing with exact BigInteger arithmetic.
 */
using System.Numerics;
using CsCheck;

namespace Brackenfall.Lockstep.Tests.Math;

public class FPParserTests
{
    /// <summary>
    /// Digits far past the 16th decimal place still decide the result, so a parser that drops or
    /// rounds them early fails here. The range is lopsided: 2^47 × 65536 = 2^63 fits a long only as
    /// a negative, so -140737488355328 is accepted while its positive twin is rejected.
    /// </summary>
    public static TheoryData<string, long> Accepted => new()
    {
        { "", 0 },
        { "  ", 0 },
        { "0", 0 },
        { "-0", 0 },
        { "1.5", 98304 },
        { "-1.5", -98304 },
        { "0.01", 655 },
        { "  12.25 ", 802816 },
        { "\t7\n", 458752 },
        { "3.", 196608 },                                      // a trailing point is accepted
        { ".5", 32768 },                                       // so is a missing integer part
        { "-.5", -32768 },
        { "0.0000152587890625", 1 },                           // exactly one step
        { "0.0000152587890624999999999999", 0 },               // just below: truncated, never rounded up
        { "0.00001525878906250000000000001", 1 },
        { "0.99999999999999999999999999", 65535 },
        { "-0.0000152587890624", 0 },                          // negatives truncate toward zero
        { "-0.00002", -1 },
        { "1.99999999999999999", 131071 },
        { "140737488355327.99999999999", long.MaxValue },
        { "-140737488355328", long.MinValue },
        { "-140737488355327.9999847412109375", long.MinValue + 1 },
    };

    [Theory, MemberData(nameof(Accepted))]
    public void Parse_AcceptedText_GivesExactRaw(string text, long raw)
    {
        Assert.Equal(raw, FPParser.Parse(text).RawValue);
        Assert.True(FP.TryParse(text, out var value));
        Assert.Equal(raw, value.RawValue);
    }

    /// <summary>
    /// Blank text counts as zero, but a lone sign or point has no digit and is an error. Whitespace
    /// is allowed around the number, not inside it. The last row is 1.31 steps below the minimum,
    /// so it is out of range even after truncation.
    /// </summary>
    [Theory]
    [InlineData("1e3")]
    [InlineData("+1")]
    [InlineData("--1")]
    [InlineData("1.2.3")]
    [InlineData("-")]
    [InlineData(".")]
    [InlineData("1 2")]
    [InlineData("1. 5")]
    [InlineData("0x10")]
    [InlineData("1,5")]
    [InlineData("١")]                                         // only ASCII digits
    [InlineData("140737488355328")]                            // 2^47: raw would not fit
    [InlineData("99999999999999999999999999")]
    [InlineData("-140737488355328.00002")]
    public void Parse_RejectedText_RaisesFormatError(string text)
    {
        Assert.Throws<FormatException>(() => FPParser.Parse(text));
        Assert.False(FP.TryParse(text, out var value));
        // A failed TryParse must also leave its out value at zero.
        Assert.Equal(0, value.RawValue);
    }

    /// <summary>
    /// A step is 2^-16, so 16 decimal places write any raw value exactly; trailing zeros are
    /// dropped.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(98304, "1.5")]
    [InlineData(-98304, "-1.5")]
    [InlineData(655, "0.0099945068359375")]
    [InlineData(-1, "-0.0000152587890625")]
    [InlineData(long.MinValue, "-140737488355328")]
    public void Format_WritesTheExactDecimal(long raw, string text) => Assert.Equal(text, FP.FromRaw(raw).ToString());

    /// <summary>
    /// Holds only while Format is exact: since Parse truncates, text even slightly too small in
    /// magnitude would come back one step nearer zero.
    /// </summary>
    [Fact]
    public void FormatThenParse_GivesBackEveryRawValue() =>
        Gen.Long.Sample(raw => Assert.Equal(raw, FPParser.Parse(FPParser.Format(FP.FromRaw(raw))).RawValue), iter: 5000);

    [Fact]
    public void Parse_OfNonNegativeDecimal_IsFloorOfExactValueTimes65536()
    {
        var digits = Gen.Char['0', '9'].Array[0, 30].Select(c => new string(c));
        Gen.Select(Gen.Long[0, (1L << 47) - 1], digits).Sample((integer, fraction) =>
        {
            // An empty fraction gets no point here and a literal 0 below, as BigInteger.Parse
            // throws on an empty string.
            string text = fraction.Length == 0 ? integer.ToString() : integer + "." + fraction;
            var scale = BigInteger.Pow(10, fraction.Length);
            // Division comes last, so only one truncation happens: 1.5 gives (1 × 10 + 5) × 65536
            // ÷ 10 = 98304.
            var exact = (integer * scale + (fraction.Length == 0 ? 0 : BigInteger.Parse(fraction))) * 65536 / scale;
            Assert.Equal((long)exact, FPParser.Parse(text).RawValue);
            // and a leading minus truncates toward zero: the exact mirror image
            Assert.Equal(-(long)exact, FPParser.Parse("-" + text).RawValue);
        }, iter: 3000);
    }
}
