namespace Brackenfall.Engine;

public enum ScreenOrientation
{
    Portrait,
    Landscape,
}

/// <summary>
/// What the game asks of the window: a resolution, full screen and a quality level (0 the
/// highest). The host applies a pending request once per frame and clears it.
/// </summary>
public sealed class DisplaySettings
{
    public static DisplaySettings For(EngineLoop loop) => loop.State.Get<DisplaySettings>();

    public bool FullScreen { get; private set; }

    /// <summary>0 is the highest quality; higher numbers draw less.</summary>
    public int QualityLevel { get; set; }

    /// <summary>A resolution asked for and not applied yet.</summary>
    public (int Width, int Height, bool FullScreen)? PendingResolution { get; private set; }

    /// <summary>Asks for a window size; sizes below 1 are ignored (nothing is asked).</summary>
    public bool SetResolution(int width, int height, bool fullScreen)
    {
        if (width < 1 || height < 1) return false;
        PendingResolution = (width, height, fullScreen);
        FullScreen = fullScreen;
        return true;
    }

    /// <summary>The host took the pending request.</summary>
    public (int Width, int Height, bool FullScreen)? TakePendingResolution()
    {
        var pending = PendingResolution;
        PendingResolution = null;
        return pending;
    }
}

public static partial class Screen
{
    public static ScreenOrientation Orientation => Width >= Height ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;

    public static bool FullScreen => DisplaySettings.For(EngineLoop.Current).FullScreen;

    /// <summary>Asks the host for a window size; a size below 1 by 1 asks nothing.</summary>
    public static void SetResolution(int width, int height, bool fullScreen) =>
        DisplaySettings.For(EngineLoop.Current).SetResolution(width, height, fullScreen);
}

/// <summary>The current loop's quality level: 0 the highest.</summary>
public static class QualitySettings
{
    public static int Level
    {
        get => DisplaySettings.For(EngineLoop.Current).QualityLevel;
        set => DisplaySettings.For(EngineLoop.Current).QualityLevel = Math.Max(0, value);
    }
}
