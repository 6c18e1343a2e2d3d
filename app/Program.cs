using Brackenfall.Desktop;

namespace Brackenfall.App;

/// <summary>
/// The one entry point. With no arguments (or only window options) it opens the game window;
/// a subcommand runs headless and prints one result line last.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = DesktopOptions.FromArgs(args, out _, out var error, StartScene.Register);
        if (options == null)
        {
            Console.Error.WriteLine("brackenfall: " + error);
            return 2;
        }
        return DesktopHost.Run(options);
    }
}
