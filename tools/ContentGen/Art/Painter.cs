using SkiaSharp;

namespace Brackenfall.ContentGen.Art;

/// <summary>
/// Draws body parts as anti-aliased vector art: a dark outline, a base tone, a hard-edged
/// shadow tone on the back half (two-tone cel shading) and a thin rim light along the back edge.
/// Parts are drawn in the bone's space: x along the bone, y across it, in world units.
/// </summary>
internal static class Painter
{
    /// <summary>Atlas pixels per world unit (about two atlas pixels per screen pixel at 720p).</summary>
    public const float PixelsPerUnit = 200f;

    /// <summary>Outline width in world units: 5 atlas pixels, 2 to 3 on screen.</summary>
    public const float Outline = 5f / PixelsPerUnit;

    private const float Pad = 4f / PixelsPerUnit;

    /// <summary>The part's extent in bone space: along (from, to) and across (half height).</summary>
    public static (float From, float To, float Half) Bounds(Part p)
    {
        var r = Math.Max(p.R0, p.R1) * (p.Shape == Shape.Head ? 1.25f : 1f);
        var from = Math.Min(p.Start, 0f) - r - Outline - Pad;
        var to = p.Length + (p.Shape is Shape.Block or Shape.Tail ? 0.03f : r) + Outline + Pad;
        if (p.Shape == Shape.Foot) to = p.Length + 0.05f + Outline + Pad;
        return (from, to, r + Outline + Pad + (p.Shape == Shape.Foot ? 0.04f : 0f));
    }

    /// <summary>Pixel size of the part's picture.</summary>
    public static (int W, int H) PixelSize(Part p)
    {
        var (from, to, half) = Bounds(p);
        return ((int)MathF.Ceiling((to - from) * PixelsPerUnit), (int)MathF.Ceiling(2f * half * PixelsPerUnit));
    }

    /// <summary>Paints the part into the canvas area at (x, y) of its pixel size.</summary>
    public static void Paint(SKCanvas canvas, int x, int y, Part p, Palette pal)
    {
        var (from, _, half) = Bounds(p);
        canvas.Save();
        // Bone space to pixels: x to the right, y up; the picture's top row is the bone's +y side.
        canvas.Translate(x - from * PixelsPerUnit, y + half * PixelsPerUnit);
        canvas.Scale(PixelsPerUnit, -PixelsPerUnit);
        using var body = PathOf(p);
        var front = p.FrontIsUp ? 1f : -1f;
        var (baseColor, shade) = Tones(p.Material, pal);

        using (var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Outline * 2f, Color = Palette.Outline, StrokeJoin = SKStrokeJoin.Round })
            canvas.DrawPath(body, stroke);
        using (var fill = new SKPaint { IsAntialias = true, Color = baseColor }) canvas.DrawPath(body, fill);

