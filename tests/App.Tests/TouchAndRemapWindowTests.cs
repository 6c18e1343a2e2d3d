using StbImageSharp;

namespace Brackenfall.App.Tests;

/// <summary>The touch controls over the fight and the controls screen drawn by the program's window; needs a display (CI runs the tests under a virtual one).</summary>
public sealed class TouchAndRemapWindowTests
{
    private sealed record Shot(ImageResult Image)
    {
        public (int R, int G, int B) At(int x, int y)
        {
            var i = (y * Image.Width + x) * 3;
            return (Image.Data[i], Image.Data[i + 1], Image.Data[i + 2]);
        }

        public int Brightness(int x, int y)
        {
            var (r, g, b) = At(x, y);
            return r + g + b;
        }
    }

    // The built program, as a user starts it with these window options, in its own process (one window per process).
    private static Shot Run(params string[] options)
    {
        var folder = Path.Combine(Path.GetTempPath(), "brackenfall-touch-window", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "shot.png");
        try
        {
            var (code, output, error) = ProgramProcess.Run(Path.Combine(folder, "data"), [.. options, "--screenshot", path]);
            Assert.True(code == 0, output + error);
            return new Shot(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static string Content => Repository.Content;

    // Screen points (origin top-left) inside each control, the point of the control's picture
    // drawn there (none for a plain field), and the control's tint: the knob at the stick's centre
    // (idle), the ring of the stick's pad, the skill buttons and the special-move button
    // beside their labels, the swipe panel's faint field.
    private static readonly (string Name, int X, int Y, string? Art, int ArtX, int ArtY, (float R, float G, float B, float A) Tint)[] Controls =
    [
        ("knob", 240, 500, "touch_knob", 50, 50, (1f, 1f, 1f, 0.7f)),
        ("pad ring", 240, 377, "touch_pad", 110, 6, (0.2f, 0.2f, 0.2f, 0.2f)),
        ("A button", 990, 640, "touch_button", 95, 55, (0.85f, 0.88f, 0.95f, 0.45f)),
        ("B button", 1120, 640, "touch_button", 95, 55, (0.85f, 0.88f, 0.95f, 0.45f)),
        ("C button", 1250, 640, "touch_button", 95, 55, (0.85f, 0.88f, 0.95f, 0.45f)),
        ("Spec button", 990, 510, "touch_button", 95, 55, (0.85f, 0.88f, 0.95f, 0.45f)),
        ("swipe panel", 900, 300, null, 0, 0, (1f, 1f, 1f, 0.06f)),
    ];

    /// <summary>A control's colour at a point: its picture's pixel (white and opaque for none) times its tint.</summary>
    private static (float R, float G, float B, float A) Look(string? art, int x, int y, (float R, float G, float B, float A) tint)
    {
        if (art == null) return tint;
        var image = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(Content, "art", "hud", art + ".png")), ColorComponents.RedGreenBlueAlpha);
        var i = (y * image.Width + x) * 4;
        float Channel(int c) => image.Data[i + c] / 255f;
        return (Channel(0) * tint.R, Channel(1) * tint.G, Channel(2) * tint.B, Channel(3) * tint.A);
    }

    [WindowFact]
    public void The_stick_and_the_buttons_are_drawn_over_the_fight_only_when_switched_on()
    {
        var plain = Run("--frames", "60", "--mode", "bf");
        var touch = Run("--frames", "60", "--touch-controls");
        Assert.Equal((1280, 720), (touch.Image.Width, touch.Image.Height));

        // Each control is its colour laid over what the plain fight shows there, however bright
        // the stage behind it: drawn with the controls switched on, absent without them.
        foreach (var (name, x, y, art, artX, artY, tint) in Controls)
        {
            var look = Look(art, artX, artY, tint);
            var behind = plain.At(x, y);
            var expected = (Over(look.R, look.A, behind.R), Over(look.G, look.A, behind.G), Over(look.B, look.A, behind.B));
            var at = $"the {name} at ({x}, {y}): {touch.At(x, y)}, its colour over the fight's {behind} is {expected}";
            Assert.True(Distance(expected, behind) >= 10, "the point shows the control against the fight: " + at);
            Assert.True(Distance(touch.At(x, y), expected) <= 8, at);
        }
        // Away from the controls the two runs show the same fight.
        Assert.Equal(plain.At(640, 700), touch.At(640, 700));
    }

    private static int Over(float colour, float alpha, int behind) => (int)Math.Round(alpha * colour * 255f + (1f - alpha) * behind);

    private static int Distance((int R, int G, int B) a, (int R, int G, int B) b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    [WindowFact]
    public void The_controls_screen_draws_both_panels_with_their_rows()
    {
        var shot = Run("--frames", "30", "--controls");
        // Each panel's first row: a key cell, a pad cell and the action's name in light text.
        foreach (var left in new[] { 25, 665 })
        {
            var key = shot.At(left + 280, 124);
            Assert.InRange(key.B, 90, 115); // the cell's blue-grey
            Assert.True(Enumerable.Range(left + 8, 200).Any(x => shot.At(x, 124).R > 180), $"the row's name is drawn in the panel at {left}");
            Assert.True(Enumerable.Range(left + 290, 140).Any(x => shot.At(x, 124).R > 180), $"the row's key is drawn in the panel at {left}");
            var panel = shot.At(left + 5, 300);
            Assert.InRange(panel.B, 40, 60); // the panel's dark blue
        }
        Assert.True(shot.Brightness(640, 300) < 70, "between the panels: the dark background");
    }
}
