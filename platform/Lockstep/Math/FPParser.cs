using System.Globalization;
using System.Numerics;

namespace Brackenfall.Lockstep;

/// <summary>
/// Exact conversion between decimal text and <see cref="FP"/>. The text is an optional "-",
/// integer digits and optionally "." with fraction digits; blanks around it are ignored and
/// an empty text reads as 0. The fraction is truncated toward zero to the nearest 1/65536,
/// computed on integers only, so every peer reads the same raw value.
/// </summary>
public static class FPParser
{
    // Largest magnitude of the integer part whose raw value still fits a signed 64-bit number.
    private const long MaxIntegerPart = long.MaxValue >> FP.FractionBits;

    public static FP Parse(string? text)
    {
        if (TryParse(text.AsSpan(), out var value, out var error)) return value;
        throw new FormatException($"Not a fixed-point number ({error}): \"{text}\"");
    }

    public static bool TryParse(ReadOnlySpan<char> text, out FP value) => TryParse(text, out value, out _);

    public static bool TryParse(ReadOnlySpan<char> text, out FP value, out string error)
    {
        value = default;
        error = "";
        text = text.Trim();
        if (text.IsEmpty) return true;

        bool negative = false;
        if (text[0] == '-')
        {
            negative = true;
            text = text[1..];
        }

        int dot = text.IndexOf('.');
        var integerDigits = dot < 0 ? text : text[..dot];
        var fractionDigits = dot < 0 ? ReadOnlySpan<char>.Empty : text[(dot + 1)..];

        if (integerDigits.IsEmpty && fractionDigits.IsEmpty)
        {
            error = "no digits";
            return false;
        }
        if (!AllDigits(integerDigits) || !AllDigits(fractionDigits))
        {
            error = "unexpected character";
            return false;
        }

        long integer = 0;
        foreach (char c in integerDigits)
        {
            integer = integer * 10 + (c - '0');
            if (integer > MaxIntegerPart)
            {
                error = "out of range";
                return false;
            }
        }

        long fraction = 0;
        if (!fractionDigits.IsEmpty)
        {
            // floor(digits × 2^16 ÷ 10^k), exactly.
            var numerator = BigInteger.Parse(fractionDigits, NumberStyles.None, CultureInfo.InvariantCulture) << FP.FractionBits;
            fraction = (long)(numerator / BigInteger.Pow(10, fractionDigits.Length));
        }

        long raw = (integer << FP.FractionBits) + fraction;
        value = FP.FromRaw(negative ? -raw : raw);
        return true;
    }

    private static bool AllDigits(ReadOnlySpan<char> s)
    {
        foreach (char c in s)
            if (c < '0' || c > '9') return false;
        return true;
    }

    /// <summary>
    /// Exact decimal text of a value: every raw value has a finite decimal expansion of at most
    /// 16 fraction digits (raw ÷ 2^16 = raw × 5^16 ÷ 10^16). Parsing the text gives the value back.
    /// </summary>
    public static string Format(FP value)
    {
        long raw = value.RawValue;
        bool negative = raw < 0;
        ulong magnitude = negative ? unchecked((ulong)-raw) : (ulong)raw;
        ulong integer = magnitude >> FP.FractionBits;
        ulong fraction = magnitude & (ulong)FP.FractionMask;
        string sign = negative ? "-" : "";
        if (fraction == 0) return sign + integer.ToString(CultureInfo.InvariantCulture);
        const ulong FivePow16 = 152_587_890_625UL;
        string digits = (fraction * FivePow16).ToString("D16", CultureInfo.InvariantCulture).TrimEnd('0');
        return sign + integer.ToString(CultureInfo.InvariantCulture) + "." + digits;
    }
}
