namespace Brackenfall.Engine;

/// <summary>The current engine loop's screen (the window's drawable area), in pixels.</summary>
public static partial class Screen
{
    public static int Width => EngineLoop.Current.ScreenWidth;
    public static int Height => EngineLoop.Current.ScreenHeight;
}
