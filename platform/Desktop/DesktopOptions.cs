using Brackenfall.Engine;

namespace Brackenfall.Desktop;

/// <summary>How the desktop window runs.</summary>
public sealed class DesktopOptions
{
    public string Title { get; init; } = "Brackenfall";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>Open full screen (at <see cref="Width"/> x <see cref="Height"/>) instead of in a window.</summary>
    public bool FullScreen { get; init; }

    /// <summary>Save the window as a PNG file after <see cref="ScreenshotFrames"/> rendered frames, then exit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Rendered frames before the screenshot is taken.</summary>
    public int ScreenshotFrames { get; init; } = 120;

    /// <summary>
    /// Asked after every drawn frame of a screenshot run: a path saves the window there at once.
    /// With it set (and no <see cref="ScreenshotPath"/>) the run ends after <see cref="ScreenshotFrames"/> frames.
    /// </summary>
    public Func<string?>? ScreenshotWanted { get; init; }

    /// <summary>
    /// Whether a transition curtain covers the screen. A screenshot is never saved under it: the run
    /// waits up to 10 s of its frames for it to lift, else ends with exit code 1 and one line.
    /// </summary>
    public Func<bool>? ScreenCovered { get; init; }

    /// <summary>Asked after every drawn frame of a screenshot run: true ends the run at once.</summary>
    public Func<bool>? RunFinished { get; init; }

    /// <summary>Where the engine keeps data and finds content; null fields use the defaults.</summary>
    public EngineOptions Engine { get; init; } = new();

    /// <summary>Called once as the window closes with what it measured (the window's --stats).</summary>
    public Action<EngineLoop, WindowStats>? Finished { get; init; }

    /// <summary>Registers the game's scenes and asks for the first one; runs once the engine loop exists.</summary>
    public Action<EngineLoop>? Setup { get; init; }
}
