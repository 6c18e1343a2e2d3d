/*
 * Builds the files of two battle-ground stages and one shared shadow picture as paths and bytes in
 * memory; writing them out is left to the caller. Render asks Harbour and Lanterns for a Stage
 * whose layers each carry their own paint callback, then derives the JSON, the skeleton and the
 * PNGs from that one description, so names and scales agree between them. Picture sets up a canvas
 * in layer units with y pointing up and hands it to the callback, which paints from back to front,
 * mostly through Cel. No state is kept between calls, and the scattered details come from random
 * generators with set seeds, so they repeat from run to run.
 */
using System.Text.Json;
using Brackenfall.Engine.Animation;
using Brackenfall.Game;
using SkiaSharp;

namespace Brackenfall.ContentGen.Art;

/// <summary>
/// The battle-ground bundles under content/battlegrounds/: per stage its battle-ground asset
/// ("BattleImage_" and two digits, with the fight stage's size and its sound bank), its stage
/// template of four parallax layers (sky, far scenery, near scenery, floor), the background
/// skeleton with "Idle", "Shake", "FadeIn" and "FadeOut", and the layers' pictures, drawn like
/// the roster: dark outlines, a base tone with a hard-edged shadow tone, a thin rim of light.
/// Also the fighters' shadow. Owned by the generator: files it no longer makes there are removed.
/// </summary>
internal static class StageArt
{
    public const string Folder = "battlegrounds";

    /// <summary>Height of the camera's follow target above the floor on a 16:9 screen; layers that scroll vertically are placed for it.</summary>
    private const float RestingCameraHeight = 5.2f;

    /// <summary>
    /// Width, Height and Y are in layer units; PixelsPerUnit only sets the resolution, so it can
    /// change without touching a painter. Name does more than label: it becomes the picture's file
    /// name, the bone and slot name, and the key by which Skeleton picks how far the layer moves.
    /// Paint receives the layer itself so that it can read Width and Height.
    /// </summary>
    private sealed record Layer(string Name, float Width, float Height, float PixelsPerUnit, float Y, float ScrollX, float ScrollZ, Action<SKCanvas, Layer> Paint);

    /// <summary>
    /// Number goes into file and asset names and is also parsed as an integer to seed the shake, so
    /// it must consist of digits. Layers are listed from back to front, and bones, slots and
    /// template entries keep that order.
    /// </summary>
    private sealed record Stage(string Number, string SoundBank, Layer[] Layers);

    /// <summary>
    /// Yields seven files per stage (asset, template, skeleton, four pictures) and the shadow, 15
    /// in all. Only the two size values are read from the stage argument, and both stages get the
    /// same ones.
    /// </summary>
    public static List<(string Path, byte[] Bytes)> Render(BF_StageData stage)
    {
        var files = new List<(string, byte[])>();
        foreach (var s in new[] { Harbour(), Lanterns() })
        {
            var folder = $"{Folder}/battleground_{s.Number}";
            var template = $"Stage_{s.Number}";
            // The asset points at the template by name and takes "sky.png" as its picture, so a
            // stage must keep a layer called "sky".
            files.Add(($"{folder}/BattleImage_{s.Number}.json", Json(new Dictionary<string, object>
            {
                ["name"] = $"BattleImage_{s.Number}",
                ["image_name"] = $"Stage_{s.Number}_Name",
                ["prefabName"] = template,
                ["image_sprite"] = "sky.png",
                ["loading_prefab"] = template,
                ["stage_template"] = template,
                ["statium_width"] = stage.statium_width,
                ["statium_height"] = stage.statium_height,
                ["sound_bank"] = s.SoundBank,
                ["music"] = "Music",
                ["ambience"] = "Ambience",
            })));
            // Each layer's y is offset by the resting camera height times its vertical scroll
            // factor. The sky, with Y 9.6 and factor -0.8, is written as 9.6 - 4.16 = 5.44; a
            // floor with factor 0 keeps its Y of -2.3. Changing a vertical factor therefore also
            // moves the written position.
            files.Add(($"{folder}/{template}.template.json", Json(new Dictionary<string, object>
            {
                ["name"] = template,
                ["skeleton"] = "background" + SkeletonJson.FileExtension,
                ["layers"] = s.Layers.Select(l => new Dictionary<string, object>
                {
                    ["name"] = l.Name, ["image"] = l.Name + ".png", ["pixels_per_unit"] = l.PixelsPerUnit,
                    ["x"] = 0f, ["y"] = l.Y + RestingCameraHeight * l.ScrollZ, ["z"] = 0f,
                    ["scroll_x"] = l.ScrollX, ["scroll_z"] = l.ScrollZ,
                }).ToList(),
            })));
            files.Add(($"{folder}/background{SkeletonJson.FileExtension}", System.Text.Encoding.UTF8.GetBytes(SkeletonJson.Write(Skeleton(s)))));
            foreach (var l in s.Layers) files.Add(($"{folder}/{l.Name}.png", Picture(l)));
        }
        files.Add(($"{Folder}/shadow.png", ShadowPicture()));
        return files;
    }

