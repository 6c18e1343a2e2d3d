/*
 * Checks the colour grading both as an exact calculation on one colour and as a pass over a
 * picture held as packed pixels. ColorGrader.Grade gives the exact result, while Apply changes the
 * pixel array in place through a lookup that it builds from the profile and keeps. The effect
 * tests paint small pictures with one clear feature and compare single pixels, where index y *
 * width + x selects the pixel.
 */
using System.Numerics;

namespace Brackenfall.Engine.Tests.Rendering;

public class GradingTests
{
    /// <summary>
    /// Red sits in the lowest byte and alpha is fully set: (200, 100, 50) becomes 0xFF3264C8. Each
    /// part must be within 0 to 255, or it spills into its neighbour.
    /// </summary>
    private static uint Pack(int r, int g, int b) => (uint)r | ((uint)g << 8) | ((uint)b << 16) | 0xFF000000u;
    private static (int R, int G, int B) Unpack(uint p) => ((int)(p & 0xFF), (int)((p >> 8) & 0xFF), (int)((p >> 16) & 0xFF));

    /// <summary>
    /// Noir turns pure red into 76, which is 0.299 × 255, and at half intensity red is (255 + 76) /
    /// 2, about 166. Contrast 2 doubles the distance from the middle, so 192 and 64 reach the ends
    /// and are clamped to 255 and 0.
    /// </summary>
    public static TheoryData<string, float, float, int, int, int, int, int, int> KnownColours => new()
    {
        // table, intensity, contrast, input, expected
        { "Neutral", 1f, 1f, 200, 100, 50, 200, 100, 50 },
        { "Noir", 1f, 1f, 255, 0, 0, 76, 76, 76 },
        { "Noir", 0.5f, 1f, 255, 0, 0, 166, 38, 38 },
        { "Neutral", 1f, 2f, 192, 128, 64, 255, 128, 0 },
    };

    [Theory]
    [MemberData(nameof(KnownColours))]
    public void The_table_changes_known_colours_as_its_controls_say(string table, float intensity, float contrast,
        int r, int g, int b, int er, int eg, int eb)
    {
        var profile = new ColorGradingProfile
        {
            Lut = table == "Noir" ? ColorLooks.Noir : ColorLooks.Neutral,
            LutIntensity = intensity,
            Contrast = contrast,
        };
        // Grade works on values from 0 to 1, so the bytes are scaled down first and the result is
        // scaled up again.
        var exact = ColorGrader.Grade(profile, new Vector3(r, g, b) / 255f) * 255f;
        Assert.Equal(new Vector3(er, eg, eb), new Vector3(MathF.Round(exact.X), MathF.Round(exact.Y), MathF.Round(exact.Z)), new ToleranceComparer(1f));

        // The pass over a picture agrees with the exact grade within its 64 levels.
        var pixels = new[] { Pack(r, g, b) };
        new ColorGrader().Apply(pixels, 1, 1, profile);
        var (pr, pg, pb) = Unpack(pixels[0]);
        // With 64 levels one step is about 4 of 255, so the pass gets a tolerance of 6 where the
        // exact grade gets 1.
        Assert.Equal(new Vector3(er, eg, eb), new Vector3(pr, pg, pb), new ToleranceComparer(6f));
        Assert.Equal(0xFF000000u, pixels[0] & 0xFF000000u); // alpha untouched
    }

    [Fact]
    public void The_lookup_is_built_again_only_when_its_controls_change()
    {
        // One grader serves all three calls, because the lookup and its count belong to the
        // instance.
        var grader = new ColorGrader();
        var profile = new ColorGradingProfile { Lut = ColorLooks.Warm };
        var pixels = new uint[16];
        grader.Apply(pixels, 4, 4, profile);
        grader.Apply(pixels, 4, 4, profile);
        Assert.Equal(1, grader.Builds);
        // The profile object stays the same and only a value in it changes, so the grader must
        // compare values, not references.
        profile.Contrast = 1.25f;
        grader.Apply(pixels, 4, 4, profile);
        Assert.Equal(2, grader.Builds);
    }

    [Fact]
    public void Outline_darkens_edges_and_vignette_darkens_corners_not_the_middle()
    {
        const int w = 8, h = 8;
        var pixels = new uint[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                pixels[y * w + x] = x < 4 ? Pack(20, 20, 20) : Pack(230, 230, 230);
        new ColorGrader().Apply(pixels, w, h, new ColorGradingProfile { Outline = true });
        // Index 3 is the last dark column in the top row, next to the bright half. Index 6 is two
        // columns beyond the first bright one and must keep its 230.
        Assert.True(Unpack(pixels[3]).R < 10, "the pixel at the edge is darkened");
        Assert.InRange(Unpack(pixels[6]).R, 227, 233);

        var flat = Enumerable.Repeat(Pack(200, 200, 200), 64 * 64).ToArray();
        new ColorGrader().Apply(flat, 64, 64, new ColorGradingProfile { VignetteBlink = 1f }, time: 0.125f);
        Assert.True(Unpack(flat[0]).R < 150, "corner darkened");
        // Index 32 * 64 + 32 is the pixel at (32, 32), in the middle of the picture.
        Assert.True(Unpack(flat[32 * 64 + 32]).R > 195, "middle kept");
    }

    [Fact]
    public void Bloom_glows_only_at_high_quality_around_bright_parts()
    {
        const int w = 64, h = 64;
        uint[] Picture()
        {
            var p = Enumerable.Repeat(Pack(10, 10, 10), w * h).ToArray();
            for (var y = 28; y < 36; y++)
                for (var x = 28; x < 36; x++) p[y * w + x] = Pack(255, 255, 255);
            return p;
        }
        // The threshold lies between the background, 10 / 255 or about 0.04, and the white square
        // at 1, so only the square can glow.
        var profile = new ColorGradingProfile { BloomIntensity = 1f, BloomThreshold = 0.5f };
        var high = Picture();
        new ColorGrader().Apply(high, w, h, profile, qualityLevel: 0);
        var low = Picture();
        // Level 1 is the lower quality and leaves the bloom out, so it serves as the reference for
        // the same picture.
        new ColorGrader().Apply(low, w, h, profile, qualityLevel: 1);
        // The point (32, 26), two rows outside the square, which begins at row 28. It is dark
        // itself, so extra light there must have spread.
        var nearby = 26 * w + 32;
        Assert.True(Unpack(high[nearby]).R > Unpack(low[nearby]).R + 10, "glow spreads next to the bright square");
        Assert.InRange(Unpack(high[0]).R - Unpack(low[0]).R, 0, 2); // far away: nothing
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and must share a hash, which a constant makes
        /// certain.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
