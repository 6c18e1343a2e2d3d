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

    /// <summary>
    /// The orientation last asked for, as the engine's numbers: 1 portrait, 3 landscape left, 4
    /// landscape right (0 until something asks). A portrait request on a wide window, or a landscape
    /// one on a tall window, asks the host to swap the window's sides; the screen reports the turn
    /// once the host has applied it.
    /// </summary>
    public int RequestedOrientation { get; private set; }

    /// <summary>
    /// A window host turns the screen (it takes <see cref="PendingTurn"/> each frame); without one
    /// (a headless loop) the screen turns at once when asked.
    /// </summary>
    public bool HostAppliesTurns { get; set; }

    /// <summary>A swap of the window's sides asked for and not applied yet.</summary>
    public bool PendingTurn { get; private set; }

    /// <summary>Asks for an orientation (1, 3 or 4); any other value is refused (false).</summary>
    public bool RequestOrientation(int orientation, int currentWidth, int currentHeight)
    {
        if (orientation is not (1 or 3 or 4)) return false;
        RequestedOrientation = orientation;
        bool wantPortrait = orientation == 1;
        bool isPortrait = currentHeight > currentWidth;
        PendingTurn = wantPortrait != isPortrait;
        return true;
    }

    /// <summary>The host took the pending turn (it swaps the window's width and height).</summary>
    public bool TakePendingTurn()
    {
        bool turn = PendingTurn;
        PendingTurn = false;
        return turn;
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

    /// <summary>
    /// The orientation in the engine's numbers: 1 on a tall screen; on a wide one the landscape
    /// side last asked for (3 or 4), 3 when none was.
    /// </summary>
    public static int OrientationCode
    {
        get
        {
            if (Height > Width) return 1;
            int asked = DisplaySettings.For(EngineLoop.Current).RequestedOrientation;
            return asked is 3 or 4 ? asked : 3;
        }
        set
        {
            var loop = EngineLoop.Current;
            var settings = DisplaySettings.For(loop);
            settings.RequestOrientation(value, loop.ScreenWidth, loop.ScreenHeight);
            if (!settings.HostAppliesTurns && settings.TakePendingTurn()) loop.SetScreenSize(loop.ScreenHeight, loop.ScreenWidth);
        }
    }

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
