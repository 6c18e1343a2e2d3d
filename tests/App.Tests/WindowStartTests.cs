using StbImageSharp;

namespace Brackenfall.App.Tests;

/// <summary>A test that opens the window: skipped where no display is set (CI runs the tests under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "no display (run the tests under xvfb-run)";
    }
}

/// <summary>
/// The window's start as a user meets it, run as the built program in its own process: without a
/// display it stops at once with one line; with one, its first frame covers the whole window and
/// a machine without sound says so once, quietly.
/// </summary>
public sealed class WindowStartTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brackenfall-window-start", Guid.NewGuid().ToString("N"));

    public WindowStartTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Without_a_display_the_window_stops_at_once_with_one_line_and_exit_code_1()
    {
        if (!OperatingSystem.IsLinux()) return;

        var (code, _, error) = RunProgram([], "DISPLAY", "WAYLAND_DISPLAY", "SDL_VIDEODRIVER");

        Assert.Equal(1, code);
        Assert.Single(error.Trim().Split('\n'));
        Assert.Contains("no display found", error);
    }

    [WindowFact]
    public void The_first_frame_is_drawn_over_the_whole_window_and_missing_sound_is_one_quiet_line()
    {
        string shot = Path.Combine(_dir, "first.png");

        var (code, _, error) = RunProgram(["--screenshot", shot, "--frames", "1"]);

        Assert.True(code == 0, error);
        Assert.DoesNotContain("ALSA lib", error);
        Assert.True(error.Split('\n').Count(l => l.Contains("no audio device, sound off")) <= 1, error);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // Each corner shows the loading screen's background, not an undrawn black area.
        var background = Pixel(image, image.Width / 2, 10);
        Assert.NotEqual((0, 0, 0), background);
        foreach (var (x, y) in new[] { (2, 2), (image.Width - 3, 2), (2, image.Height - 3), (image.Width - 3, image.Height - 3) })
            Assert.Equal(background, Pixel(image, x, y));
    }

    [WindowFact]
    public void With_the_chinese_preference_the_loading_line_is_drawn_in_chinese()
    {
        string shot = Path.Combine(_dir, "zh.png");
        Directory.CreateDirectory(Path.Combine(_dir, "data"));
        File.WriteAllText(Path.Combine(_dir, "data", "preferences.json"),
            """{ "format": 1, "entries": { "PreferedLanguage": { "string": "zh-cn" } } }""");

        // The fight's loading screen: the fight opened directly.
        var (code, _, error) = RunProgram(["--mode", "bf", "--screenshot", shot, "--frames", "1"]);

        Assert.True(code == 0, error);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        // "加载中..." under the title: three wide glyphs drawn left of the centre, where the
        // English line's narrower letters leave gaps; the fallback font draws them, in light grey.
        int Light(int x0, int x1) => Enumerable.Range(385, 30).Sum(y => Enumerable.Range(x0, x1 - x0).Count(x => Pixel(image, x, y).R > 150));
        Assert.True(Light(595, 615) > 20 && Light(617, 637) > 20 && Light(639, 659) > 20, "each Chinese glyph of the loading line has ink");
    }

    private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        int i = (y * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private (int Code, string Out, string Err) RunProgram(string[] args, params string[] unset) =>
        ProgramProcess.Run(Path.Combine(_dir, "data"), args, unset);
}