    /// <summary>
    /// Values typed as object are serialized by their runtime type, which lets one dictionary mix
    /// strings, numbers and lists. Keys are written exactly as spelled here, since no naming policy
    /// is set.
    /// </summary>
    private static byte[] Json(object value) =>
        System.Text.Encoding.UTF8.GetBytes(JsonSerializer.Serialize(value, new JsonSerializerOptions { WriteIndented = true }) + "\n");

    // ----- skeleton -----

    /// <summary>A bone and a slot per layer; the clips move and tint them, nearer layers more.</summary>
    private static SkeletonData Skeleton(Stage s)
    {
        var data = new SkeletonData("background") { AtlasWidth = 1, AtlasHeight = 1 }; // no pictures: the layers draw their own
        var root = data.AddBone("root", -1);
        // The list runs parallel to s.Layers: the loops below use one index for both, so neither
        // may be filtered or reordered alone.
        var bones = s.Layers.Select(l => data.AddBone(l.Name, root.Index)).ToList();
        foreach (var b in bones) data.AddSlot(b.Name, b.Index);

        var idle = new Clip(BFE_Idle, 6f);
        for (var i = 0; i < bones.Count; i++)
        {
            // A slow drift for the sky, a gentle breathing sway for the scenery, a still floor.
            var sway = s.Layers[i].Name switch { "sky" => 0.25f, "far" => 0.04f, "near" => 0.06f, _ => 0f };
            // Three keys of an x and y pair each. The sky goes from (0, 0) to (0.25, 0.075) at 3
            // seconds and back, so the clip ends where it began and can repeat without a jump.
            idle.Timelines.Add(Keys(TimelineKind.Translate, bones[i].Index, [0f, 3f, 6f], [0f, 0f, sway, sway * 0.3f, 0f, 0f]));
        }
        data.AddClip(idle);

        var shake = new Clip("Shake", 0.45f);
        // The seed is 8 for stage 01 and 9 for stage 02, so the stages shake differently but
        // repeatably. One generator serves all layers in turn, so adding or reordering layers
        // changes the jolts of those that follow.
        var random = new Random(7 + int.Parse(s.Number, System.Globalization.CultureInfo.InvariantCulture));
        for (var i = 0; i < bones.Count; i++)
        {
            var strength = s.Layers[i].Name switch { "sky" => 0.03f, "far" => 0.08f, "near" => 0.16f, _ => 0.2f };
            // Ten keys, 0.05 seconds apart, put the last one at 0.45, the clip's length; change
            // both together.
            var times = Enumerable.Range(0, 10).Select(k => k * 0.05f).ToArray();
            var values = new float[times.Length * 2];
            // The first and last keys are skipped and stay at zero, so the shake starts and ends
            // with the layer in its place.
            for (var k = 1; k < times.Length - 1; k++)
            {
                // Jolts die away in a straight line: the factor is 8/9 at the first jolt and 1/9
                // at the eighth. For the near layer that limits each axis to about 0.14 units at
                // first and 0.018 at the end.
                var fade = 1f - (float)k / (times.Length - 1);
                values[k * 2] = (float)(random.NextDouble() * 2 - 1) * strength * fade;
                values[k * 2 + 1] = (float)(random.NextDouble() * 2 - 1) * strength * fade;
            }
            shake.Timelines.Add(Keys(TimelineKind.Translate, bones[i].Index, times, values));
        }
        data.AddClip(shake);

        foreach (var (name, from, to) in new[] { ("FadeIn", 0f, 1f), ("FadeOut", 1f, 0f) })
        {
            var clip = new Clip(name, 1f);
            // Color keys address a slot, not a bone as the Translate keys do, hence the lookup by
            // the name both share. Each key holds four values; the first three stay at 1 and only
            // the fourth runs between from and to.
            foreach (var b in bones) clip.Timelines.Add(Keys(TimelineKind.Color, data.SlotIndex(b.Name), [0f, 1f], [1f, 1f, 1f, from, 1f, 1f, 1f, to]));
            data.AddClip(clip);
        }
        return data;
    }

    private const string BFE_Idle = "Idle";

    /// <summary>
    /// Gives each key a linear curve. The values must come as one flat array with a fixed count per
    /// time, two for Translate and four for Color; callers have to keep the lengths in step.
    /// </summary>
    private static KeyTimeline Keys(TimelineKind kind, int target, float[] times, float[] values) =>
        new(kind, target, times, values, Enumerable.Repeat(KeyCurve.Linear, times.Length).ToArray());

    // ----- pictures -----

