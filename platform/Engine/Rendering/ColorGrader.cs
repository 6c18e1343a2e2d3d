/*
 * Grades a picture in place, in an order that matters. Apply first refreshes the lookup table if
 * its inputs changed, then gathers bloom from the still ungraded pixels, then runs the per-pixel
 * pass that overwrites them, and last adds the blurred glow on top. The glow is therefore neither
 * graded nor darkened by the outline or vignette. The table and work buffers belong to the
 * instance and are reused between calls, so one instance must not run two Apply calls at once.
 */
using System.Numerics;

namespace Brackenfall.Engine;

/// <summary>
/// The post-processing pass on the CPU, over a picture of packed 8-bit RGBA pixels (red in the
/// low byte). The colour table, its intensity and the contrast are baked into one lookup of 64
/// levels per channel, rebuilt only when they change; the pass then costs one lookup per pixel,
/// plus the outline, vignette and (at quality 0) bloom when they are on.
/// </summary>
public sealed class ColorGrader
{
    /// <summary>
    /// The shifts and masks in LookUp assume 64 levels, six bits per channel, and must change
    /// together with this number.
    /// </summary>
    private const int Levels = 64;
    /// <summary>
    /// Side in pixels of the square that one bloom cell covers.
    /// </summary>
    private const int BloomScale = 8;
    /// <summary>
    /// Compared with the sum of two brightness differences, each on the 0 to 255 scale of Luma.
    /// </summary>
    private const int OutlineEdge = 40;

    /// <summary>
    /// Red varies fastest, then green, then blue. Entries hold no alpha; LookUp adds it from the
    /// source pixel.
    /// </summary>
    private readonly uint[] _table = new uint[Levels * Levels * Levels];
    /// <summary>
    /// Compared by reference, so the cache notices a different table object, not a change inside
    /// the same one.
    /// </summary>
    private ColorLut? _builtLut;
    private float _builtIntensity = float.NaN, _builtContrast = float.NaN;
    private bool _built;
    private Vector3[] _bloom = [];
    private Vector3[] _bloomScratch = [];
    private int[] _vignetteColumns = [];
    private int[] _vignetteRows = [];
    private int[] _lumaRow = [];
    private int[] _lumaBelow = [];

    /// <summary>How many times the lookup has been built (it is rebuilt only when the table's controls change).</summary>
    public int Builds { get; private set; }

    /// <summary>The exact grade of one colour: the table at its intensity, then the contrast.</summary>
    public static Vector3 Grade(ColorGradingProfile profile, Vector3 rgb)
    {
        var c = Vector3.Clamp(rgb, Vector3.Zero, Vector3.One);
        if (profile.Lut != null) c = Vector3.Lerp(c, profile.Lut.Sample(c), Math.Clamp(profile.LutIntensity, 0f, 1f));
        // Contrast stretches around mid-grey, which stays put: at contrast 1.2, 0.75 becomes 0.25
        // × 1.2 + 0.5 = 0.8. The clamp after it keeps the result within what Prepare can pack into
        // a byte.
        c = (c - new Vector3(0.5f)) * profile.Contrast + new Vector3(0.5f);
        return Vector3.Clamp(c, Vector3.Zero, Vector3.One);
    }

    public static Color Grade(ColorGradingProfile profile, Color color)
    {
        var c = Grade(profile, new Vector3(color.R, color.G, color.B));
        return new Color(c.X, c.Y, c.Z, color.A);
    }

    /// <summary>Grades the picture in place; <paramref name="time"/> (seconds) drives the vignette's pulse.</summary>
    public void Apply(Span<uint> pixels, int width, int height, ColorGradingProfile profile, int qualityLevel = 1, float time = 0f)
    {
        // An empty size or a span too short for it leaves the picture untouched.
        if (width <= 0 || height <= 0 || pixels.Length < width * height) return;
        Prepare(profile);
        // Brightness must exceed the threshold to bloom and cannot pass 1, so a threshold of 1 or
        // more has nothing to gather.
        var bloom = qualityLevel <= 0 && profile.BloomIntensity > 0f && profile.BloomThreshold < 1f;
        if (bloom) GatherBloom(pixels, width, height, profile.BloomThreshold);
        // The sine completes two cycles per second. With VignetteBlink at 1 the strength is 0.5 at
        // time 0, 1 at 0.125 s and 0 at 0.375 s.
        var vignette = Math.Clamp(profile.VignetteBlink, 0f, 1f) * (0.5f + 0.5f * MathF.Sin(time * 4f * MathF.PI));
        LookUp(pixels, width, height, profile.Outline, vignette);
        if (bloom) AddBloom(pixels, width, height, profile.BloomIntensity);
    }

