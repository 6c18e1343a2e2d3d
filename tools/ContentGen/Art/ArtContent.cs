/*
 * Builds the skeleton JSON and atlas images of two fighters and an orb in memory, then brings a
 * folder on disk into line with them. Render pairs a look with its kit by id, lets Rig,
 * Choreography and Painter supply bones, clips and pixels, and appends the orb and the sheet from
 * EffectArt. The result is a list of relative paths with bytes. Sync compares that list with the
 * disk, so it needs the whole result of Render: whatever lies in the swept folder without being
 * listed counts as stale.
 */
using Brackenfall.Engine.Animation;
using SkiaSharp;

namespace Brackenfall.ContentGen.Art;

/// <summary>
/// The roster's look under content/art/: per fighter a skeleton file with its clips and an atlas
/// image per colourway ("p1", "p2"); the same for the orb the zoner throws. Owned by the
/// generator: files it no longer makes there are removed.
/// </summary>
internal static class ArtContent
{
    public const string Folder = "art";

    public static List<(string Path, byte[] Bytes)> Render(IReadOnlyList<Kit> kits)
    {
        var files = new List<(string, byte[])>();
        foreach (var build in new[] { Looks.Brawler(), Looks.Zoner() })
        {
            // Single throws when no kit, or more than one, carries the look's id, so a renamed kit
            // stops the run instead of quietly losing its art.
            var kit = kits.Single(k => k.Id == build.Id);
            var rig = new Rig(build);
            files.AddRange(Fighter(rig, kit));
        }
        // Kits under this id prefix share one orb skeleton, to which they add a pair of clips per
        // move.
        files.AddRange(Orb(kits.Where(k => k.Id.StartsWith("_c02/", StringComparison.Ordinal)).ToList()));
        // The effect sheet lies under art/effects, inside the folder Sync sweeps by default; left
        // out of this list it would be deleted as stale.
        files.AddRange(EffectArt.Render(kits));
        return files;
    }

    /// <summary>
    /// Fills the rig's own SkeletonData in order: regions and slots, image names, clips, and the
    /// JSON last, because Write has to see the finished data. As an iterator it does this work
    /// while AddRange drains it.
    /// </summary>
    private static IEnumerable<(string, byte[])> Fighter(Rig rig, Kit kit)
    {
        var data = rig.Data;
        var id = rig.Build.Id;
        var parts = rig.Build.Parts;
        // layout[i] belongs to parts[i]. Both colourways are painted with this one layout, which
        // lets a single set of regions serve either image.
        var layout = Pack(parts.Select(Painter.PixelSize).ToList(), out var width, out var height);
        data.AtlasWidth = width;
        data.AtlasHeight = height;
        for (var i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            var (w, h) = Painter.PixelSize(p);
            var region = data.AddRegion(new AtlasRegion(p.Name, layout[i].X, layout[i].Y, w, h));
            var (from, to, half) = Painter.Bounds(p);
            var slot = data.AddSlot(p.Name, rig.Bone(p.Bone), p.Name);
            // The part is centred halfway along its extent on the bone, so a part from -0.1 to 0.5
            // gets X = 0.2. Its size is the pixel size turned back into units, which keeps the
            // quad in proportion to the painted region.
            data.DefaultSkin.Set(slot.Index, new Attachment(p.Name, AttachmentKind.Region)
            {
                Region = region, X = (from + to) / 2f, Y = 0f, Width = w / Painter.PixelsPerUnit, Height = h / Painter.PixelsPerUnit,
            });
            _ = half;
        }
        foreach (var colourway in new[] { "p1", "p2" }) data.Images[colourway] = $"{id}_{colourway}.png";
        foreach (var move in kit.Moves)
        {
            var (right, left) = Choreography.Clips(move, rig);
            data.AddClip(right);
            data.AddClip(left);
        }
        var folder = $"{Folder}/{id}";
        yield return ($"{folder}/{id}{SkeletonJson.FileExtension}", System.Text.Encoding.UTF8.GetBytes(SkeletonJson.Write(data)));
        yield return ($"{folder}/{id}_p1.png", Atlas(width, height, parts, layout, rig.Build.P1));
        yield return ($"{folder}/{id}_p2.png", Atlas(width, height, parts, layout, rig.Build.P2));
    }