    private static byte[] Picture(Layer l)
    {
        // The size in pixels follows from units times scale: the sky's 36 by 18 units at 16 become
        // 576 by 288, a floor's 76 by 8 at 40 become 3040 by 320.
        var w = (int)MathF.Round(l.Width * l.PixelsPerUnit);
        var h = (int)MathF.Round(l.Height * l.PixelsPerUnit);
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            // Paint in layer units: x from the left edge, y up from the bottom edge.
            canvas.Translate(0f, h);
            // With the translation above, a point (x, y) lands on pixel (x * scale, h - y *
            // scale); the harbour's sun at (22, 5.5) is centred on (352, 200). The flip also means
            // that the Top of an SKRect, its smaller y, is the lower edge in the finished picture.
            canvas.Scale(l.PixelsPerUnit, -l.PixelsPerUnit);
            l.Paint(canvas, l);
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    private static byte[] ShadowPicture()
    {
        const int w = 160, h = 40;
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            // The dark tone is translucent even in the middle: alpha 150 there, 120 at 60 percent
            // of the radius, then down to 0 at the rim, which leaves no visible edge.
            using var paint = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h / 2f), w / 2f,
                    [new SKColor(0x10, 0x0c, 0x14, 150), new SKColor(0x10, 0x0c, 0x14, 120), new SKColor(0x10, 0x0c, 0x14, 0)], [0f, 0.6f, 1f], SKShaderTileMode.Clamp),
            };
            // Squeezes y to a quarter about the centre, so the circle of radius 80 becomes an
            // ellipse that just fills 160 by 40 and the gradient flattens with it. The cast
            // matters: 40 / 160 in integers would be 0.
            canvas.Scale(1f, (float)h / w, w / 2f, h / 2f);
            canvas.DrawCircle(w / 2f, h / 2f, w / 2f, paint);
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    private static float Stroke => 0.07f;

    /// <summary>
    /// Creates a new paint on each call, which the caller has to dispose; the same goes for Line.
    /// </summary>
    private static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c };

    /// <summary>
    /// The width is in the canvas's current units, so a layer's resolution scales it along with the
    /// shapes. Without a colour the shared outline tone is used.
    /// </summary>
    private static SKPaint Line(float width, SKColor? c = null) => new()
    {
        IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, Color = c ?? Palette.Outline,
        StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
    };

    /// <summary>A shape in the roster's manner: outline, base tone, the shadow tone on its right part, a rim of light on its left edge.</summary>
    private static void Cel(SKCanvas canvas, SKPath shape, SKColor baseTone, SKColor shade, SKColor rim, float shadeFrom, float outline)
    {
        // A stroke is centred on the path, so twice the width puts one full outline outside the
        // shape; the fill that follows hides the inner half.
        using (var o = Line(outline * 2f)) canvas.DrawPath(shape, o);
        using (var f = Fill(baseTone)) canvas.DrawPath(shape, f);
        canvas.Save();
        // The shadow and the rim below are drawn larger than or right up to the silhouette, and
        // this clip trims them to it. It has to be undone before the last outline, whose outer
        // half would otherwise be cut away.
        canvas.ClipPath(shape, SKClipOperation.Intersect, antialias: true);
        var b = shape.Bounds;
        using (var shadow = new SKPath())
        {
            // The terminator: a soft curve leaning across the shape.
            var x = b.Left + b.Width * shadeFrom;
            // Because y points up, Bottom is the upper edge here. The curve starts and ends one
            // unit beyond the bounds so that no unshaded sliver remains. A shadeFrom of 0.62
            // starts the shadow 62 percent across; values well above 1 put it outside the shape
            // and leave the base tone whole.
            shadow.MoveTo(x, b.Bottom + 1f);
            shadow.CubicTo(x + b.Width * 0.08f, b.MidY, x - b.Width * 0.05f, b.MidY, x + b.Width * 0.04f, b.Top - 1f);
            shadow.LineTo(b.Right + 1f, b.Top - 1f);
            shadow.LineTo(b.Right + 1f, b.Bottom + 1f);
            shadow.Close();
            using var s = Fill(shade);
            canvas.DrawPath(shadow, s);
        }
        using (var moved = new SKPath(shape))
        {
            // The copy is shifted right and, with y up, downwards. Subtracting it leaves a thin
            // strip along the left and upper edges, which becomes the rim; if no path results, the
            // shape simply goes without one.
            moved.Transform(SKMatrix.CreateTranslation(outline * 0.9f, -outline * 0.6f));
            using var crescent = shape.Op(moved, SKPathOp.Difference);
            if (crescent != null)
                using (var r = Fill(rim.WithAlpha(200))) canvas.DrawPath(crescent, r);
        }
        canvas.Restore();
        // Drawn once more because the shadow and the rim have covered the line's inner side. At
        // 0.06 it now reaches 0.06 outwards and 0.03 inwards.
        using (var o = Line(outline)) canvas.DrawPath(shape, o);
    }

    /// <summary>
    /// The gradient runs from the layer's upper edge down to y 0, with the middle tone 55 percent
    /// of the way down: at y 8.1 for a height of 18.
    /// </summary>
    private static void Sky(SKCanvas canvas, Layer l, SKColor top, SKColor middle, SKColor bottom)
    {
        using var paint = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, l.Height), new SKPoint(0, 0), [top, middle, bottom], [0f, 0.55f, 1f], SKShaderTileMode.Clamp),
        };
        canvas.DrawRect(0, 0, l.Width, l.Height, paint);
    }

    /// <summary>
    /// Joins a flat ellipse and two round puffs into one outline, so that Cel draws no lines where
    /// they overlap, then cuts it off level at 0.1 sizes below y. The harbour cloud of size 1.3 at
    /// y 12.5 gets its flat base at 12.37 and tops out near 13.87.
    /// </summary>
    private static void Cloud(SKCanvas canvas, float x, float y, float size, SKColor tone, SKColor shade, SKColor rim)
    {
        using var path = new SKPath();
        path.AddOval(new SKRect(x - size * 1.6f, y - size * 0.35f, x + size * 1.6f, y + size * 0.35f));
        using var puff1 = new SKPath();
        puff1.AddCircle(x - size * 0.6f, y + size * 0.25f, size * 0.55f);
        using var puff2 = new SKPath();
        puff2.AddCircle(x + size * 0.3f, y + size * 0.35f, size * 0.7f);
        using var a = path.Op(puff1, SKPathOp.Union);
        using var cloud = a.Op(puff2, SKPathOp.Union);
        using var flat = new SKPath();
        flat.AddRect(new SKRect(x - size * 3f, y - size * 0.1f, x + size * 3f, y + size * 3f));
        using var shape = cloud.Op(flat, SKPathOp.Intersect);
        Cel(canvas, shape, tone, shade, rim, 0.62f, 0.05f);
    }

    // ----- stage 01: a harbour at dusk -----

    private static readonly SKColor DuskTop = new(0x3b, 0x2a, 0x5c), DuskMiddle = new(0xc8, 0x5a, 0x6a), DuskLow = new(0xf6, 0xb0, 0x6b);

    /// <summary>
    /// The layers share their sizes, scales, positions and scroll factors with those of Lanterns;
    /// the stages differ in what is painted. Coordinates inside a painter count from its own
    /// layer's lower left corner.
    /// </summary>
    private static Stage Harbour() => new("01", "sounds/stages/stage_01.json",
    [
        new Layer("sky", 36f, 18f, 16f, 9.6f, -0.94f, -0.8f, (c, l) =>
        {
            Sky(c, l, DuskTop, DuskMiddle, DuskLow);
            // The glow fades to nothing at radius 5 and must come before the sun, whose disc
            // covers its bright centre.
            using (var glow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(22f, 5.5f), 5f, [new SKColor(0xff, 0xe6, 0xa8, 160), new SKColor(0xff, 0xe6, 0xa8, 0)], SKShaderTileMode.Clamp) })
                c.DrawCircle(22f, 5.5f, 5f, glow);
            using (var sun = new SKPath()) { sun.AddCircle(22f, 5.5f, 1.6f); Cel(c, sun, new SKColor(0xff, 0xe0, 0x8a), new SKColor(0xf9, 0xb8, 0x5c), new SKColor(0xff, 0xf8, 0xe0), 0.6f, 0.06f); }
            Cloud(c, 7f, 12.5f, 1.3f, new SKColor(0xf2, 0x9e, 0x9a), new SKColor(0xb9, 0x66, 0x84), new SKColor(0xff, 0xdc, 0xc8));
            Cloud(c, 27f, 14f, 1.0f, new SKColor(0xe8, 0x8e, 0x98), new SKColor(0xa8, 0x5c, 0x80), new SKColor(0xff, 0xd8, 0xc4));
            Cloud(c, 15f, 9f, 0.8f, new SKColor(0xfa, 0xbc, 0x96), new SKColor(0xd8, 0x82, 0x7e), new SKColor(0xff, 0xee, 0xd4));
        }),
        new Layer("far", 44f, 7f, 32f, 4.5f, -0.75f, -0.55f, (c, l) =>
        {
            // Two rows of hills, the back row paler with the haze.
            Ridge(c, l, 3.2f, 2.0f, 11, 3, new SKColor(0x8a, 0x5a, 0x86), new SKColor(0x6e, 0x46, 0x74), new SKColor(0xd8, 0x9c, 0xb0));
            Ridge(c, l, 1.9f, 1.5f, 7, 11, new SKColor(0x5c, 0x3e, 0x6e), new SKColor(0x46, 0x2e, 0x5a), new SKColor(0xc0, 0x84, 0xa4));
            // A lighthouse on the near hill.
            using var tower = new SKPath();
            // Tower, lamp room and roof are separate shapes that meet at y 5.4 and 5.9, so moving
            // or resizing one means adjusting the others by hand. The tip at 6.4 stays inside the
            // layer's height of 7.
            tower.MoveTo(30.6f, 2.6f); tower.LineTo(31.4f, 2.6f); tower.LineTo(31.2f, 5.4f); tower.LineTo(30.8f, 5.4f); tower.Close();
            Cel(c, tower, new SKColor(0xf0, 0xe6, 0xd8), new SKColor(0xc4, 0xb0, 0xa8), SKColors.White, 0.55f, 0.05f);
            using var lamp = new SKPath(); lamp.AddRect(new SKRect(30.7f, 5.4f, 31.3f, 5.9f));
            Cel(c, lamp, new SKColor(0xff, 0xd8, 0x6a), new SKColor(0xe8, 0xa8, 0x4a), SKColors.White, 0.6f, 0.05f);
            using var roof = new SKPath(); roof.MoveTo(30.55f, 5.9f); roof.LineTo(31.45f, 5.9f); roof.LineTo(31f, 6.4f); roof.Close();
            Cel(c, roof, new SKColor(0xc0, 0x44, 0x48), new SKColor(0x8e, 0x2e, 0x3e), new SKColor(0xff, 0x9a, 0x8a), 0.5f, 0.05f);
        }),
        new Layer("near", 60f, 6f, 40f, 4.2f, -0.45f, -0.3f, (c, l) =>
        {
            // Harbour houses with roofs and lit windows along the quay.
            var random = new Random(11);
            var x = 0.6f;
            var walls = new[] { new SKColor(0xe8, 0xc8, 0x9a), new SKColor(0xd6, 0x8c, 0x6e), new SKColor(0xb8, 0xc4, 0xa8), new SKColor(0xe0, 0xb0, 0x84) };
            var i = 0;
            while (x < l.Width - 3f)
            {
                // Each house draws width, height and gap from the generator in this order; an
                // extra draw would change the whole row after it. Widths stay below 3.8 and
                // heights below 3.6, so even the tallest house with its roof, about 5.2, fits the
                // 6 units. Gaps of at least 0.8 leave room for two eaves of 0.25.
                var w = 2.2f + (float)random.NextDouble() * 1.6f;
                var h = 1.8f + (float)random.NextDouble() * 1.8f;
                House(c, x, w, h, walls[i++ % walls.Length]);
                x += w + 0.8f + (float)random.NextDouble() * 2.2f;
            }
        }),
        new Layer("floor", 76f, 8f, 40f, -2.3f, -0.15f, 0f, (c, l) =>
        {
            // The quay: stone blocks on top, the harbour wall below, water at the foot.
            using (var water = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 2.2f), new SKPoint(0, 0), [new SKColor(0x4a, 0x4e, 0x8c), new SKColor(0x2a, 0x2c, 0x5a)], SKShaderTileMode.Clamp) })
                c.DrawRect(0, 0, l.Width, 2.2f, water);
            // The rectangle overshoots both sides by 0.2 so that its left and right outlines fall
            // outside the picture and the wall seems to run on. It also covers the water above y
            // 1.2. A shadeFrom of 0.97 confines the shadow to about the last two units.
            using var wall = new SKPath(); wall.AddRect(new SKRect(-0.2f, 1.2f, l.Width + 0.2f, 6.2f));
            Cel(c, wall, new SKColor(0x9c, 0x86, 0x7c), new SKColor(0x7a, 0x66, 0x66), new SKColor(0xe8, 0xc8, 0xb0), 0.97f, 0.07f);
            using (var joints = Line(0.05f, new SKColor(0x5a, 0x48, 0x50)))
            {
                for (var row = 0; row < 4; row++)
                {
                    var y = 1.2f + row * 1.2f;
                    c.DrawLine(0, y, l.Width, y, joints);
                    // Odd rows start 1.1 further in, half a block, so the upright joints of
                    // neighbouring rows alternate as in a laid wall.
                    for (var xx = (row % 2) * 1.1f; xx < l.Width; xx += 2.2f) c.DrawLine(xx, y, xx, y + 1.2f, joints);
                }
            }
            using var top = new SKPath(); top.AddRect(new SKRect(-0.2f, 6.2f, l.Width + 0.2f, 7.4f));
            Cel(c, top, new SKColor(0xd8, 0xb0, 0x8a), new SKColor(0xb0, 0x86, 0x70), new SKColor(0xff, 0xe8, 0xc8), 0.98f, 0.07f);
            using (var edge = Fill(new SKColor(0xff, 0xd8, 0xa8, 160))) c.DrawRect(0, 7.2f, l.Width, 0.12f, edge);
            // The remainder staggers the ripples: x 1 gives y 0.9, x 4.3 gives 0.69. The result
            // stays between 0.6 and 1.2, within the strip of water that the wall leaves open.
            using (var ripple = Line(0.05f, new SKColor(0x9c, 0x9e, 0xd8)))
                for (var xx = 1f; xx < l.Width; xx += 3.3f) c.DrawLine(xx, 0.6f + (xx % 2f) * 0.3f, xx + 1.2f, 0.6f + (xx % 2f) * 0.3f, ripple);
        }),
    ]);

    /// <summary>
    /// Draws a row of hills as one closed path reaching half a unit beyond either side and below
    /// the picture, which hides its side and bottom lines. Summits lie between half and the full
    /// amplitude above baseHeight: with 3.2 and 2.0, between 4.2 and 5.2. The dips lie at 0.15 of
    /// the amplitude.
    /// </summary>
    private static void Ridge(SKCanvas c, Layer l, float baseHeight, float amplitude, int peaks, int seed, SKColor tone, SKColor shade, SKColor rim)
    {
        var random = new Random(seed);
        using var path = new SKPath();
        path.MoveTo(-0.5f, -0.5f);
        path.LineTo(-0.5f, baseHeight);
        var step = (l.Width + 1f) / peaks;
        for (var i = 0; i < peaks; i++)
        {
            var x0 = -0.5f + i * step;
            var top = baseHeight + amplitude * (0.5f + (float)random.NextDouble() * 0.5f);
            path.CubicTo(x0 + step * 0.25f, top, x0 + step * 0.45f, top, x0 + step * 0.5f, top);
            path.CubicTo(x0 + step * 0.6f, top, x0 + step * 0.8f, baseHeight, x0 + step, baseHeight + amplitude * 0.15f);
        }
        path.LineTo(l.Width + 0.5f, -0.5f);
        path.Close();
        // At 1.2 the general shadow falls to the right of the whole ridge and is clipped away,
        // since one shadow across the full range would not suit separate hills; the flanks below
        // replace it.
        Cel(c, path, tone, shade, rim, 1.2f, 0.06f);
        // Peaks are shaded on their right flanks: the sun is low on the right, light comes from the left of each.
        using var flanks = new SKPath();
        // A second generator with the same seed replays the same summit heights, so the flanks
        // meet the peaks. Both loops must keep drawing exactly one number per peak and use the
        // same formula for top.
        var random2 = new Random(seed);
        for (var i = 0; i < peaks; i++)
        {
            var x0 = -0.5f + i * step;
            var top = baseHeight + amplitude * (0.5f + (float)random2.NextDouble() * 0.5f);
            flanks.MoveTo(x0 + step * 0.5f, top);
            flanks.CubicTo(x0 + step * 0.6f, top, x0 + step * 0.8f, baseHeight, x0 + step, baseHeight + amplitude * 0.15f);
            flanks.LineTo(x0 + step * 0.62f, baseHeight - 0.4f);
            flanks.Close();
        }
        c.Save();
        c.ClipPath(path, SKClipOperation.Intersect, true);
        using (var s = Fill(shade)) c.DrawPath(flanks, s);
        c.Restore();
        // The flanks have painted over the inner half of the outline along the right slopes, so it
        // is drawn again.
        using (var o = Line(0.06f)) c.DrawPath(path, o);
    }

    /// <summary>
    /// Stands the house on y 0 and puts a gable on it that overhangs by 0.25 on each side and rises
    /// by 0.42 of the width. The roof comes after the body and covers its upper outline.
    /// </summary>
    private static void House(SKCanvas c, float x, float w, float h, SKColor wall)
    {
        using var body = new SKPath(); body.AddRect(new SKRect(x, 0f, x + w, h));
        Cel(c, body, wall, Darker(wall, 0.78f), Lighter(wall), 0.7f, 0.06f);
        using var roof = new SKPath();
        roof.MoveTo(x - 0.25f, h); roof.LineTo(x + w + 0.25f, h); roof.LineTo(x + w * 0.5f, h + w * 0.42f); roof.Close();
        var tile = new SKColor(0xb0, 0x4a, 0x44);
        Cel(c, roof, tile, Darker(tile, 0.72f), new SKColor(0xff, 0x9c, 0x84), 0.55f, 0.06f);
        using var window = Fill(new SKColor(0xff, 0xd8, 0x7a));
        using var frame = Line(0.05f);
        // A window is placed only if at least 0.2 of wall remains beside and above it. The
        // smallest house, 2.2 by 1.8, gets two columns (at 0.45 and 1.4) and one row; the largest
        // get three columns and two rows.
        for (var wx = x + 0.45f; wx + 0.5f < x + w - 0.2f; wx += 0.95f)
            for (var wy = 0.9f; wy + 0.6f < h - 0.2f; wy += 1.0f)
            {
                var r = new SKRect(wx, wy, wx + 0.5f, wy + 0.6f);
                c.DrawRect(r, window);
                c.DrawRect(r, frame);
            }
    }

    /// <summary>
    /// Blue is scaled by a further 1.05, which cools the shadow tone: a blue of 154 at 0.78 gives
    /// 126 instead of 120. Only blue is capped, so k must not exceed 1. The result is opaque
    /// whatever alpha came in.
    /// </summary>
    private static SKColor Darker(SKColor c, float k) => new((byte)(c.Red * k), (byte)(c.Green * k), (byte)(c.Blue * k * 1.05f > 255 ? 255 : c.Blue * k * 1.05f));

    /// <summary>
    /// Moves each channel half of the way to 255, rounding down: 154 becomes 204. This cannot
    /// overflow, so no cap is needed.
    /// </summary>
    private static SKColor Lighter(SKColor c) => new((byte)(c.Red + (255 - c.Red) / 2), (byte)(c.Green + (255 - c.Green) / 2), (byte)(c.Blue + (255 - c.Blue) / 2));

    // ----- stage 02: a lantern street at night -----

    private static Stage Lanterns() => new("02", "sounds/stages/stage_02.json",
    [
        new Layer("sky", 36f, 18f, 16f, 9.6f, -0.94f, -0.8f, (c, l) =>
        {
            Sky(c, l, new SKColor(0x0e, 0x12, 0x2e), new SKColor(0x24, 0x2c, 0x5e), new SKColor(0x4a, 0x3e, 0x7a));
            // The 90 stars take x, height and radius in turn from this sequence. They keep to y 6
            // and above, and are painted first so that the moon and the cloud cover those behind
            // them.
            var random = new Random(5);
            using (var star = Fill(new SKColor(0xf4, 0xf0, 0xff, 220)))
                for (var i = 0; i < 90; i++) c.DrawCircle((float)random.NextDouble() * l.Width, 6f + (float)random.NextDouble() * 12f, 0.04f + (float)random.NextDouble() * 0.06f, star);
            using (var glow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(11f, 13.5f), 4f, [new SKColor(0xe8, 0xec, 0xff, 110), new SKColor(0xe8, 0xec, 0xff, 0)], SKShaderTileMode.Clamp) })
                c.DrawCircle(11f, 13.5f, 4f, glow);
            using var moon = new SKPath(); moon.AddCircle(11f, 13.5f, 1.3f);
            Cel(c, moon, new SKColor(0xf2, 0xee, 0xdc), new SKColor(0xc8, 0xc4, 0xc0), SKColors.White, 0.62f, 0.06f);
            Cloud(c, 25f, 11.5f, 1.1f, new SKColor(0x5a, 0x5e, 0x98), new SKColor(0x3e, 0x40, 0x74), new SKColor(0x9c, 0xa4, 0xd8));
        }),
        new Layer("far", 44f, 7f, 32f, 4.5f, -0.75f, -0.55f, (c, l) =>
        {
            // Pagoda roofs and towers against the night, windows lit.
            var random = new Random(21);
            var x = 0.3f;
            while (x < l.Width - 2f)
            {
                // Heights stay below 5, so a pagoda roof of 0.9 still fits the layer's 7 units.
                // The gap can be as small as 0.3, less than the 0.45 of the eaves, so a roof may
                // reach over its neighbour; the tower further right is painted on top.
                var w = 1.6f + (float)random.NextDouble() * 2.4f;
                var h = 1.8f + (float)random.NextDouble() * 3.2f;
                Tower(c, x, w, h, random.Next(2) == 0);
                x += w + 0.3f + (float)random.NextDouble() * 1.2f;
            }
        }),
        new Layer("near", 60f, 6f, 40f, 4.2f, -0.45f, -0.3f, (c, l) =>
        {
            // Posts with a rope of paper lanterns swinging between them.
            for (var x = 2f; x < l.Width; x += 9f)
            {
                using var post = new SKPath(); post.AddRect(new SKRect(x - 0.18f, 0f, x + 0.18f, 5.2f));
                Cel(c, post, new SKColor(0x7a, 0x3a, 0x34), new SKColor(0x56, 0x26, 0x28), new SKColor(0xd8, 0x7a, 0x5c), 0.55f, 0.06f);
                // The posts stand at 2, 11 and so on up to 56. The last has no partner inside the
                // 60 units, so the loop ends there with seven posts and six ropes.
                if (x + 9f > l.Width) break;
                using var rope = new SKPath();
                rope.MoveTo(x, 4.9f);
                rope.QuadTo(x + 4.5f, 3.7f, x + 9f, 4.9f);
                using (var line = Line(0.06f)) c.DrawPath(rope, line);
                for (var k = 1; k <= 4; k++)
                {
                    var t = k / 5f;
                    var lx = x + 9f * t;
                    // Follows the rope's own curve: with its ends at 4.9 and its control point at
                    // 3.7 it hangs 2.4 * t * (1 - t) below the ends, 2.4 being twice the
                    // difference. At t 0.2 the rope is at 4.516 and the lantern's centre 0.45
                    // lower, at 4.066. A change to the rope's heights needs a new factor here.
                    var ly = 4.9f - 2.4f * t * (1 - t) * 2f * 0.5f - 0.45f;
                    using var lantern = new SKPath(); lantern.AddOval(new SKRect(lx - 0.32f, ly - 0.42f, lx + 0.32f, ly + 0.38f));
                    var tone = k % 2 == 0 ? new SKColor(0xf0, 0x5a, 0x48) : new SKColor(0xf6, 0xa8, 0x3e);
                    using (var halo = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(lx, ly), 1.1f, [tone.WithAlpha(120), tone.WithAlpha(0)], SKShaderTileMode.Clamp) })
                        c.DrawCircle(lx, ly, 1.1f, halo);
                    // Painted after the halo so that the lantern stays crisp, and before the caps,
                    // which overlap its upper and lower ends.
                    Cel(c, lantern, tone, Darker(tone, 0.75f), new SKColor(0xff, 0xee, 0xc8), 0.62f, 0.05f);
                    using var cap = Fill(Palette.Outline);
                    c.DrawRect(lx - 0.16f, ly + 0.34f, 0.32f, 0.1f, cap);
                    c.DrawRect(lx - 0.16f, ly - 0.48f, 0.32f, 0.1f, cap);
                }
            }
        }),
        new Layer("floor", 76f, 8f, 40f, -2.3f, -0.15f, 0f, (c, l) =>
        {
            // A street of wooden planks on a stone base.
            using var stone = new SKPath(); stone.AddRect(new SKRect(-0.2f, -0.2f, l.Width + 0.2f, 6.2f));
            Cel(c, stone, new SKColor(0x4c, 0x44, 0x62), new SKColor(0x3a, 0x32, 0x4e), new SKColor(0x8a, 0x80, 0xa8), 0.98f, 0.07f);
            using (var joints = Line(0.05f, new SKColor(0x2a, 0x24, 0x3a)))
                for (var row = 0; row < 5; row++)
                {
                    var y = row * 1.25f;
                    c.DrawLine(0, y, l.Width, y, joints);
                    for (var xx = (row % 2) * 1.3f; xx < l.Width; xx += 2.6f) c.DrawLine(xx, y, xx, y + 1.25f, joints);
                }
            // Has to follow the joints: five rows of 1.25 reach y 6.25, and the deck hides the
            // 0.05 that stick out above the stone. It spans the same heights, 6.2 to 7.4, as the
            // harbour's quay top.
            using var deck = new SKPath(); deck.AddRect(new SKRect(-0.2f, 6.2f, l.Width + 0.2f, 7.4f));
            Cel(c, deck, new SKColor(0xa0, 0x6a, 0x48), new SKColor(0x7c, 0x50, 0x3a), new SKColor(0xe8, 0xb0, 0x7c), 0.98f, 0.07f);
            using (var seams = Line(0.05f))
                for (var xx = 0.8f; xx < l.Width; xx += 1.6f) c.DrawLine(xx, 6.2f, xx, 7.4f, seams);
            using (var edge = Fill(new SKColor(0xff, 0xc8, 0x8a, 140))) c.DrawRect(0, 7.2f, l.Width, 0.12f, edge);
        }),
    ]);

    /// <summary>
    /// Paints a block with some windows lit and, for a pagoda, a roof with drooping eaves. The
    /// early return skips only that roof.
    /// </summary>
    private static void Tower(SKCanvas c, float x, float w, float h, bool pagoda)
    {
        var wall = new SKColor(0x36, 0x34, 0x5c);
        using var body = new SKPath(); body.AddRect(new SKRect(x, 0f, x + w, h));
        Cel(c, body, wall, new SKColor(0x28, 0x26, 0x48), new SKColor(0x6a, 0x6c, 0xa0), 0.66f, 0.05f);
        using var window = Fill(new SKColor(0xff, 0xc8, 0x6a));
        // Seeding from the position gives each tower its own window pattern without drawing from
        // the caller's generator, so a change to the windows does not move the towers. Each window
        // has a two in three chance of being lit.
        var random = new Random((int)(x * 100));
        for (var wx = x + 0.3f; wx + 0.3f < x + w - 0.15f; wx += 0.6f)
            for (var wy = 0.5f; wy + 0.4f < h - 0.2f; wy += 0.8f)
                if (random.Next(3) > 0) c.DrawRect(wx, wy, 0.28f, 0.38f, window);
        if (!pagoda) return;
        using var roof = new SKPath();
        roof.MoveTo(x - 0.45f, h); roof.QuadTo(x + w * 0.5f, h + 0.2f, x + w + 0.45f, h);
        roof.LineTo(x + w * 0.5f, h + 0.9f); roof.Close();
        Cel(c, roof, new SKColor(0x8a, 0x2e, 0x3e), new SKColor(0x62, 0x20, 0x30), new SKColor(0xd8, 0x6a, 0x6a), 0.55f, 0.05f);
    }
}
