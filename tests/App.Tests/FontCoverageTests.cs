/*
 * Checks font coverage by reading the font files' own character maps, without opening a window or
 * drawing text. The theory takes its cases from the localisation folder, turns the label font and
 * its fallbacks into CharacterMap objects, and lists the characters that none of them contains.
 * CharacterMap.Read finds the "cmap" table, picks its Unicode subtables and passes them to the
 * reader for their format, which adds code point ranges to one shared list that Contains searches.
 */
using System.Buffers.Binary;
using System.Text.Json;
using Brackenfall.Engine;

namespace Brackenfall.App.Tests;

/// <summary>The window's fonts draw every character of every shipped localisation table.</summary>
public sealed class FontCoverageTests
{
    private static string Content => Repository.Content;

    /// <summary>
    /// A new .json file in the folder becomes a test case without a change here; ordinal sorting
    /// keeps the case order the same on any machine.
    /// </summary>
    public static TheoryData<string> Languages => new(
        Directory.GetFiles(Path.Combine(Content, "backend", "localisation"), "*.json").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal)!);

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_label_font_and_its_fallbacks_have_a_glyph_for_every_character_of_the_table(string language)
    {
        var fonts = new[] { ContentLibrary.DefaultFontPath }.Concat(ContentLibrary.FallbackFontPaths)
            .Select(path => CharacterMap.Read(File.ReadAllBytes(Path.Combine(Content, path)))).ToArray();
        var table = JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, "backend", "localisation", language + ".json")));

        // A character passes if any one font has it. Code points up to U+0020, such as line breaks
        // and the space, are skipped because they need no visible glyph. A failure reads like
        // "key: U+6218".
        var missing = table.RootElement.EnumerateObject()
            .SelectMany(p => EnumerateRunes(p.Value.GetString()!).Select(r => (p.Name, Rune: r)))
            .Where(x => x.Rune.Value > ' ' && !fonts.Any(f => f.Contains(x.Rune.Value)))
            .Select(x => $"{x.Name}: U+{x.Rune.Value:X4}")
            .ToArray();

        Assert.Empty(missing);
    }

    [Fact]
    public void The_fallback_font_covers_the_chinese_texts_the_label_font_lacks()
    {
        var primary = CharacterMap.Read(File.ReadAllBytes(Path.Combine(Content, ContentLibrary.DefaultFontPath)));
        var fallback = CharacterMap.Read(File.ReadAllBytes(Path.Combine(Content, ContentLibrary.FallbackFontPaths[0])));
        // The same check fails on the label font alone: the fallback is what draws these.
        Assert.False(primary.Contains('战'));
        Assert.All("战斗尚未完成加载中角色经典场地", c => Assert.True(fallback.Contains(c), $"U+{(int)c:X4}"));
    }

    /// <summary>
    /// Joins surrogate pairs, so a character above U+FFFF is looked up as one code point and not as
    /// two halves.
    /// </summary>
    private static IEnumerable<System.Text.Rune> EnumerateRunes(string text)
    {
        foreach (var rune in text.EnumerateRunes()) yield return rune;
    }

    /// <summary>The characters a TrueType font maps to glyphs, from its "cmap" table (formats 4 and 12).</summary>
    private sealed class CharacterMap
    {
        /// <summary>
        /// Both ends are inclusive. Ranges may overlap or repeat, since several subtables can add
        /// the same characters; Contains only needs one match.
        /// </summary>
        private readonly List<(uint First, uint Last)> _ranges = [];

        public bool Contains(int codePoint) => _ranges.Any(r => codePoint >= r.First && codePoint <= r.Last);

        public static CharacterMap Read(byte[] font)
        {
            var map = new CharacterMap();
            ReadOnlySpan<byte> f = font;
            int tables = BinaryPrimitives.ReadUInt16BigEndian(f[4..]);
            int cmap = -1;
            // The table directory starts at byte 12 with 16-byte records: the tag comes first and
            // the table's offset from the start of the file is at byte 8. Numbers in the font are
            // big-endian.
            for (int i = 0; i < tables; i++)
            {
                var record = f.Slice(12 + i * 16, 16);
                if (System.Text.Encoding.ASCII.GetString(record[..4]) == "cmap") cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            }
            Assert.True(cmap >= 0, "the font has no cmap table");
            int subtables = BinaryPrimitives.ReadUInt16BigEndian(f[(cmap + 2)..]);
            for (int i = 0; i < subtables; i++)
            {
                var record = f.Slice(cmap + 4 + i * 8, 8);
                int platform = BinaryPrimitives.ReadUInt16BigEndian(record), encoding = BinaryPrimitives.ReadUInt16BigEndian(record[2..]);
                // Keeps the Unicode subtables: platform 0, and platform 3 with encoding 1 or 10.
                // Codes in other subtables may not be Unicode and would give false matches.
                if (!(platform == 3 && encoding is 1 or 10) && platform != 0) continue;
                int at = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(record[4..]);
                // Subtables in other formats add no ranges.
                switch (BinaryPrimitives.ReadUInt16BigEndian(f[at..]))
                {
                    case 4: map.ReadFormat4(f[at..]); break;
                    case 12: map.ReadFormat12(f[at..]); break;
                }
            }
            return map;
        }

        // Segments of code points; a segment's glyphs come from a delta or a glyph array, and glyph 0 is "missing".
        private void ReadFormat4(ReadOnlySpan<byte> t)
        {
            int segments = BinaryPrimitives.ReadUInt16BigEndian(t[6..]) / 2;
            // Four parallel arrays follow the 14-byte header, with 2 padding bytes after the
            // first. With 3 segments they start at 14, 22, 28 and 34.
            int ends = 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, offsets = deltas + segments * 2;
            for (int s = 0; s < segments; s++)
            {
                uint end = BinaryPrimitives.ReadUInt16BigEndian(t[(ends + s * 2)..]), start = BinaryPrimitives.ReadUInt16BigEndian(t[(starts + s * 2)..]);
                int delta = BinaryPrimitives.ReadInt16BigEndian(t[(deltas + s * 2)..]);
                int offsetAt = offsets + s * 2, offset = BinaryPrimitives.ReadUInt16BigEndian(t[offsetAt..]);
                // The segment starting at 0xFFFF is the table's end marker, not a character.
                if (start == 0xFFFF) continue;
                for (uint c = start; c <= end; c++)
                {
                    // A non-zero offset counts from the position of its own entry: entry at 34,
                    // offset 6 and the segment's third character give 34 + 6 + 4 = 44. Sums wrap
                    // at 16 bits, so code 65 with delta -29 gives glyph 36. A 0 read from the
                    // array stays 0, without the delta, and the character is left out.
                    int glyph = offset == 0
                        ? (int)((c + delta) & 0xFFFF)
                        : BinaryPrimitives.ReadUInt16BigEndian(t[(offsetAt + offset + (int)(c - start) * 2)..]) is var g && g != 0 ? (g + delta) & 0xFFFF : 0;
                    if (glyph != 0) _ranges.Add((c, c));
                }
            }
        }

        private void ReadFormat12(ReadOnlySpan<byte> t)
        {
            // Groups of 12 bytes follow a 16-byte header. Only the first and last code point are
            // read, not the starting glyph, so a group counts as covered in full.
            uint groups = BinaryPrimitives.ReadUInt32BigEndian(t[12..]);
            for (int g = 0; g < groups; g++)
            {
                var group = t.Slice(16 + g * 12, 12);
                _ranges.Add((BinaryPrimitives.ReadUInt32BigEndian(group), BinaryPrimitives.ReadUInt32BigEndian(group[4..])));
            }
        }
    }
}
