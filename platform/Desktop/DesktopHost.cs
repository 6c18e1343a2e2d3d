using Brackenfall.Lockstep;

namespace Brackenfall.Desktop;

/// <summary>Runs the game in a desktop window.</summary>
public static class DesktopHost
{
    /// <summary>
    /// Opens the window and runs the engine loop until the window closes. With a screenshot path
    /// it runs the given number of rendered frames at a fixed 1/60 s step, saves the window as a
    /// PNG file and closes. Returns the process exit code: 0 on success, 1 when the window could
    /// not run or the screenshot could not be saved.
    /// </summary>
    public static int Run(DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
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
}