        canvas.Save();
        canvas.ClipPath(body, SKClipOperation.Intersect, antialias: true);
        if (p.EndFrom < 1f)
        {
            var (b2, s2) = Tones(p.EndMaterial, pal);
            using var end = new SKPaint { IsAntialias = true, Color = b2 };
            var at = p.Length * p.EndFrom;
            canvas.DrawRect(at, -2f, p.Length + 1f - at, 4f, end);
            using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Outline * 0.7f, Color = Palette.Outline };
            canvas.DrawLine(at, -2f, at, 2f, line);
            Shadow(canvas, p, front, shade, s2, at);
        }
        else Shadow(canvas, p, front, shade, shade, float.PositiveInfinity);
        if (p.Band > 0f)
        {
            var at = p.Length * (1f - p.Band);
            using var band = new SKPaint { IsAntialias = true, Color = pal.Accent };
            canvas.DrawRect(at, -2f, p.Length * p.Band * 0.6f, 4f, band);
            using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Outline * 0.7f, Color = Palette.Outline };
            canvas.DrawLine(at, -2f, at, 2f, line);
            canvas.DrawLine(at + p.Length * p.Band * 0.6f, -2f, at + p.Length * p.Band * 0.6f, 2f, line);
        }
        Details(canvas, p, pal, front);
        Rim(canvas, body, front, pal.Rim);
        canvas.Restore();

        // A second, thinner outline pass keeps inner details from eating the silhouette's edge.
        using (var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Outline, Color = Palette.Outline })
            canvas.DrawPath(body, edge);
        canvas.Restore();
    }

    private static (SKColor Base, SKColor Shade) Tones(Material m, Palette pal) => m switch
    {
        Material.Skin => (pal.Skin, pal.SkinShade),
        Material.Main => (pal.Main, pal.MainShade),
        Material.Second => (pal.Second, pal.SecondShade),
        Material.Accent => (pal.Accent, pal.AccentShade),
        _ => (pal.Hair, pal.HairShade),
    };

    /// <summary>The back half in the shadow tone, its edge a gentle curve rather than a ruler line.</summary>
    private static void Shadow(SKCanvas canvas, Part p, float front, SKColor shade, SKColor endShade, float endAt)
    {
        using var path = new SKPath();
        var r = Math.Max(p.R0, p.R1);
        var from = Math.Min(p.Start, 0f) - r - 0.1f;
        var to = p.Length + r + 0.2f;
        // The terminator sits a little toward the front near the middle of the part.
        path.MoveTo(from, 0.1f * front * r);
        path.CubicTo(p.Length * 0.3f, -0.05f * front * r, p.Length * 0.7f, -0.2f * front * r, to, 0.05f * front * r);
        path.LineTo(to, -front * 2f);
        path.LineTo(from, -front * 2f);
        path.Close();
        using var paint = new SKPaint { IsAntialias = true, Color = shade };
        if (endAt < p.Length)
        {
            canvas.Save();
            canvas.ClipRect(new SKRect(from, -3f, endAt, 3f));
            canvas.DrawPath(path, paint);
            canvas.Restore();
            canvas.Save();
            canvas.ClipRect(new SKRect(endAt, -3f, to + 1f, 3f));
            paint.Color = endShade;
            canvas.DrawPath(path, paint);
            canvas.Restore();
        }
        else canvas.DrawPath(path, paint);
    }

    /// <summary>A crescent of light along the back edge: the part minus itself moved toward the front.</summary>
    private static void Rim(SKCanvas canvas, SKPath body, float front, SKColor rim)
    {
        using var moved = new SKPath(body);
        moved.Transform(SKMatrix.CreateTranslation(0.01f, front * 0.022f));
        using var crescent = body.Op(moved, SKPathOp.Difference);
        if (crescent == null) return;
        using var paint = new SKPaint { IsAntialias = true, Color = rim.WithAlpha(210) };
        canvas.DrawPath(crescent, paint);
    }

    private static SKPath PathOf(Part p)
    {
        var path = new SKPath();
        switch (p.Shape)
        {
            case Shape.Limb:
                Capsule(path, p.Start, p.Length, p.R0, p.R1);
                break;
            case Shape.Block:
            {
                var rect = new SKPath();
                rect.MoveTo(p.Start, -p.R0);
                rect.LineTo(p.Length, -p.R1);
                rect.LineTo(p.Length, p.R1);
                rect.LineTo(p.Start, p.R0);
                rect.Close();
                using var round = new SKPath();
                var corner = Math.Min(p.R0, p.R1) * 0.45f;
                var bounds = new SKRect(p.Start, -Math.Max(p.R0, p.R1), p.Length, Math.Max(p.R0, p.R1));
                using var effect = SKPathEffect.CreateCorner(corner);
                using var paint = new SKPaint { PathEffect = effect, Style = SKPaintStyle.Fill };
                paint.GetFillPath(rect, round);
                path.AddPath(round);
                rect.Dispose();
                _ = bounds;
                break;
            }
            case Shape.Head:
            {
                // Skull and a jaw toward the front; bone x points up through the head.
                var r = p.R0;
                var front = p.FrontIsUp ? 1f : -1f;
                using var skull = new SKPath();
                skull.AddOval(new SKRect(p.Length * 0.42f - r, -r * 0.95f, p.Length * 0.42f + r, r * 0.95f));
                using var jaw = new SKPath();
                jaw.MoveTo(p.Length * 0.25f, -front * r * 0.2f);
                jaw.LineTo(0.0f, front * r * 0.55f);
                jaw.LineTo(p.Length * 0.2f, front * r * 1.02f);
                jaw.LineTo(p.Length * 0.55f, front * r * 0.9f);
                jaw.Close();
                using var joined = skull.Op(jaw, SKPathOp.Union);
                path.AddPath(joined ?? skull);
                break;
            }
            case Shape.Fist:
                path.AddRoundRect(new SKRect(-p.R0 * 0.6f, -p.R0, p.Length + p.R0 * 0.3f, p.R0), p.R0 * 0.7f, p.R0 * 0.7f);
                break;
            case Shape.Foot:
            {
                // Bone x points forward along the sole, y up; the heel sits behind the ankle.
                var r = p.R0;
                path.MoveTo(-r * 1.1f, r * 0.9f);
                path.LineTo(r * 0.9f, r * 1.1f);
                path.CubicTo(p.Length * 0.7f, r * 0.6f, p.Length + 0.05f, r * 0.2f, p.Length + 0.05f, -r * 0.55f);
                path.LineTo(p.Length + 0.04f, -r * 1.05f);
                path.LineTo(-r * 1.2f, -r * 1.05f);
                path.Close();
                break;
            }
            case Shape.Tail:
            {
                path.MoveTo(p.Start, -p.R0);
                path.CubicTo(p.Length * 0.4f, -p.R0 * 1.1f, p.Length * 0.7f, -p.R1 * 1.05f, p.Length, -p.R1);
                path.LineTo(p.Length + 0.03f, p.R1 * 0.85f);
                path.CubicTo(p.Length * 0.6f, p.R1 * 0.9f, p.Length * 0.3f, p.R0, p.Start, p.R0);
                path.Close();
                break;
            }
        }
        return path;
    }

    private static void Capsule(SKPath path, float start, float length, float r0, float r1)
    {
        using var a = new SKPath();
        a.AddCircle(start, 0f, r0);
        using var b = new SKPath();
        b.AddCircle(length, 0f, r1);
        using var quad = new SKPath();
        quad.MoveTo(start, -r0);
        quad.LineTo(length, -r1);
        quad.LineTo(length, r1);
        quad.LineTo(start, r0);
        quad.Close();
        using var ab = a.Op(b, SKPathOp.Union);
        using var all = ab!.Op(quad, SKPathOp.Union);
        path.AddPath(all!);
    }

    /// <summary>Face, hair and trims that make a part read as what it is.</summary>
    private static void Details(SKCanvas canvas, Part p, Palette pal, float front)
    {
        using var ink = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Outline * 0.8f, Color = Palette.Outline, StrokeCap = SKStrokeCap.Round };
        switch (p.Shape)
        {
            case Shape.Head:
            {
                var r = p.R0;
                var cx = p.Length * 0.42f;
                // Hair: a cap over the top and back of the skull, with a few hard locks.
                using var hair = new SKPath();
                hair.MoveTo(cx - r * 0.1f, -front * r * 1.1f);
                hair.CubicTo(cx + r * 1.3f, -front * r * 1.2f, cx + r * 1.35f, front * r * 0.6f, cx + r * 0.75f, front * r * 0.95f);
                hair.LineTo(cx + r * 0.45f, front * r * 0.35f);
                hair.LineTo(cx + r * 0.3f, front * r * 0.55f);
                hair.LineTo(cx + r * 0.15f, front * r * 0.05f);
                hair.LineTo(cx - r * 0.55f, -front * r * 0.55f);
                hair.LineTo(cx - r * 0.5f, -front * r * 1.2f);
                hair.Close();
                using var hairFill = new SKPaint { IsAntialias = true, Color = pal.Hair };
                canvas.DrawPath(hair, hairFill);
                using var hairShade = new SKPaint { IsAntialias = true, Color = pal.HairShade };
                canvas.Save();
                canvas.ClipPath(hair, antialias: true);
                canvas.DrawRect(cx - r * 2f, -front * r * 2f, r * 4f, front * r * 1.3f, hairShade);
                canvas.Restore();
                canvas.DrawPath(hair, ink);
                // Eye and brow, facing front.
                using var eye = new SKPaint { IsAntialias = true, Color = Palette.Eye };
                var ex = cx + r * 0.02f;
                var ey = front * r * 0.62f;
                canvas.DrawOval(new SKRect(ex - r * 0.13f, ey - r * 0.17f, ex + r * 0.13f, ey + r * 0.17f), eye);
                using var pupil = new SKPaint { IsAntialias = true, Color = Palette.Outline };
                canvas.DrawCircle(ex, ey + front * r * 0.07f, r * 0.08f, pupil);
                canvas.DrawLine(ex + r * 0.25f, ey - front * r * 0.2f, ex + r * 0.18f, ey + front * r * 0.22f, ink);
                // Mouth and ear.
                canvas.DrawLine(p.Length * 0.14f, front * r * 0.62f, p.Length * 0.12f, front * r * 0.9f, ink);
                using var ear = new SKPaint { IsAntialias = true, Color = pal.SkinShade };
                canvas.DrawOval(new SKRect(cx - r * 0.12f, -front * r * 0.05f - r * 0.16f, cx + r * 0.18f, -front * r * 0.05f + r * 0.16f), ear);
                break;
            }
            case Shape.Fist:
                for (var i = 1; i <= 2; i++)
                    canvas.DrawLine(p.Length * (0.25f + 0.25f * i), front * p.R0 * 0.2f, p.Length * (0.25f + 0.25f * i), front * p.R0 * 0.95f, ink);
                break;
            case Shape.Block when p.Material is Material.Main or Material.Second:
                // A seam down the front of the garment.
                canvas.DrawLine(p.Start + 0.02f, front * Math.Min(p.R0, p.R1) * 0.45f, p.Length - 0.02f, front * Math.Min(p.R0, p.R1) * 0.5f, ink);
                break;
            case Shape.Tail:
            {
                using var hem = new SKPaint { IsAntialias = true, Color = pal.Accent };
                canvas.DrawRect(p.Length - 0.06f, -2f, 0.1f, 4f, hem);
                canvas.DrawLine(p.Length - 0.06f, -2f, p.Length - 0.06f, 2f, ink);
                break;
            }
        }
    }
}
