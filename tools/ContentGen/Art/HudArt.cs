/*
 * Builds a set of PNG pictures in memory and hands them back as path and byte pairs, writing
 * nothing to disk itself. Render is the entry point: it opens the font, then passes each picture's
 * size and a paint callback to Draw, which makes a clear bitmap, runs the callback at once and
 * encodes the result. The painters work back to front, so the order of their draw calls decides
 * what stays visible. Most of them use pixel coordinates fitted to the size Render asks for, so a
 * size and its painter must change together. DefaultAvatars supplies avatar names and colours and
 * can be enumerated without drawing anything.
 */
using SkiaSharp;

namespace Brackenfall.ContentGen.Art;

/// <summary>
/// The fight HUD's pictures under content/art/hud/: bar frames and fills, stock pips, the ten
/// combo digits, round markers, the round banners, the timer frame, name plates, placeholder
/// avatars and the touch controls' stick and buttons. Fills are drawn in light greys so the HUD can tint them; lettering is the content
/// folder's font, set heavy by a wide outline and slanted for movement.
/// </summary>
internal static class HudArt
{
    public const string Folder = ArtContent.Folder + "/hud";

    /// <summary>
    /// Shared palette. Ink is the dark edge laid under most shapes, so changing it alters bars,
    /// gems, lettering, banners and avatars together.
    /// </summary>
    private static readonly SKColor Ink = new(0x14, 0x12, 0x1c);
    private static readonly SKColor Steel = new(0x3b, 0x40, 0x52);
    private static readonly SKColor SteelLight = new(0x9a, 0xa3, 0xb8);
    private static readonly SKColor Gold = new(0xf2, 0xc1, 0x4e);
    private static readonly SKColor GoldDeep = new(0xb0, 0x6a, 0x12);

