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

    [WindowFact]
    public void The_stick_and_the_buttons_are_drawn_over_the_fight_only_when_switched_on()
    {
        var plain = Run("--frames", "60");
        var touch = Run("--frames", "60", "--touch-controls");
        Assert.Equal((1280, 720), (touch.Image.Width, touch.Image.Height));

        // Screen points (origin top-left): the knob at the stick's centre, the skill buttons and
        // the spec button beside their labels, the stick's pad inside its travel.
        (int X, int Y)[] controls = [(240, 500), (990, 640), (1120, 640), (1250, 640), (990, 510)];
        foreach (var (x, y) in controls)
            Assert.True(touch.Brightness(x, y) > plain.Brightness(x, y) + 120, $"a control is drawn at ({x}, {y}): {touch.At(x, y)} over {plain.At(x, y)}");
        Assert.True(touch.Brightness(240, 500) > 450, "the knob is bright");
        // The swipe panel's faint field, and the fight's status line above it all unchanged.
        Assert.True(touch.Brightness(900, 300) > plain.Brightness(900, 300));
        Assert.Equal(plain.At(640, 700), touch.At(640, 700));
    }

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