    private void Prepare(ColorGradingProfile p)
    {
        if (_built && ReferenceEquals(_builtLut, p.Lut) && _builtIntensity == p.LutIntensity && _builtContrast == p.Contrast) return;
        _builtLut = p.Lut;
        _builtIntensity = p.LutIntensity;
        _builtContrast = p.Contrast;
        _built = true;
        Builds++;
        for (var b = 0; b < Levels; b++)
            for (var g = 0; g < Levels; g++)
                for (var r = 0; r < Levels; r++)
                {
                    // Each level stands for the four byte values it covers; grade their middle.
                    var input = new Vector3(r * 4 + 1.5f, g * 4 + 1.5f, b * 4 + 1.5f) / 255f;
                    // The half added here makes the casts below round to nearest instead of
                    // truncating; the largest value, 255.5, still becomes 255.
                    var c = Grade(p, input) * 255f + new Vector3(0.5f);
                    _table[(b * Levels + g) * Levels + r] = (uint)c.X | ((uint)c.Y << 8) | ((uint)c.Z << 16);
                }
    }

    /// <summary>
    /// The weights add up to 256, so the shift brings the result back to 0 to 255: white gives 255
    /// and pure red 76.
    /// </summary>
    private static int Luma(uint p) => ((int)(p & 0xFF) * 77 + (int)((p >> 8) & 0xFF) * 150 + (int)((p >> 16) & 0xFF) * 29) >> 8;

    private void LookUp(Span<uint> pixels, int width, int height, bool outline, float vignette)
    {
        var table = _table;
        // Both rows are replaced together because the last picture row is copied from one to the
        // other and the two are swapped after each row.
        if (_lumaRow.Length != width)
        {
            _lumaRow = new int[width];
            _lumaBelow = new int[width];
        }
        var useVignette = vignette > 0.001f;
        if (useVignette) PrepareVignette(width, height, vignette);
        if (outline) FillLuma(pixels.Slice(0, width), _lumaRow);
        for (var y = 0; y < height; y++)
        {
            var row = pixels.Slice(y * width, width);
            if (outline)
            {
                // Brightness of this row and the next, from the ungraded source, each computed once.
                if (y + 1 < height) FillLuma(pixels.Slice((y + 1) * width, width), _lumaBelow);
                else _lumaRow.AsSpan().CopyTo(_lumaBelow);
            }
            var rowKeep = useVignette ? _vignetteRows[y] : 256;
            for (var x = 0; x < row.Length; x++)
            {
                var p = row[x];
                // Puts the top six bits of each channel side by side as the table index. Red 200,
                // green 100, blue 50 are levels 50, 25 and 12, giving 12 × 4096 + 25 × 64 + 50 =
                // 50802.
                var graded = table[((p >> 2) & 0x3F) | ((p >> 4) & 0xFC0) | ((p >> 6) & 0x3F000)];
                if (outline)
                {
                    var l = _lumaRow[x];
                    var right = x + 1 < row.Length ? _lumaRow[x + 1] : l;
                    // Compares with the right and lower neighbours only. Brightness 100 beside 125
                    // and above 80 gives 25 + 20 = 45, over the limit, so the pixel drops to a
                    // quarter. The mask removes bits shifted in from the neighbouring channel.
                    if (Math.Abs(right - l) + Math.Abs(_lumaBelow[x] - l) > OutlineEdge) graded = (graded >> 2) & 0x3F3F3F;
                }
                if (useVignette)
                {
                    // Both factors are in 1/256, so the shift returns the product to that scale:
                    // 256 with 256 stays 256, meaning unchanged, and 128 with 128 gives 64, a
                    // quarter.
                    var keep = (uint)(rowKeep * _vignetteColumns[x] >> 8);
                    if (keep < 256)
                        graded = (((graded & 0xFF) * keep) >> 8) | ((((graded >> 8) & 0xFF) * keep >> 8) << 8) | ((((graded >> 16) & 0xFF) * keep >> 8) << 16);
                }
                row[x] = graded | (p & 0xFF000000);
            }
            // The lower row's brightness was read before its pixels were graded, so the swap hands
            // the next row ungraded values without reading the picture again.
            if (outline) (_lumaRow, _lumaBelow) = (_lumaBelow, _lumaRow);
        }
    }

    private static void FillLuma(ReadOnlySpan<uint> row, int[] into)
    {
        for (var x = 0; x < row.Length; x++) into[x] = Luma(row[x]);
    }

    /// <summary>The edge darkening as a product of a column and a row factor (in 1/256): 1 in the middle, less towards the edges.</summary>
    private void PrepareVignette(int width, int height, float strength)
    {
        if (_vignetteColumns.Length != width) _vignetteColumns = new int[width];
        if (_vignetteRows.Length != height) _vignetteRows = new int[height];
        // d runs from about -1 to 1 across the picture, measured at pixel centres. For width 4 and
        // strength 1 the factors are 184, 248, 248, 184. They are refilled on each call because
        // the strength pulses; only the arrays are reused.
        for (var x = 0; x < width; x++) { var d = (x + 0.5f) / width * 2f - 1f; _vignetteColumns[x] = (int)(256f * Math.Max(0f, 1f - strength * d * d * 0.5f)); }
        for (var y = 0; y < height; y++) { var d = (y + 0.5f) / height * 2f - 1f; _vignetteRows[y] = (int)(256f * Math.Max(0f, 1f - strength * d * d * 0.5f)); }
    }

