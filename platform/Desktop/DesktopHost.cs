namespace Brackenfall.Desktop;

/// <summary>Runs the game in a desktop window.</summary>
public static class DesktopHost
{
    /// <summary>
    /// Opens the window and runs the engine loop until the window closes. With a screenshot path
    /// it runs the given number of rendered frames at a fixed 1/60 s step, saves the window as a
    /// PNG file and closes. Returns the process exit code: 0 on success, 1 when there is no
    /// display, the window could not run or the screenshot could not be saved.
    /// </summary>
    public static int Run(DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (MissingDisplay(Environment.GetEnvironmentVariable) is { } problem)
        {
            Log.Error(problem);
            return 1;
        }
        try
        {
            using var game = new HostGame(options);
            game.Run();
            return game.ExitCode;
        }
        catch (Exception e)
        {
            Log.Exception("the desktop window failed", e);
            return 1;
        }
    }

    /// <summary>
    /// Why no window can open, or null. On Linux and the BSDs a window needs an X or Wayland
    /// display; without one the window would run unseen. A chosen video driver is trusted.
    /// </summary>
    public static string? MissingDisplay(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))) return null;
        if (!string.IsNullOrEmpty(environment("SDL_VIDEODRIVER"))) return null;
        return "no display found (DISPLAY and WAYLAND_DISPLAY are not set), so the window cannot open; run a headless command instead, or see --help";
    }
}