    /// <summary>
    /// Returns 94 entries: 17 fixed pictures, 48 default avatars, 12 stock rows, 10 digits, the
    /// hits label and 6 banners. A font that can't be loaded throws before anything is drawn. The
    /// typeface is disposed on return, which is fine for the callbacks because Draw has run each
    /// one by then.
    /// </summary>
    public static List<(string Path, byte[] Bytes)> Render(string fontFile)
    {
        using var typeface = SKTypeface.FromFile(fontFile) ?? throw new InvalidOperationException($"no font at {fontFile}");
        var files = new List<(string, byte[])>
        {
            ($"{Folder}/life_frame.png", Draw(520, 44, c => Frame(c, 520, 44, 10f))),
            ($"{Folder}/life_fill.png", Draw(496, 24, c => Fill(c, 496, 24))),
            ($"{Folder}/sp_frame.png", Draw(300, 24, c => Frame(c, 300, 24, 6f))),
            ($"{Folder}/sp_fill.png", Draw(288, 14, c => Fill(c, 288, 14))),
            ($"{Folder}/ex_frame.png", Draw(150, 22, c => Frame(c, 150, 22, 6f))),
            ($"{Folder}/ex_fill.png", Draw(138, 12, c => Fill(c, 138, 12))),
            ($"{Folder}/round_marker.png", Draw(30, 30, c => Gem(c, 15f, 15f, 13f, Gold, GoldDeep))),
            ($"{Folder}/timer_frame.png", Draw(132, 100, TimerFrame)),
            ($"{Folder}/name_plate.png", Draw(320, 40, NamePlate)),
            ($"{Folder}/arrow.png", Draw(44, 36, Arrow)),
            ($"{Folder}/avatar_frame.png", Draw(100, 100, AvatarFrame)),
            ($"{Folder}/avatars/{FallbackAvatar}", Draw(88, 88, c => Avatar(c, new SKColor(0x5a, 0x5e, 0x6e), new SKColor(0x9a, 0x9c, 0xa6)))),
            ($"{Folder}/side_tag.png", Draw(84, 48, SideTag)),
            ($"{Folder}/touch_pad.png", Draw(220, 220, TouchPad)),
            ($"{Folder}/touch_knob.png", Draw(100, 100, TouchKnob)),
            ($"{Folder}/touch_button.png", Draw(110, 110, c => TouchButton(c, pressed: false))),
            ($"{Folder}/touch_button_down.png", Draw(110, 110, c => TouchButton(c, pressed: true))),
        };
        // The default avatars land in the same folder as the fallback above, so a new name from
        // DefaultAvatars must not equal FallbackAvatar, or two entries would share one path.
        foreach (var (name, ground, skin) in DefaultAvatars())
            files.Add(($"{Folder}/avatars/{name}", Draw(88, 88, c => Avatar(c, ground, skin))));
        // Each count from 1 to 6 gets a lit row and a socket row on the same canvas size with the
        // same pip centres, so stock_3 laid over stock_back_3 lines up pip for pip.
        for (var n = 1; n <= 6; n++)
        {
            var count = n;
            files.Add(($"{Folder}/stock_{n}.png", Draw(Pips.Width, Pips.Height, c => Pips.Draw(c, count, lit: true))));
            files.Add(($"{Folder}/stock_back_{n}.png", Draw(Pips.Width, Pips.Height, c => Pips.Draw(c, count, lit: false))));
        }
        // One look serves the ten digits and, with only the size lowered from 86 to 44, the hits
        // label, so a colour change here reaches both.
        var digitLook = new Lettering(new SKColor(0xff, 0xf4, 0xb8), new SKColor(0xff, 0x9a, 0x1f), Ink, 86f);
        for (var d = 0; d <= 9; d++)
        {
            // The invariant culture keeps the drawn text independent of the machine's regional
            // settings, so the same digit goes into the picture on every build machine.
            var text = d.ToString(System.Globalization.CultureInfo.InvariantCulture);
            files.Add(($"{Folder}/digit_{d}.png", Draw(68, 96, c => Letters(c, typeface, text, 68, 96, digitLook))));
        }
        files.Add(($"{Folder}/hits.png", Draw(150, 56, c => Letters(c, typeface, "HITS", 150, 56, digitLook with { Size = 44f }))));
        files.Add(Banner(typeface, "banner_round", "ROUND", 560, new Lettering(SKColors.White, new SKColor(0x8f, 0xc8, 0xff), Ink, 120f), new SKColor(0x2a, 0x6c, 0xd8)));
        files.Add(Banner(typeface, "banner_ready", "READY", 720, new Lettering(SKColors.White, new SKColor(0x7a, 0xe3, 0xff), Ink, 140f), new SKColor(0x1f, 0x9b, 0xc9)));
        files.Add(Banner(typeface, "banner_fight", "FIGHT!", 760, new Lettering(new SKColor(0xff, 0xf1, 0xc2), new SKColor(0xff, 0x5a, 0x1f), Ink, 150f), new SKColor(0xe0, 0x3c, 0x12)));
        files.Add(Banner(typeface, "banner_ko", "K.O.", 620, new Lettering(new SKColor(0xff, 0xe0, 0xd8), new SKColor(0xe3, 0x13, 0x2c), Ink, 170f), new SKColor(0xb0, 0x0c, 0x1e)));
        files.Add(Banner(typeface, "banner_timeover", "TIME OVER", 860, new Lettering(new SKColor(0xff, 0xf6, 0xd0), new SKColor(0xff, 0xb0, 0x20), Ink, 120f), new SKColor(0xc8, 0x7a, 0x0a)));
        files.Add(Banner(typeface, "banner_winner", "WINNER", 780, new Lettering(new SKColor(0xff, 0xfb, 0xe6), Gold, Ink, 140f), GoldDeep));
        return files;
    }

    /// <summary>
    /// Top and Bottom are the two fill colours and Outline also colours the shadow. Size is the
    /// font size in pixels, from which Letters derives its outline width.
    /// </summary>
    private readonly record struct Lettering(SKColor Top, SKColor Bottom, SKColor Outline, float Size);

    /// <summary>
    /// Runs the painter on a fresh transparent canvas and returns the encoded PNG. The byte array
    /// is copied out before the native objects are disposed, so the caller owns plain managed
    /// memory.
    /// </summary>
    private static byte[] Draw(int width, int height, Action<SKCanvas> paint)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        // The canvas is closed in its own block so that drawing has ended before the image is
        // taken from the bitmap.
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            paint(canvas);
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    private static SKPaint Solid(SKColor color) => new() { IsAntialias = true, Color = color };