    /// <summary>The orb: a glowing core in two rings of sparks that turn while it flies; its moves of both orb kinds.</summary>
    private static IEnumerable<(string, byte[])> Orb(List<Kit> orbs)
    {
        var data = new SkeletonData("orb");
        var root = data.AddBone("root", -1);
        var core = data.AddBone("core", root.Index, 0.05f);
        var ring = data.AddBone("ring", core.Index, 0.0f);
        // The sparks hang on the ring at 0, 120 and 240 degrees, so turning the ring bone alone
        // carries them round the core.
        var sparks = Enumerable.Range(0, 3).Select(i => data.AddBone($"spark_{i}", ring.Index, 0.05f, 0f, 0f, i * 120f)).ToList();
        const int size = 128;
        data.AtlasWidth = size * 2;
        data.AtlasHeight = size;
        // The core fills the left 128-pixel square and the spark a 64-pixel square starting at x =
        // 128. The painting further down relies on these same places.
        var coreRegion = data.AddRegion(new AtlasRegion("core", 0, 0, size, size));
        var sparkRegion = data.AddRegion(new AtlasRegion("spark", size, 0, size / 2, size / 2));
        foreach (var s in sparks)
        {
            var slot = data.AddSlot(s.Name, s.Index, "spark");
            data.DefaultSkin.Set(slot.Index, new Attachment("spark", AttachmentKind.Region) { Region = sparkRegion, X = 0.42f, Width = 0.2f, Height = 0.2f });
        }
        var coreSlot = data.AddSlot("core", core.Index, "core");
        data.DefaultSkin.Set(coreSlot.Index, new Attachment("core", AttachmentKind.Region) { Region = coreRegion, Width = 0.8f, Height = 0.8f });
        data.Images["p1"] = "orb_p1.png";
        data.Images["p2"] = "orb_p2.png";
        foreach (var kit in orbs)
            foreach (var move in kit.Moves)
            {
                // The orb is sized by the widest half-width among the move's boxes, with 0.35 as
                // scale 1: a box of 0.7 gives 2. A move without boxes falls back to 0.35 and so to
                // scale 1.
                var scale = move.Records.OfType<Brackenfall.Sim.BFE_MoveFrameData_HitBox_HurtFrame>().SelectMany(r => r.hitboxes).Select(b => b.extends.X.AsFloat).DefaultIfEmpty(0.35f).Max() / 0.35f;
                var duration = move.Duration / 60f;
                foreach (var (facing, sign) in new[] { ("right", 1f), ("left", -1f) })
                {
                    var clip = new Clip($"{move.Name}/{facing}", duration);
                    // One key at time 0 on the root sets size and facing together; the negative X
                    // scale mirrors the bones below it.
                    clip.Timelines.Add(new KeyTimeline(TimelineKind.Scale, root.Index, [0f], [sign * scale, scale], [KeyCurve.Linear]));
                    // Two turns a second, rounded to a whole number so that the ring ends in the
                    // orientation it started in and a loop shows no jump. 45 frames are 0.75 s,
                    // 1.5 turns, rounded to 2; 15 frames give 0.5, which rounds to 0 and leaves
                    // the ring still.
                    var turns = MathF.Round(duration * 2f);
                    clip.Timelines.Add(new KeyTimeline(TimelineKind.Rotate, ring.Index, [0f, duration], [0f, -360f * turns], [KeyCurve.Linear, KeyCurve.Linear]));
                    // Two pulses to 1.08 and back, as five keys with an X and Y value apiece;
                    // starting and ending at 1 keeps the loop seamless.
                    clip.Timelines.Add(new KeyTimeline(TimelineKind.Scale, core.Index, [0f, duration / 4f, duration / 2f, duration * 3f / 4f, duration],
                        [1f, 1f, 1.08f, 1.08f, 1f, 1f, 1.08f, 1.08f, 1f, 1f], Enumerable.Repeat(KeyCurve.Linear, 5).ToArray()));
                    data.AddClip(clip);
                }
            }
        yield return ($"{Folder}/orb/orb{SkeletonJson.FileExtension}", System.Text.Encoding.UTF8.GetBytes(SkeletonJson.Write(data)));
        // The names here must match the image names set on the skeleton above, since the JSON
        // refers to the pictures by them.
        foreach (var (name, glow, heart) in new[] { ("p1", new SKColor(0x3a, 0xd8, 0xc6), new SKColor(0xe8, 0xff, 0xfb)), ("p2", new SKColor(0xff, 0x8c, 0x3e), new SKColor(0xff, 0xf3, 0xd6)) })
        {
            using var bitmap = new SKBitmap(new SKImageInfo(size * 2, size, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                var c = new SKPoint(size / 2f, size / 2f);
                using (var halo = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(c, size / 2f, [glow.WithAlpha(200), glow.WithAlpha(0)], SKShaderTileMode.Clamp) })
                    canvas.DrawCircle(c, size / 2f, halo);
                // This dark disc has a radius of about 34.6 pixels and the body drawn over it
                // about 30.7, which leaves a rim of nearly 4 pixels as the outline.
                using (var outline = new SKPaint { IsAntialias = true, Color = Palette.Outline })
                    canvas.DrawCircle(c, size * 0.27f, outline);
                using (var body = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(c.X - 8, c.Y - 8), size * 0.26f, [heart, glow], SKShaderTileMode.Clamp) })
                    canvas.DrawCircle(c, size * 0.24f, body);
                // The centre (160, 32) is the middle of the spark region, and the radius of 32
                // just fills it.
                var s = new SKPoint(size * 1.25f, size / 4f);
                using (var spark = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(s, size / 4f, [heart, glow, glow.WithAlpha(0)], [0f, 0.35f, 1f], SKShaderTileMode.Clamp) })
                    canvas.DrawCircle(s, size / 4f, spark);
            }
            yield return ($"{Folder}/orb/orb_{name}.png", Png(bitmap));
        }
    }

    private static byte[] Atlas(int width, int height, Part[] parts, List<SKPointI> layout, Palette palette)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            for (var i = 0; i < parts.Length; i++) Painter.Paint(canvas, layout[i].X, layout[i].Y, parts[i], palette);
        }
        return Png(bitmap);
    }

    /// <summary>
    /// Sync compares encoded bytes, not pixels, so a change in how the encoder writes the same
    /// picture is reported as a changed file.
    /// </summary>
    private static byte[] Png(SKBitmap bitmap)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    /// <summary>Shelf packing into a power-of-two width: tallest first, left to right, 2 pixels apart.</summary>
    private static List<SKPointI> Pack(List<(int W, int H)> sizes, out int width, out int height)
    {
        width = 512;
        // Index breaks ties in height, so equal sizes give the same layout on each run and the
        // images stay comparable.
        var order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].H).ThenBy(i => i).ToList();
        var at = new SKPointI[sizes.Count];
        int x = 0, y = 0, shelf = 0;
        foreach (var i in order)
        {
            var (w, h) = sizes[i];
            // Opens a new shelf below the tallest part of the current one. Sizes 300x100, 200x80
            // and 50x60 land at (0, 0), (302, 0) and, as 504 + 50 exceeds 512, (0, 102); the
            // height of 162 is then rounded up to 256.
            if (x + w > width) { x = 0; y += shelf + 2; shelf = 0; }
            at[i] = new SKPointI(x, y);
            x += w + 2;
            shelf = Math.Max(shelf, h);
        }
        height = y + shelf;
        height = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)height);
        return at.ToList();
    }

    /// <summary>Writes the art files that changed and removes stale ones; with <paramref name="check"/> only reports.</summary>
    public static List<string> Sync(string root, List<(string Path, byte[] Bytes)> files, bool check, string folder = Folder)
    {
        var changes = new List<string>();
        var wanted = new HashSet<string>(files.Select(f => Path.GetFullPath(Path.Combine(root, f.Path))), StringComparer.Ordinal);
        foreach (var (path, bytes) in files)
        {
            var full = Path.Combine(root, path);
            var old = File.Exists(full) ? File.ReadAllBytes(full) : null;
            // Equal bytes leave the file and its timestamp untouched.
            if (old != null && old.AsSpan().SequenceEqual(bytes)) continue;
            changes.Add((old == null ? "new " : "changed ") + path);
            if (check) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
        var owned = Path.Combine(root, folder);
        // Sorting reads the complete listing before the first file is handled, so deleting inside
        // the loop doesn't disturb the enumeration, and reports come out in a stable order.
        if (Directory.Exists(owned))
            foreach (var file in Directory.EnumerateFiles(owned, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                if (wanted.Contains(Path.GetFullPath(file))) continue;
                changes.Add("stale " + Path.GetRelativePath(root, file).Replace('\\', '/'));
                if (!check) File.Delete(file);
            }
        return changes;
    }
}
