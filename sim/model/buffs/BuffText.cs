using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>
/// The pieces of the buff grammar. Every reader throws <see cref="FormatException"/> with a short
/// reason for text it refuses, and nothing else, so a malformed item from a peer is refused the
/// same way on every machine.
/// </summary>
/// <remarks>
/// Enumeration members are written by name, case-sensitive, blanks around a name ignored; a
/// decimal value is accepted in place of a name, and several names or values separated by
/// commas give the bitwise union. The result must be a member of the enumeration, or, for the
/// two damage-kind bit sets, a union of their bits. Numbers are decimal fixed-point text (an
/// optional "-", digits, optionally "." and digits; blanks around ignored; empty reads as 0).
/// </remarks>
public static class BuffText
{
    /// <summary>The first two "=" pieces of a two-part parameter; further pieces are ignored.</summary>
    public static (string first, string second) TwoParts(string parameter)
    {
        int eq = parameter.IndexOf('=');
        if (eq < 0) throw new FormatException($"'{parameter}' has no '=' between its two parts");
        int next = parameter.IndexOf('=', eq + 1);
        string second = next < 0 ? parameter[(eq + 1)..] : parameter[(eq + 1)..next];
        return (parameter[..eq], second);
    }

    public static FP Number(string text)
    {
        if (!FPParser.TryParse(text.AsSpan(), out var value, out var error))
            throw new FormatException($"'{text}' is not a number ({error})");
        return value;
    }

    /// <summary>A member of <typeparamref name="T"/> by name, value or comma-separated union.</summary>
    public static T Member<T>(string text, string what) where T : struct, Enum
    {
        int value = 0;
        foreach (var piece in text.Split(','))
            value |= PieceValue<T>(piece.Trim(), what);

        if (!IsMember<T>(value))
            throw new FormatException($"{value} is not a {what} ({typeof(T).Name})");
        return (T)(object)value;
    }

    private static int PieceValue<T>(string piece, string what) where T : struct, Enum
    {
        if (piece.Length == 0) throw new FormatException($"a {what} is missing");
        if (TryDecimal(piece, out int number)) return number;
        var names = Enum.GetNames<T>();
        for (int i = 0; i < names.Length; i++)
            if (string.Equals(names[i], piece, StringComparison.Ordinal))
                return Convert.ToInt32(Enum.Parse<T>(names[i]));
        throw new FormatException($"'{piece}' is not a {what} ({typeof(T).Name})");
    }

    // A bit set takes any union of its members' bits; any other enumeration only its members.
    private static bool IsMember<T>(int value) where T : struct, Enum
    {
        int known = 0;
        bool bitSet = typeof(T) == typeof(BFE_BuffData.BFE_Buff_DamageType_Filter)
            || typeof(T) == typeof(BFE_BuffData.BFE_Buff_DefenceDamage_Selector);
        foreach (var member in Enum.GetValues<T>())
        {
            int v = Convert.ToInt32(member);
            if (v == value) return true;
            known |= v;
        }
        return bitSet && (value & ~known) == 0;
    }

    // An optional "-" and one or more ASCII digits that fit in 32 bits.
    private static bool TryDecimal(string s, out int value)
    {
        value = 0;
        int i = s.Length > 0 && s[0] == '-' ? 1 : 0;
        if (i == s.Length) return false;
        long v = 0;
        for (; i < s.Length; i++)
        {
            char c = s[i];
            if (c < '0' || c > '9') return false;
            v = v * 10 + (c - '0');
            if (v > 1L + int.MaxValue) return false;
        }
        if (s[0] == '-') v = -v;
        if (v < int.MinValue || v > int.MaxValue) return false;
        value = (int)v;
        return true;
    }
}