    /// <summary>
    /// A paint whose colours are spread evenly from top to bottom; x plays no part. With three
    /// colours the middle one falls halfway: Frame at height 44 runs from 3 to 41, so Steel sits at
    /// 22. Beyond the two ends the end colours continue. The caller disposes the paint.
    /// </summary>
    private static SKPaint Vertical(float top, float bottom, params SKColor[] colors) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), colors, SKShaderTileMode.Clamp),
    };

    /// <summary>A bar's frame: a slanted steel plate with a bevel and a dark slot where the fill sits.</summary>
    private static void Frame(SKCanvas c, int w, int h, float slant)
    {
        using var outer = Slanted(1f, 1f, w - 1f, h - 1f, slant);
        using (var ink = Solid(Ink)) c.DrawPath(outer, ink);
        using var plate = Slanted(3f, 3f, w - 3f, h - 3f, slant);
        using (var steel = Vertical(3f, h - 3f, SteelLight, Steel, new SKColor(0x23, 0x26, 0x33))) c.DrawPath(plate, steel);
        // The slot's inset follows the height, and the sideways inset adds part of the slant. For
        // the 520 by 44 life frame, inset is 9.68, so the slot spans about 12.7 to 507.3 across
        // and is 24.6 high, close to the 496 by 24 life fill. Changing this factor means resizing
        // the fills in Render.
        var inset = h * 0.22f;
        using var slot = Slanted(inset + slant * 0.3f, inset, w - inset - slant * 0.3f, h - inset, slant * 0.6f);
        using (var dark = Vertical(inset, h - inset, new SKColor(0x0b, 0x0a, 0x12), new SKColor(0x22, 0x20, 0x2e))) c.DrawPath(slot, dark);
        using var shine = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f, Color = SKColors.White.WithAlpha(120) };
        c.DrawLine(slant + 6f, 4.5f, w - 8f, 4.5f, shine);
    }

    /// <summary>A fill in light greys with a gloss band on top, tinted by the HUD.</summary>
    private static void Fill(SKCanvas c, int w, int h)
    {
        using (var body = Vertical(0, h, new SKColor(0xff, 0xff, 0xff), new SKColor(0xe6, 0xe6, 0xe6), new SKColor(0xa8, 0xa8, 0xa8))) c.DrawRect(0, 0, w, h, body);
        using (var gloss = Solid(SKColors.White.WithAlpha(110))) c.DrawRect(0, 1f, w, h * 0.3f, gloss);
        using var tick = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 38), StrokeWidth = 1f };
        // Starts at 24 and stops short of the width, so no tick lands on either end: a 288 wide
        // fill gets 11 ticks, at 24 up to 264. They cover only the lower 55 percent, below the
        // gloss.
        for (var x = 24f; x < w; x += 24f) c.DrawLine(x, h * 0.45f, x, h, tick);
    }

    /// <summary>
    /// Builds a parallelogram leaning like a forward slash: the top edge starts slant pixels in
    /// from the left and the bottom edge ends slant pixels short of the right. Left and right are
    /// thus the outermost points, and the slant never widens the shape. The caller disposes the
    /// path.
    /// </summary>
    private static SKPath Slanted(float left, float top, float right, float bottom, float slant)
    {
        var p = new SKPath();
        p.MoveTo(left + slant, top);
        p.LineTo(right, top);
        p.LineTo(right - slant, bottom);
        p.LineTo(left, bottom);
        p.Close();
        return p;
    }

    /// <summary>
    /// Draws a diamond centred on x, y whose tips lie r away. The 3 pixel ink stroke is centred on
    /// the edge, so the body hides its inner half and 1.5 pixels remain outside. The canvas needs
    /// that margin: the round marker's tips at 2 and 28 reach 0.5 and 29.5 in a 30 pixel picture.
    /// </summary>
    private static void Gem(SKCanvas c, float x, float y, float r, SKColor light, SKColor deep)
    {
        using var diamond = new SKPath();
        diamond.MoveTo(x, y - r);
        diamond.LineTo(x + r, y);
        diamond.LineTo(x, y + r);
        diamond.LineTo(x - r, y);
        diamond.Close();
        using (var ink = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3f, Color = Ink, StrokeJoin = SKStrokeJoin.Round }) c.DrawPath(diamond, ink);
        // The highlight is moved up and to the left of the centre so the gem looks lit from that
        // side. The colour passes from white through light at 35 percent of the radius to deep.
        using (var body = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(x - r * 0.3f, y - r * 0.35f), r * 1.3f, [SKColors.White, light, deep], [0f, 0.35f, 1f], SKShaderTileMode.Clamp) })
            c.DrawPath(diamond, body);
        using var facet = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1f, Color = SKColors.White.WithAlpha(150) };
        c.DrawLine(x - r * 0.5f, y, x, y - r * 0.5f, facet);
    }

    /// <summary>Rows of one to six diamond pips: lit (a light fill the HUD tints) or their dark sockets.</summary>
    private static class Pips
    {
        /// <summary>
        /// Room for six pips at a pitch of 26, whatever the count drawn, so a row of two has the
        /// same size as a row of six and its unused places stay transparent. The width is 160;
        /// socket tips run from 4 on the first pip to 156 on the sixth, leaving equal margins.
        /// </summary>
        public const int Width = 6 * 26 + 4;
        public const int Height = 26;

        public static void Draw(SKCanvas c, int count, bool lit)
        {
            for (var i = 0; i < count; i++)
            {
                // Centres run 15, 41, 67 up to 145. The lit gem has radius 10 and the socket 11
                // around the same centre at height 13, and both must keep that centre to stack
                // correctly.
                var x = 15f + i * 26f;
                if (lit) Gem(c, x, 13f, 10f, new SKColor(0xe8, 0xf0, 0xff), new SKColor(0x8c, 0x98, 0xb4));
                else
                {
                    using var socket = new SKPath();
                    socket.MoveTo(x, 2f);
                    socket.LineTo(x + 11f, 13f);
                    socket.LineTo(x, 24f);
                    socket.LineTo(x - 11f, 13f);
                    socket.Close();
                    using (var dark = Solid(new SKColor(0x10, 0x10, 0x18, 200))) c.DrawPath(socket, dark);
                    using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f, Color = SteelLight.WithAlpha(170) };
                    c.DrawPath(socket, rim);
                }
            }
        }
    }

    /// <summary>Text centred in the picture: a wide ink outline, a two-colour fill and a thin light edge on top.</summary>
    private static void Letters(SKCanvas c, SKTypeface typeface, string text, int w, int h, Lettering look)
    {
        using var font = new SKFont(typeface, look.Size) { SkewX = -0.18f, Embolden = true, Subpixel = true };
        using var path = font.GetTextPath(text, new SKPoint(0, 0));
        var bounds = path.TightBounds;
        // Moves the middle of the glyph shape, not of the font's line box, to the picture's
        // centre. If the shape spans 10 to 50 in a 68 wide picture, its middle is 30 and the shift
        // is 4. The bounds are then read again because the gradient and the clip below need the
        // moved position.
        path.Transform(SKMatrix.CreateTranslation(w / 2f - bounds.MidX, h / 2f - bounds.MidY));
        var b = path.TightBounds;
        // Outline width in pixels outside the glyph, at least 4: size 86 gives 7.74, while 44
        // would give 3.96 and is raised to 4. The strokes below use twice this, since half of a
        // stroke falls inside the shape.
        var outline = Math.Max(4f, look.Size * 0.09f);
        using (var shadow = new SKPaint { IsAntialias = true, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = outline * 2f, StrokeJoin = SKStrokeJoin.Round, Color = look.Outline.WithAlpha(120) })
        {
            c.Save();
            c.Translate(outline * 0.5f, outline * 0.7f);
            c.DrawPath(path, shadow);
            c.Restore();
        }
        using (var ink = new SKPaint { IsAntialias = true, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = outline * 2f, StrokeJoin = SKStrokeJoin.Round, Color = look.Outline })
            c.DrawPath(path, ink);
        using (var fill = Vertical(b.Top, b.Bottom, look.Top, look.Top, look.Bottom, look.Bottom))
        {
            // The explicit stops hold Top for the first 42 percent of the glyph height and Bottom
            // for the last 42, leaving a narrow blend between. On letters 100 pixels high the
            // change happens between 42 and 58.
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, b.Top), new SKPoint(0, b.Bottom), [look.Top, look.Top, look.Bottom, look.Bottom], [0f, 0.42f, 0.58f, 1f], SKShaderTileMode.Clamp);
            c.DrawPath(path, fill);
        }
        using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(1f, outline * 0.25f), Color = SKColors.White.WithAlpha(160) };
        c.Save();
        // Limits the light edge to the upper 40 percent of the letters, so it reads as light from
        // above. Save and Restore keep the clip from affecting later drawing on this canvas.
        c.ClipRect(new SKRect(0, 0, w, b.Top + b.Height * 0.4f));
        c.DrawPath(path, edge);
        c.Restore();
    }

    /// <summary>A banner: the word over a slanted band of its colour with two light speed lines.</summary>
    private static (string, byte[]) Banner(SKTypeface typeface, string name, string text, int width, Lettering look, SKColor band)
    {
        const int height = 220;
        return ($"{Folder}/{name}.png", Draw(width, height, c =>
        {
            // The band is drawn first so that lines and letters lie over it. Its alpha rises from
            // 0 to 210 over the first fifth and falls again over the last: on the 560 wide banner
            // the fades are 112 pixels each.
            using (var strip = Slanted(20f, 70f, width - 20f, 160f, 40f))
            using (var paint = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(width, 0),
                    [band.WithAlpha(0), band.WithAlpha(210), band.WithAlpha(210), band.WithAlpha(0)], [0f, 0.2f, 0.8f, 1f], SKShaderTileMode.Clamp),
            })
                c.DrawPath(strip, paint);
            using (var line = new SKPaint { IsAntialias = true, StrokeWidth = 3f, Color = SKColors.White.WithAlpha(170) })
            {
                // The two lines run just above and below the band and mirror each other across the
                // width: on a 560 wide banner, about 67 to 336 on top and 224 to 493 below.
                c.DrawLine(width * 0.12f, 62f, width * 0.6f, 62f, line);
                c.DrawLine(width * 0.4f, 168f, width * 0.88f, 168f, line);
            }
            Letters(c, typeface, text, width, height, look);
        }));
    }

    /// <summary>
    /// Stacks an inked steel shield and a smaller dark face with a gold edge. The coordinates are
    /// fixed for 132 by 100; the 5 pixel stroke adds 2.5 outside the shield, so its right side at
    /// 128 reaches 130.5.
    /// </summary>
    private static void TimerFrame(SKCanvas c)
    {
        using var shield = new SKPath();
        shield.MoveTo(14, 4);
        shield.LineTo(118, 4);
        shield.LineTo(128, 30);
        shield.LineTo(110, 96);
        shield.LineTo(22, 96);
        shield.LineTo(4, 30);
        shield.Close();
        using (var ink = new SKPaint { IsAntialias = true, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = 5f, StrokeJoin = SKStrokeJoin.Round, Color = Ink }) c.DrawPath(shield, ink);
        using (var steel = Vertical(4, 96, SteelLight, Steel, new SKColor(0x1c, 0x1e, 0x2a))) c.DrawPath(shield, steel);
        using var face = new SKPath();
        face.MoveTo(20, 12);
        face.LineTo(112, 12);
        face.LineTo(120, 32);
        face.LineTo(104, 88);
        face.LineTo(28, 88);
        face.LineTo(12, 32);
        face.Close();
        using (var dark = Vertical(12, 88, new SKColor(0x12, 0x10, 0x1c), new SKColor(0x2c, 0x28, 0x3c))) c.DrawPath(face, dark);
        using var gold = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2f, Color = Gold };
        c.DrawPath(face, gold);
    }

    private static void NamePlate(SKCanvas c)
    {
        using var plate = Slanted(2f, 4f, 318f, 36f, 14f);
        // The ink also fills the plate and is opaque, so the translucent body above it mixes with
        // ink and does not let the background through.
        using (var ink = new SKPaint { IsAntialias = true, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = 3f, Color = Ink }) c.DrawPath(plate, ink);
        using (var body = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(320, 0), [new SKColor(0x20, 0x22, 0x30, 235), new SKColor(0x38, 0x3c, 0x52, 200)], SKShaderTileMode.Clamp),
        })
            c.DrawPath(plate, body);
        using var accent = new SKPaint { IsAntialias = true, StrokeWidth = 3f, Color = Gold };
        c.DrawLine(16f, 34f, 300f, 34f, accent);
    }

    /// <summary>
    /// A triangle pointing down, its tip at 22, 32. The ink reaches 2 pixels past each edge, which
    /// the margins of the 44 by 36 canvas allow for.
    /// </summary>
    private static void Arrow(SKCanvas c)
    {
        using var arrow = new SKPath();
        arrow.MoveTo(4, 4);
        arrow.LineTo(40, 4);
        arrow.LineTo(22, 32);
        arrow.Close();
        using (var ink = new SKPaint { IsAntialias = true, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = 4f, StrokeJoin = SKStrokeJoin.Round, Color = Ink }) c.DrawPath(arrow, ink);
        using (var body = Vertical(4, 32, new SKColor(0xff, 0xf6, 0xb0), Gold, GoldDeep)) c.DrawPath(arrow, body);
    }

    /// <summary>A tag that points down at its fighter, drawn light for the side's tint, with a dark edge.</summary>
    private static void SideTag(SKCanvas c)
    {
        using var tag = new SKPath();
        tag.AddRoundRect(new SKRect(3, 3, 81, 37), 8, 8);
        // The pointer is centred at 42, half the 84 wide canvas, and its tip at 45 leaves room for
        // the 2 pixels of outline within the height of 48.
        tag.MoveTo(34, 36);
        tag.LineTo(42, 45);
        tag.LineTo(50, 36);
        tag.Close();
        using (var ink = new SKPaint { IsAntialias = true, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = 4f, StrokeJoin = SKStrokeJoin.Round, Color = Ink }) c.DrawPath(tag, ink);
        using (var body = Vertical(3, 45, SKColors.White, new SKColor(0xd8, 0xdc, 0xe6), new SKColor(0xa8, 0xae, 0xbe))) c.DrawPath(tag, body);
    }

    private static void AvatarFrame(SKCanvas c)
    {
        using (var ink = Solid(Ink)) c.DrawRoundRect(1, 1, 98, 98, 14, 14, ink);
        using (var steel = Vertical(3, 97, SteelLight, Steel, new SKColor(0x1c, 0x1e, 0x2a))) c.DrawRoundRect(3, 3, 94, 94, 12, 12, steel);
        // Clear erases what was painted, leaving a transparent 84 by 84 window, so this has to
        // come last. An 88 pixel avatar centred behind the 100 pixel frame extends 2 pixels under
        // the border on each side, which hides its square edges.
        using var hole = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Clear };
        c.DrawRoundRect(8, 8, 84, 84, 9, 9, hole);
    }

    // The touch controls are drawn white and tinted by the game (idle, held, pressed).

    /// <summary>The stick's pad: a ring around a faint disc.</summary>
    private static void TouchPad(SKCanvas c)
    {
        // The disc is fainter in the middle, alpha 30, than at its edge, alpha 90. The 7 pixel
        // ring on the same radius reaches 107.5 from the centre, inside the 110 available.
        using (var disc = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(110, 110), 104, [SKColors.White.WithAlpha(30), SKColors.White.WithAlpha(90)], SKShaderTileMode.Clamp) })
            c.DrawCircle(110, 110, 104, disc);
        using (var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7, Color = SKColors.White })
            c.DrawCircle(110, 110, 104, ring);
        using var inner = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = SKColors.White.WithAlpha(140) };
        c.DrawCircle(110, 110, 92, inner);
    }

    /// <summary>The stick's knob: a domed disc with a rim.</summary>
    private static void TouchKnob(SKCanvas c)
    {
        // The grey disc shows only as a 5 pixel rim, because the dome covers it out to radius 43
        // of 48. The dome's brightest point is set up and left of the centre.
        using (var rim = Solid(new SKColor(0xb8, 0xbc, 0xc8))) c.DrawCircle(50, 50, 48, rim);
        using (var dome = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(42, 36), 52, [SKColors.White, new SKColor(0xd4, 0xd8, 0xe2)], SKShaderTileMode.Clamp) })
            c.DrawCircle(50, 50, 43, dome);
    }

    /// <summary>A round button: a rim and a glassy face, filled when pressed.</summary>
    private static void TouchButton(SKCanvas c, bool pressed)
    {
        using (var face = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, 6), new SKPoint(0, 104), [SKColors.White.WithAlpha(pressed ? (byte)230 : (byte)120), SKColors.White.WithAlpha(pressed ? (byte)170 : (byte)50)], SKShaderTileMode.Clamp) })
            c.DrawCircle(55, 55, 50, face);
        using (var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = pressed ? 6 : 4, Color = SKColors.White })
            c.DrawCircle(55, 55, 51, rim);
        using var shine = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(pressed ? (byte)60 : (byte)90) };
        c.DrawOval(55, 30, 30, 12, shine);
    }

    /// <summary>The picture for an avatar name that is empty or not one of the defaults.</summary>
    public const string FallbackAvatar = "unknown.png";

    /// <summary>
    /// Indexed by the avatar's second number minus one, so the count here must match the inner loop
    /// of DefaultAvatars.
    /// </summary>
    private static readonly SKColor[] Skins =
    [
        new(0xf4, 0xc9, 0xa0), new(0xe8, 0xb4, 0x8a), new(0xe0, 0xb0, 0x86), new(0xc6, 0x8c, 0x5e),
    ];

    /// <summary>
    /// The 48 default avatars "c01_01.png" .. "c12_04.png": twelve grounds round the colour wheel,
    /// four skins each. The HUD's player and trainer pictures (c01_01, c01_03) keep their colours.
    /// </summary>
    public static IEnumerable<(string Name, SKColor Ground, SKColor Skin)> DefaultAvatars()
    {
        for (var g = 1; g <= 12; g++)
            for (var k = 1; k <= 4; k++)
            {
                var name = $"c{g:00}_{k:00}.png";
                // Groups are 30 degrees of hue apart and the four members 7 apart, so a group
                // spans 21 and never reaches the next. For c02_03 the hue is 30 + 14 = 44, and the
                // last, c12_04, gets 351, still below a full turn.
                var ground = SKColor.FromHsv((g - 1) * 30f + (k - 1) * 7f, 62f, 82f);
                var skin = Skins[k - 1];
                // The two fixed grounds replace the computed hues 0 and 14. The skins given here
                // equal the entries already in Skins, but stating them keeps these two pictures
                // unchanged if that table is edited.
                if (name == "c01_01.png") (ground, skin) = (new SKColor(0x3a, 0x7b, 0xd5), new SKColor(0xf4, 0xc9, 0xa0));
                if (name == "c01_03.png") (ground, skin) = (new SKColor(0xd5, 0x4a, 0x3a), new SKColor(0xe0, 0xb0, 0x86));
                yield return (name, ground, skin);
            }
    }

    /// <summary>A placeholder portrait: a head and shoulders in silhouette on a coloured ground.</summary>
    private static void Avatar(SKCanvas c, SKColor ground, SKColor skin)
    {
        using (var bg = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(44, 30), 70, [ground.WithAlpha(255), new SKColor(0x14, 0x14, 0x20)], SKShaderTileMode.Clamp) })
            c.DrawRect(0, 0, 88, 88, bg);
        // The oval's centre at 92 lies below the picture, so only its top, from 66 down, shows as
        // shoulders.
        using (var body = Solid(new SKColor(0x1c, 0x1a, 0x26))) c.DrawOval(44, 92, 34, 26, body);
        using (var ink = Solid(Ink)) c.DrawCircle(44, 40, 19, ink);
        // The skin colour holds down to the face's middle at 40 and then darkens. Each factor is
        // below 1, so the byte casts can't overflow, and blue drops most, which warms the shade: a
        // red of 244 becomes 195.
        using (var face = Vertical(21, 59, skin, skin, new SKColor((byte)(skin.Red * 0.8f), (byte)(skin.Green * 0.75f), (byte)(skin.Blue * 0.7f)))) c.DrawCircle(44, 40, 16, face);
        // The headband repeats the ground colour. It is as wide as the face's full diameter, 28 to
        // 60, so above the middle its ends run past the curve of the head.
        using (var band = Solid(ground)) c.DrawRect(28, 28, 32, 6, band);
    }
}