    private void GatherBloom(Span<uint> pixels, int width, int height, float threshold)
    {
        // Rounds up so that leftover pixels get a cell: width 20 needs 3. AddBloom must compute
        // the same sizes to index the cells correctly.
        int bw = (width + BloomScale - 1) / BloomScale, bh = (height + BloomScale - 1) / BloomScale;
        if (_bloom.Length != bw * bh)
        {
            _bloom = new Vector3[bw * bh];
            _bloomScratch = new Vector3[bw * bh];
        }
        // Cells are summed into below, so light left from the previous picture has to go first.
        Array.Clear(_bloom);
        var cut = (int)(Math.Clamp(threshold, 0f, 1f) * 255f);
        for (var y = 0; y < height; y++)
        {
            var row = pixels.Slice(y * width, width);
            var cell = y / BloomScale * bw;
            for (var x = 0; x < width; x++)
            {
                var p = row[x];
                if (Luma(p) <= cut) continue;
                // Only the part above the cut counts. A strongly coloured pixel can pass on
                // brightness while one channel lies below the cut, so sums can go negative until
                // the Max below.
                _bloom[cell + x / BloomScale] += new Vector3(p & 0xFF, (p >> 8) & 0xFF, (p >> 16) & 0xFF) - new Vector3(cut);
            }
        }
        // Turns the sum of 64 pixels into an average from 0 to 1. At threshold 0.8 the cut is 204,
        // so a full cell of white gives 51 / 255 = 0.2.
        var scale = 1f / (255f * BloomScale * BloomScale);
        for (var i = 0; i < _bloom.Length; i++) _bloom[i] = Vector3.Max(_bloom[i] * scale, Vector3.Zero);
        // Each pass spreads light by one cell in every direction, so two passes carry it two cells
        // out.
        for (var pass = 0; pass < 2; pass++) Blur(bw, bh);
    }

    /// <summary>
    /// Averages three cells across into the scratch buffer, then three down back into _bloom. The
    /// second buffer keeps already blurred cells out of their neighbours' sums. Clamped indices
    /// repeat the border cell, so dividing by 3 holds at the edges too.
    /// </summary>
    private void Blur(int bw, int bh)
    {
        for (var y = 0; y < bh; y++)
            for (var x = 0; x < bw; x++)
            {
                var sum = Vector3.Zero;
                for (var dx = -1; dx <= 1; dx++) sum += _bloom[y * bw + Math.Clamp(x + dx, 0, bw - 1)];
                _bloomScratch[y * bw + x] = sum / 3f;
            }
        for (var y = 0; y < bh; y++)
            for (var x = 0; x < bw; x++)
            {
                var sum = Vector3.Zero;
                for (var dy = -1; dy <= 1; dy++) sum += _bloomScratch[Math.Clamp(y + dy, 0, bh - 1) * bw + x];
                _bloom[y * bw + x] = sum / 3f;
            }
    }

    private void AddBloom(Span<uint> pixels, int width, int height, float intensity)
    {
        int bw = (width + BloomScale - 1) / BloomScale, bh = (height + BloomScale - 1) / BloomScale;
        // Brings cells back to byte scale and doubles them: a cell of 0.2 at intensity 1 adds 102
        // to each channel.
        var gain = intensity * 255f * 2f;
        for (var y = 0; y < height; y++)
        {
            var fy = Math.Clamp((y + 0.5f) / BloomScale - 0.5f, 0f, bh - 1);
            int y0 = (int)fy, y1 = Math.Min(y0 + 1, bh - 1);
            var ty = fy - y0;
            var row = pixels.Slice(y * width, width);
            for (var x = 0; x < width; x++)
            {
                // Position measured between cell centres, for a smooth blend instead of visible
                // blocks. Pixel 10 gives 10.5 / 8 - 0.5 = 0.8125, so it takes 81% from cell 1 and
                // the rest from cell 0. Pixels 0 to 3 clamp to cell 0 alone.
                var fx = Math.Clamp((x + 0.5f) / BloomScale - 0.5f, 0f, bw - 1);
                int x0 = (int)fx, x1 = Math.Min(x0 + 1, bw - 1);
                var tx = fx - x0;
                var glow = Vector3.Lerp(
                    Vector3.Lerp(_bloom[y0 * bw + x0], _bloom[y0 * bw + x1], tx),
                    Vector3.Lerp(_bloom[y1 * bw + x0], _bloom[y1 * bw + x1], tx), ty) * gain;
                // Glow is never negative, so a total below 1 means each channel would truncate to
                // 0 and the pixel would not change.
                if (glow.X + glow.Y + glow.Z < 1f) continue;
                var p = row[x];
                // Capped at 255 because a larger sum would spill into the next channel's bits.
                var r = Math.Min(255, (int)(p & 0xFF) + (int)glow.X);
                var g = Math.Min(255, (int)((p >> 8) & 0xFF) + (int)glow.Y);
                var b = Math.Min(255, (int)((p >> 16) & 0xFF) + (int)glow.Z);
                row[x] = (uint)r | ((uint)g << 8) | ((uint)b << 16) | (p & 0xFF000000);
            }
        }
    }
}
