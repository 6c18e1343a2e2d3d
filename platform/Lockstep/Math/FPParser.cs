using System.Globalization;

namespace Brackenfall.Lockstep;

/// <summary>
/// Exact conversion between decimal text and <see cref="FP"/>. The text is an optional "-",
/// integer digits and optionally "." with fraction digits; blanks around it are ignored and
/// an empty text reads as 0. The fraction is truncated toward zero to the nearest 1/65536,
/// computed on integers only, so every peer reads the same raw value.
/// </summary>
public static class FPParser
{
    // Largest raw magnitudes: a negative value reaches one step further (long.MinValue).
    private const ulong MaxPositiveMagnitude = long.MaxValue;
    private const ulong MaxNegativeMagnitude = 1UL << 63;

    // 2^16 ÷ 10^16 = 1 ÷ 5^16: sixteen decimal fraction digits pin a raw value exactly.
    private const int ExactFractionDigits = 16;
    private const ulong FivePow16 = 152_587_890_625UL;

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

        ulong limit = negative ? MaxNegativeMagnitude : MaxPositiveMagnitude;
        ulong integer = 0;
        foreach (char c in integerDigits)
        {
            integer = integer * 10 + (ulong)(c - '0');
            if (integer > limit >> FP.FractionBits)
            {
                error = "out of range";
                return false;
            }
        }

        // floor(0.d1d2...dk × 2^16), exactly. With the digits cut or zero-padded to 16 as m,
        // 0.d1..d16 × 2^16 = m × 2^16 ÷ 10^16 = m ÷ 5^16. The digits after the 16th add less than
        // 1 ÷ 5^16 to that quotient, and m ÷ 5^16 always stays at least that far below the next
        // whole number, so they never change the result.
        ulong m = 0;
        for (int i = 0; i < ExactFractionDigits; i++)
            m = m * 10 + (i < fractionDigits.Length ? (ulong)(fractionDigits[i] - '0') : 0);
        long fraction = (long)(m / FivePow16);

        ulong magnitude = (integer << FP.FractionBits) + (ulong)fraction;
        if (magnitude > limit)
        {
            error = "out of range";
            return false;
        }
        value = FP.FromRaw(negative ? unchecked(-(long)magnitude) : (long)magnitude);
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
        string digits = (fraction * FivePow16).ToString("D16", CultureInfo.InvariantCulture).TrimEnd('0');
        return sign + integer.ToString(CultureInfo.InvariantCulture) + "." + digits;
    }
}
