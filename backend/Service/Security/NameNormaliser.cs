using System.Globalization;
using System.Text;

namespace Brackenfall.Backend.Service.Security;

/// <summary>
/// NFKC without the platform's globalisation data: the service runs with invariant globalisation
/// (inside the game process as well as standalone), where the platform's own normalisation does
/// nothing, and uniqueness of names must come out the same on every machine that serves one store.
/// <para>
/// It covers the blocks in <see cref="NormalisationTables"/> (full-width "ＡＢＣ" is "ABC",
/// "ﬁ" is "fi", "①" is "1", half-width kana are full-width, "e" with a combining acute is "é")
/// and Hangul syllables; characters outside those blocks are kept as they are.
/// </para>
/// </summary>
public static class NameNormaliser
{
    private const int SBase = 0xAC00, LBase = 0x1100, VBase = 0x1161, TBase = 0x11A7;
    private const int LCount = 19, VCount = 21, TCount = 28, NCount = VCount * TCount, SCount = LCount * NCount;

    private static readonly Dictionary<char, string> Decompositions = ParseDecompositions();
    private static readonly Dictionary<char, byte> Classes = ParseClasses();
    private static readonly Dictionary<int, char> Compositions = ParseCompositions();

    /// <summary>The NFKC form of <paramref name="text"/> (for the covered blocks).</summary>
    public static string Nfkc(string text)
    {
        bool plain = true;
        foreach (char c in text)
            if (c >= 0xA0) { plain = false; break; }
        if (plain) return text;
        return Compose(Decompose(text));
    }

    private static StringBuilder Decompose(string text)
    {
        var d = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (Decompositions.TryGetValue(c, out var to)) d.Append(to);
            else if (c - SBase is >= 0 and < SCount)
            {
                int s = c - SBase;
                d.Append((char)(LBase + s / NCount)).Append((char)(VBase + s % NCount / TCount));
                if (s % TCount != 0) d.Append((char)(TBase + s % TCount));
            }
            else d.Append(c);
        }
        // Canonical order: a run of combining marks is sorted by class, keeping equal classes in order.
        for (int i = 1; i < d.Length; i++)
        {
            byte k = ClassOf(d[i]);
            if (k == 0) continue;
            for (int j = i; j > 0 && ClassOf(d[j - 1]) > k; j--) (d[j - 1], d[j]) = (d[j], d[j - 1]);
        }
        return d;
    }

    private static string Compose(StringBuilder d)
    {
        if (d.Length == 0) return "";
        var result = new StringBuilder(d.Length);
        int starter = -1;
        byte lastClass = 0;
        foreach (char c in d.ToString())
        {
            byte k = ClassOf(c);
            if (starter >= 0 && (result.Length - 1 == starter || (lastClass != 0 && lastClass < k)) && TryCompose(result[starter], c, out char composed))
            {
                result[starter] = composed;
                continue;
            }
            if (k == 0) starter = result.Length;
            lastClass = k;
            result.Append(c);
        }
        return result.ToString();
    }

    private static bool TryCompose(char first, char second, out char composed)
    {
        // Hangul: a leading and a vowel jamo make an LV syllable; an LV syllable and a trailing jamo an LVT one.
        if (first - LBase is >= 0 and < LCount && second - VBase is >= 0 and < VCount)
        {
            composed = (char)(SBase + ((first - LBase) * VCount + (second - VBase)) * TCount);
            return true;
        }
        if (first - SBase is >= 0 and < SCount && (first - SBase) % TCount == 0 && second - TBase is > 0 and < TCount)
        {
            composed = (char)(first + (second - TBase));
            return true;
        }
        return Compositions.TryGetValue(first << 16 | second, out composed);
    }

    private static byte ClassOf(char c) => Classes.TryGetValue(c, out byte k) ? k : (byte)0;

    private static IEnumerable<string> Entries(string table) =>
        table.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static char Hex(string digits) => (char)int.Parse(digits, NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    private static Dictionary<char, string> ParseDecompositions()
    {
        var map = new Dictionary<char, string>();
        foreach (var entry in Entries(NormalisationTables.Decompositions))
        {
            var (from, to) = (entry[..entry.IndexOf('=')], entry[(entry.IndexOf('=') + 1)..]);
            map[Hex(from)] = string.Concat(to.Split(' ').Select(Hex));
        }
        return map;
    }

    private static Dictionary<char, byte> ParseClasses()
    {
        var map = new Dictionary<char, byte>();
        foreach (var entry in Entries(NormalisationTables.CombiningClasses))
        {
            int colon = entry.IndexOf(':'), dash = entry.IndexOf('-');
            byte k = byte.Parse(entry[(colon + 1)..], CultureInfo.InvariantCulture);
            for (int c = Hex(entry[..dash]); c <= Hex(entry[(dash + 1)..colon]); c++) map[(char)c] = k;
        }
        return map;
    }

    private static Dictionary<int, char> ParseCompositions()
    {
        var map = new Dictionary<int, char>();
        foreach (var entry in Entries(NormalisationTables.Compositions))
        {
            var (pair, to) = (entry[..entry.IndexOf('=')].Split(' '), entry[(entry.IndexOf('=') + 1)..]);
            map[Hex(pair[0]) << 16 | Hex(pair[1])] = Hex(to);
        }
        return map;
    }
}
