/*
 * Turns the engine's scene trees and canvases into sprite batch calls on one graphics device.
 * DrawWorld walks the scenes once per camera and picks a draw method by renderer type;
 * DrawInterface does the same for the graphics of each canvas. Both get device textures and font
 * systems from two caches, in which null marks a file that failed and is not tried again. Prepare
 * fills the caches ahead of time, and whatever it missed is loaded on first use, counted and
 * logged. The draw helpers work only between the batch's Begin and End.
 */
using Brackenfall.Engine;
using Brackenfall.Engine.Animation;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineColor = Brackenfall.Engine.Color;
using EngineRect = Brackenfall.Engine.Rect;
using EngineTexture = Brackenfall.Engine.Texture;
using NVector2 = System.Numerics.Vector2;
using NVector3 = System.Numerics.Vector3;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Brackenfall.Desktop;

/// <summary>
/// Draws the engine's scenes: first the world under every enabled camera (lowest depth first),
/// then every root canvas over it (by sort order). Within each, objects are drawn in scene and
/// tree order, parents before children, so later siblings cover earlier ones. Screen space here
/// has its origin at the top-left; the engine's has it at the bottom-left.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private static readonly EngineColor DefaultBackground = new(0.05f, 0.05f, 0.07f);

    private readonly GraphicsDevice _device;
    private readonly EngineLoop _loop;
    private readonly SpriteBatch _batch;
    /// <summary>
    /// One white pixel, tinted and stretched to make rectangles, lines and images that have no
    /// texture.
    /// </summary>
    private readonly Texture2D _pixel;
    // By file: the content's texture and whole-file sprite loaders give the same file different objects.
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FontSystem?> _fonts = new(StringComparer.Ordinal);
    private readonly List<Camera> _cameras = new();
    /// <summary>
    /// Scratch list for one canvas at a time; emptied after drawing so it keeps no graphics alive
    /// between frames.
    /// </summary>
    private readonly List<Graphic> _graphics = new();
    private bool _warnedNoFont;

    public SceneRenderer(GraphicsDevice device, EngineLoop loop)
    {
        _device = device;
        _loop = loop;
        _batch = new SpriteBatch(device);
        _pixel = new Texture2D(device, 1, 1);
        _pixel.SetData(new[] { XnaColor.White });
    }

    /// <summary>Textures decoded and uploaded outside <see cref="Prepare"/>: each one was a stall on the frame that first drew it.</summary>
    public int DecodesAfterLoading { get; private set; }

    /// <summary>Font files read into font systems outside <see cref="Prepare"/>.</summary>
    public int FontsAfterLoading { get; private set; }

    /// <summary>Textures decoded and uploaded by <see cref="Prepare"/>.</summary>
    public int PreparedTextures { get; private set; }

    /// <summary>The frame the renderer reports in its warnings.</summary>
    public int Frame { get; set; }

    /// <summary>
    /// True only while Prepare runs; FontsFor reads it to tell an expected font load from a late
    /// one.
    /// </summary>
    private bool _preparing;

    /// <summary>
    /// Decodes and uploads every texture the content has loaded that is not on the device yet,
    /// and reads the default and fallback fonts, so that the first frame that draws any of them
    /// costs what a later one does. The files are decoded side by side; the uploads follow on
    /// this (the device's) thread.
    /// </summary>
    public void Prepare()
    {
        _preparing = true;
        try
        {
            // Keyed by full path like the texture cache, so two texture objects for one file cost
            // a single decode.
            var wanted = new Dictionary<string, EngineTexture>(StringComparer.Ordinal);
            foreach (var t in _loop.Content.Loaded<EngineTexture>()) wanted.TryAdd(t.FullPath, t);
            foreach (var s in _loop.Content.Loaded<Sprite>()) wanted.TryAdd(s.Texture.FullPath, s.Texture);
            foreach (var scene in _loop.SceneRegistry.AllScenes)
                foreach (var root in scene.RootObjects)
                    foreach (var o in root.SelfAndDescendants())
                        foreach (var c in o.Components)
                            if (TextureUsedBy(c) is { } t) wanted.TryAdd(t.FullPath, t);
            // Files already tried are dropped, including those cached as null after a failure.
            foreach (var path in _textures.Keys) wanted.Remove(path);
            var decoded = new TextureFile?[wanted.Count];
            var list = wanted.Values.ToArray();
            // Each iteration writes only its own array slot, so the parallel decodes need no lock,
            // and the slot index still matches the list in the upload loop.
            Parallel.For(0, list.Length, i => decoded[i] = TextureFile.Decode(list[i]));
            for (var i = 0; i < list.Length; i++)
            {
                // A file that failed to decode or upload is stored as null, which keeps TextureOf
                // from reading it again in the middle of a frame.
                _textures[list[i].FullPath] = decoded[i]?.Upload(_device);
                PreparedTextures++;
            }
            // Null asks for the default font, which brings the fallbacks with it. Another font
            // named by a label is still read when first drawn.
            FontsFor(null);
        }
        finally
        {
            // Reset even when something above throws; otherwise later font loads would go
            // uncounted.
            _preparing = false;
        }
    }

    /// <summary>
    /// Has to keep step with the draw methods: a new component type that draws a texture needs an
    /// arm here, or Prepare finds its texture only if the content library lists it as loaded.
    /// </summary>
    private static EngineTexture? TextureUsedBy(Component c) => c switch
    {
        SpriteRenderer { Sprite: { } s } => s.Texture,
        SkeletonRenderer { Atlas: { } a } => a,
        Image { Sprite: { } s } => s.Texture,
        _ => null,
    };

    private int Width => _device.PresentationParameters.BackBufferWidth;
    private int Height => _device.PresentationParameters.BackBufferHeight;

    public void Draw()
    {
        DrawWorld();
        DrawInterface();
    }

    /// <summary>The world under every enabled camera (a post-processing pass may grade it before the interfaces).</summary>
    public void DrawWorld()
    {
        // The engine's idea of the screen must match the back buffer before any camera projects a
        // point, for instance after the window was resized.
        if (_loop.ScreenWidth != Width || _loop.ScreenHeight != Height) _loop.SetScreenSize(Width, Height);
        CollectCameras();
        // When the first camera clears the screen itself, this clear would be wasted; when it does
        // not, the back buffer's old contents would show through.
        if (_cameras.Count == 0 || !_cameras[0].ClearsScreen) _device.Clear(ToXna(DefaultBackground));
        foreach (var camera in _cameras)
        {
            // Each camera has its own batch because deferred sprites reach the device only at End.
            // With one shared batch this clear would run before the earlier cameras' sprites were
            // drawn, instead of wiping them.
            if (camera.ClearsScreen) _device.Clear(ToXna(camera.BackgroundColor));
            Begin();
            foreach (var scene in _loop.SceneRegistry.AllScenes)
                foreach (var root in scene.RootObjects)
                    DrawWorldTree(root, camera);
            _batch.End();
        }
    }

    /// <summary>Every root canvas, by sort order, over what is drawn.</summary>
    public void DrawInterface()
    {
        Begin();
        foreach (var canvas in CanvasOrder.RootCanvases(_loop))
        {
            _graphics.Clear();
            CanvasOrder.Graphics(canvas, _graphics);
            // Only labels need the scale, to turn font size into pixels; images take their
            // rectangle straight in screen pixels.
            var scale = canvas.ScaleFactor;
            foreach (var g in _graphics)
            {
                switch (g)
                {
                    case Image image: DrawImage(image); break;
                    case TextLabel label: DrawLabel(label, scale); break;
                }
            }
        }
        _graphics.Clear();
        _batch.End();
    }

    /// <summary>
    /// Deferred mode keeps the order of the calls, and with no depth test that order alone decides
    /// what covers what. AlphaBlend expects premultiplied colours, which ToXna and TextureFile both
    /// supply.
    /// </summary>
    private void Begin() =>
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);

    private void CollectCameras()
    {
        _cameras.Clear();
        foreach (var scene in _loop.SceneRegistry.AllScenes)
            foreach (var root in scene.RootObjects)
                foreach (var o in root.SelfAndDescendants())
                    if (o.ActiveInHierarchy && o.GetComponent<Camera>() is { IsActiveAndEnabled: true } camera)
                        _cameras.Add(camera);
        // Stable by depth: the order found breaks ties.
        var ordered = _cameras.Select((c, i) => (c, i)).OrderBy(p => p.c.Depth).ThenBy(p => p.i).Select(p => p.c).ToList();
        // The ordered list was made with ToList before this point; a lazy query would read the
        // list just emptied.
        _cameras.Clear();
        _cameras.AddRange(ordered);
    }

    // ----- world -----

    private void DrawWorldTree(SceneObject obj, Camera camera)
    {
        // Returning here hides the whole subtree, not only this object.
        if (!obj.ActiveInHierarchy) return;
        if (obj.GetComponent<Canvas>() != null) return; // interfaces are drawn over the world
        foreach (var c in obj.Components)
        {
            if (!camera.Draws(obj.Layer)) break; // off the camera's layers; its children may be on others
            if (c is not WorldRenderer { IsActiveAndEnabled: true } renderer) continue;
            // A renderer type without a case here draws nothing, and no warning is given.
            switch (renderer)
            {
                case SpriteRenderer sprite: DrawSprite(sprite, camera); break;
                case RectangleRenderer rectangle: DrawRectangle(rectangle, camera); break;
                case LineRenderer line: DrawLine(line, camera); break;
                case SkeletonRenderer skeleton: DrawSkeleton(skeleton, camera); break;
                case TextRenderer text: DrawWorldText(text, camera); break;
            }
        }
        foreach (var child in obj.Children) DrawWorldTree(child, camera);
    }

    /// <summary>
    /// Flips y for the top-left origin: with a height of 1080, an engine y of 1000 becomes 80.
    /// </summary>
    private Vector2 ToScreen(Camera camera, NVector3 world)
    {
        var p = camera.WorldToScreenPoint(world, Width, Height);
        return new Vector2(p.X, Height - p.Y);
    }

    /// <summary>Where the object's origin and its local x and y unit axes land on the screen.</summary>
    private (Vector2 Origin, Vector2 AxisX, Vector2 AxisY) ProjectAxes(Transform t, Camera camera)
    {
        var origin = ToScreen(camera, t.Position);
        // Subtracting the projected origin leaves a direction whose length is the screen pixels
        // per local unit, with the object's scale and the camera's zoom already in it.
        var x = ToScreen(camera, t.TransformPoint(NVector3.UnitX)) - origin;
        var y = ToScreen(camera, t.TransformPoint(NVector3.UnitY)) - origin;
        return (origin, x, y);
    }

    /// <summary>
    /// Draws a texture region as a rectangle of worldSize local units, with its pivot on the
    /// object's origin. Angle, size and mirroring are all read from the two projected axes, so
    /// parent transforms and the camera need no separate handling.
    /// </summary>
    private void DrawQuad(Texture2D texture, Rectangle? source, Vector2 sourceSize, NVector2 pivot, NVector2 worldSize,
        Transform t, Camera camera, EngineColor color, bool flipX, bool flipY)
    {
        var (origin, ax, ay) = ProjectAxes(t, camera);
        var lengthX = ax.Length();
        var lengthY = ay.Length();
        // An axis that shrinks to nothing on screen gives no usable angle, and there would be
        // nothing to see.
        if (lengthX < 1e-6f || lengthY < 1e-6f) return;
        // Local y goes up; on screen "up" is the axis turned a quarter left of x. The opposite means a mirror.
        var mirrored = ax.X * ay.Y - ax.Y * ay.X > 0f;
        // An upright object has axes such as (50, 0) and (0, -50), whose cross product is -2500:
        // not mirrored. With a negative x scale they are (-50, 0) and (0, -50), giving +2500. The
        // angle is then half a turn, and adding a vertical flip to it yields the left-right mirror
        // image.
        var effects = SpriteEffects.None;
        if (flipX) effects |= SpriteEffects.FlipHorizontally;
        // Exclusive or, because a requested flip and a mirrored transform cancel each other out.
        if (flipY ^ mirrored) effects |= SpriteEffects.FlipVertically;
        var rotation = MathF.Atan2(ax.Y, ax.X);
        // The batch scales source pixels: 64 pixels shown as 2 units at 50 screen pixels per unit
        // need 100 / 64 = 1.5625.
        var scale = new Vector2(lengthX * worldSize.X / sourceSize.X, lengthY * worldSize.Y / sourceSize.Y);
        // The pivot counts up from the bottom, the batch's origin down from the top: pivot 0 on a
        // region 32 pixels high becomes 32.
        var pivotPixels = new Vector2(pivot.X * sourceSize.X, (1f - pivot.Y) * sourceSize.Y);
        // The batch flips the image in place but leaves the origin alone, so the pivot must move
        // to its mirrored spot: 8 of 32 becomes 24.
        if ((effects & SpriteEffects.FlipVertically) != 0) pivotPixels.Y = sourceSize.Y - pivotPixels.Y;
        if ((effects & SpriteEffects.FlipHorizontally) != 0) pivotPixels.X = sourceSize.X - pivotPixels.X;
        _batch.Draw(texture, origin, source, ToXna(color), rotation, pivotPixels, scale, effects, 0f);
    }

    private void DrawSprite(SpriteRenderer renderer, Camera camera)
    {
        if (renderer.Sprite is not { } sprite || TextureOf(sprite.Texture) is not { } texture) return;
        var s = sprite.Source;
        DrawQuad(texture, new Rectangle(s.X, s.Y, s.Width, s.Height), new Vector2(s.Width, s.Height), sprite.Pivot,
            sprite.WorldSize, renderer.Transform, camera, renderer.Color, renderer.FlipX, renderer.FlipY);
    }

    /// <summary>
    /// The source size is one pixel, so the rectangle's size acts directly as the scale in local
    /// units.
    /// </summary>
    private void DrawRectangle(RectangleRenderer renderer, Camera camera) =>
        DrawQuad(_pixel, null, Vector2.One, new NVector2(0.5f, 0.5f), renderer.Size, renderer.Transform, camera,
            renderer.Color, false, false);

    /// <summary>
    /// Scratch space, overwritten by the pose for every slot drawn.
    /// </summary>
    private readonly NVector2[] _corners = new NVector2[4];

    /// <summary>Each shown attachment of the pose, in draw order, as a quad from its atlas region (top-left corner first on screen).</summary>
    private void DrawSkeleton(SkeletonRenderer renderer, Camera camera)
    {
        if (renderer.Pose is not { } pose) return;
        // Without an atlas texture the attachments still appear, as plain tinted quads.
        var texture = renderer.Atlas is { } atlas ? TextureOf(atlas) : null;
        var regions = pose.Data.Regions;
        var t = renderer.Transform;
        foreach (var slot in pose.DrawOrder)
        {
            if (pose.SlotAttachments[slot] is not { } attachment) continue;
            pose.Corners(slot, _corners);
            // Corners: bottom-left, bottom-right, top-right, top-left; the texture's origin is the top-left.
            var topLeft = ToScreen(camera, t.TransformPoint(new NVector3(_corners[3], 0f)));
            var topRight = ToScreen(camera, t.TransformPoint(new NVector3(_corners[2], 0f)));
            var bottomLeft = ToScreen(camera, t.TransformPoint(new NVector3(_corners[0], 0f)));
            // The batch takes one angle and two lengths, so the top and left edges are enough and
            // the bottom-right corner is not read.
            var ax = topRight - topLeft;
            var ay = bottomLeft - topLeft;
            var color = pose.SlotColors[slot] * attachment.Color * renderer.Color;
            // An index outside the atlas gives a default region of zero width, which leaves the
            // source null and selects the white pixel.
            var region = attachment.Region >= 0 && attachment.Region < regions.Count ? regions[attachment.Region] : default;
            var source = texture != null && region.Width > 0 ? new Rectangle(region.X, region.Y, region.Width, region.Height) : (Rectangle?)null;
            var size = source is { } r ? new Vector2(r.Width, r.Height) : Vector2.One;
            // A mirrored quad is drawn with its rows flipped, so y still runs from its top edge.
            var mirrored = ax.X * ay.Y - ax.Y * ay.X < 0f;
            // The y edge runs down the screen here, so the sign test is the reverse of the one in
            // DrawQuad: edges (10, 0) and (0, 20) give +200, not mirrored. With (-10, 0) the
            // result is -200 and the half-turn angle makes the batch draw upwards, hence the start
            // at the bottom-left corner.
            var effects = mirrored ? SpriteEffects.FlipVertically : SpriteEffects.None;
            var origin = mirrored ? bottomLeft : topLeft;
            var down = mirrored ? -ay : ay;
            var lengthX = ax.Length();
            var lengthY = down.Length();
            if (lengthX < 1e-4f || lengthY < 1e-4f) continue;
            _batch.Draw(source != null ? texture! : _pixel, origin, source, ToXna(color), MathF.Atan2(ax.Y, ax.X), Vector2.Zero,
                new Vector2(lengthX / size.X, lengthY / size.Y), effects, 0f);
        }
    }

    private void DrawLine(LineRenderer line, Camera camera)
    {
        var points = line.Points;
        if (points.Count < 2) return;
        // Four points make three segments when open and four when closed; the modulo below brings
        // the last one back to point 0.
        var segments = line.Closed ? points.Count : points.Count - 1;
        for (var i = 0; i < segments; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Count];
            if (!line.UseWorldSpace)
            {
                a = line.Transform.TransformPoint(a);
                b = line.Transform.TransformPoint(b);
            }
            DrawSegment(ToScreen(camera, a), ToScreen(camera, b), line.Width, line.Color);
        }
    }

    private void DrawSegment(Vector2 a, Vector2 b, float width, EngineColor color)
    {
        var d = b - a;
        var length = d.Length();
        // Points that fall on the same pixel give no direction to draw along.
        if (length < 1e-3f) return;
        // The origin (0, 0.5) puts the middle of the pixel's left edge on the start point, so the
        // width spreads evenly to both sides. Width is used as screen pixels and is never thinner
        // than one.
        _batch.Draw(_pixel, a, null, ToXna(color), MathF.Atan2(d.Y, d.X), new Vector2(0f, 0.5f),
            new Vector2(length, Math.Max(1f, width)), SpriteEffects.None, 0f);
    }

    /// <summary>
    /// Outline offsets: the four sides, then the four diagonals.
    /// </summary>
    private static readonly (float X, float Y)[] TextEdge = [(-1f, 0f), (1f, 0f), (0f, -1f), (0f, 1f), (-1f, -1f), (1f, 1f), (-1f, 1f), (1f, -1f)];

    private void DrawWorldText(TextRenderer text, Camera camera)
    {
        if (string.IsNullOrEmpty(text.Text) || FontsFor(text.Font) is not { } fonts) return;
        var (origin, _, ay) = ProjectAxes(text.Transform, camera);
        // Only the length of the y axis is used, so world text changes size with its object and
        // the camera but stays level. A height of 0.5 at 48 pixels per unit gives 24; below 4
        // pixels the text is skipped.
        var pixels = ay.Length() * text.Height;
        if (pixels < 4f) return;
        // Whole sizes limit how many glyph sizes a zooming camera asks the font system for.
        var font = fonts.GetFont(Math.Min(512f, MathF.Round(pixels)));
        var size = font.MeasureString(text.Text);
        // Whole-pixel positions keep linear sampling from blurring the glyphs.
        var at = new Vector2(MathF.Round(origin.X - size.X / 2f), MathF.Round(origin.Y - font.LineHeight / 2f));
        if (text.Outline > 0f)
        {
            // The outline's alpha is multiplied by the text's, so both fade together. It is drawn
            // first so that the text covers its inner part.
            var edge = ToXna(text.OutlineColor.WithAlpha(text.OutlineColor.A * text.Color.A));
            var o = text.Outline;
            foreach (var (dx, dy) in TextEdge) _batch.DrawString(font, text.Text, at + new Vector2(dx * o, dy * o), edge);
        }
        _batch.DrawString(font, text.Text, at, ToXna(text.Color));
    }

    // ----- interface -----

    private Rectangle ToScreenRectangle(EngineRect r) =>
        new((int)MathF.Round(r.X), (int)MathF.Round(Height - r.Y - r.Height), (int)MathF.Round(r.Width), (int)MathF.Round(r.Height));

    private void DrawImage(Image image)
    {
        if (image.RectTransform is not { } rt) return;
        var target = ToScreenRectangle(rt.ScreenRect);
        // NaN passes through Clamp unchanged, so a fill that is not finite is taken as full before
        // it can reach the width.
        var fill = float.IsFinite(image.FillAmount) ? Math.Clamp(image.FillAmount, 0f, 1f) : 1f;
        var whole = target.Width;
        if (fill < 1f)
        {
            // A fill of 0.25 on 200 pixels leaves 50; filling from the right then moves the left
            // edge by 150.
            target.Width = (int)MathF.Round(whole * fill);
            if (image.FillFromRight) target.X += whole - target.Width;
        }
        if (target.Width <= 0 || target.Height <= 0) return;
        var color = ToXna(image.DisplayColor);
        // Without a sprite, or when its texture failed to load, the image becomes a solid
        // rectangle in its colour.
        if (image.Sprite is { } sprite && TextureOf(sprite.Texture) is { } texture)
        {
            var s = sprite.Source;
            var source = new Rectangle(s.X, s.Y, s.Width, s.Height);
            if (fill < 1f)
            {
                // Cut by the rounded target width rather than by the fill itself, so the visible
                // part keeps its scale: 64 source pixels at 50 of 200 leave 16.
                source.Width = (int)MathF.Round(s.Width * (float)target.Width / whole);
                if (image.FillFromRight) source.X += s.Width - source.Width;
            }
            _batch.Draw(texture, target, source, color);
        }
        else
        {
            _batch.Draw(_pixel, target, color);
        }
    }

    private void DrawLabel(TextLabel label, float canvasScale)
    {
        if (string.IsNullOrEmpty(label.Text) || label.RectTransform is not { } rt) return;
        var fonts = FontsFor(label.Font);
        if (fonts == null) return;
        var pixelSize = Math.Clamp(MathF.Round(label.FontSize * canvasScale), 4f, 512f);
        var font = fonts.GetFont(pixelSize);
        var area = ToScreenRectangle(rt.ScreenRect);
        // Split by hand because each line is aligned by its own width.
        var lines = label.Text.Split('\n');
        var lineHeight = (float)font.LineHeight;
        var blockHeight = lineHeight * lines.Length;
        var (horizontal, vertical) = Split(label.Alignment);
        // Nothing is clipped: a block of 60 pixels centred in an area of 40 starts 10 above it.
        var top = vertical switch
        {
            0 => area.Top,
            1 => area.Top + (area.Height - blockHeight) / 2f,
            _ => area.Bottom - blockHeight,
        };
        var color = ToXna(label.DisplayColor);
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            // An empty line draws nothing but keeps its height, since positions come from the
            // line's index.
            if (line.Length == 0) continue;
            var width = font.MeasureString(line).X;
            var left = horizontal switch
            {
                0 => area.Left,
                1 => area.Left + (area.Width - width) / 2f,
                _ => area.Right - width,
            };
            _batch.DrawString(font, line, new Vector2(MathF.Round(left), MathF.Round(top + i * lineHeight)), color);
        }
    }

    private static (int Horizontal, int Vertical) Split(TextAlignment alignment)
    {
        // Relies on the enum's numbering, three horizontal choices to each vertical row: 5 gives
        // (2, 1), right and middle. Reordering its values would move every label.
        var index = (int)alignment;
        return (index % 3, index / 3);
    }

    /// <summary>
    /// Null stands for the default font. The result is null when no font can be had, and callers
    /// then skip their text.
    /// </summary>
    private FontSystem? FontsFor(FontAsset? asset)
    {
        asset ??= _loop.Content.Load<FontAsset>(ContentLibrary.DefaultFontPath);
        if (asset == null)
        {
            if (!_warnedNoFont) Log.Warning($"no font at content \"{ContentLibrary.DefaultFontPath}\"; text is not drawn");
            _warnedNoFont = true;
            return null;
        }
        // A hit may be null: that font failed earlier, and its warning is not repeated each frame.
        if (_fonts.TryGetValue(asset.ContentPath, out var cached)) return cached;
        if (!_preparing)
        {
            FontsAfterLoading++;
            Log.Warning($"font \"{asset.ContentPath}\" read on frame {Frame}, after loading");
        }
        FontSystem? system = null;
        try
        {
            system = new FontSystem();
            // The font's own file goes in before the fallbacks, because glyphs are looked up in
            // the order the files were added.
            system.AddFont(asset.Data);
            AddFallbackFonts(system, asset);
        }
        catch (Exception e)
        {
            Log.Warning($"font \"{asset.ContentPath}\" cannot be used: {e.Message}");
            // A half-built system is released, and the null stored below records the failure.
            system?.Dispose();
            system = null;
        }
        _fonts[asset.ContentPath] = system;
        return system;
    }

    /// <summary>Adds the fallback fonts after a label's own; one that is missing or unusable is left out with a warning.</summary>
    private void AddFallbackFonts(FontSystem system, FontAsset primary)
    {
        foreach (var path in ContentLibrary.FallbackFontPaths)
        {
            // The font being built may itself be on the fallback list and must not be added twice.
            if (_loop.Content.Load<FontAsset>(path) is not { } fallback || fallback.ContentPath == primary.ContentPath) continue;
            try
            {
                system.AddFont(fallback.Data);
            }
            catch (Exception e)
            {
                Log.Warning($"fallback font \"{fallback.ContentPath}\" cannot be used: {e.Message}");
            }
        }
    }

    /// <summary>
    /// Reaching past the cache means Prepare did not cover this file, so the decode is counted and
    /// happens within the current frame.
    /// </summary>
    private Texture2D? TextureOf(EngineTexture texture)
    {
        if (_textures.TryGetValue(texture.FullPath, out var cached)) return cached;
        DecodesAfterLoading++;
        Log.Warning($"texture \"{texture.ContentPath}\" decoded on frame {Frame}, after loading");
        var loaded = TextureFile.Decode(texture)?.Upload(_device);
        _textures[texture.FullPath] = loaded;
        return loaded;
    }

    /// <summary>Colours are drawn with premultiplied alpha.</summary>
    private static XnaColor ToXna(EngineColor c)
    {
        // Clamped before multiplying, as products of tints may leave the range. Red 1 at alpha 0.5
        // becomes 0.5.
        var a = Math.Clamp(c.A, 0f, 1f);
        return new XnaColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    /// <summary>
    /// Releases what this object created; the graphics device came from the caller and is left
    /// alone.
    /// </summary>
    public void Dispose()
    {
        foreach (var t in _textures.Values) t?.Dispose();
        _textures.Clear();
        foreach (var f in _fonts.Values) f?.Dispose();
        _fonts.Clear();
        _pixel.Dispose();
        _batch.Dispose();
    }
}
