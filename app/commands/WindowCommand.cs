using System.CommandLine;
using Brackenfall.Desktop;

namespace Brackenfall.App;

/// <summary>
/// The program with no command: opens the game window on a local fight (the title screen when
/// the fight content cannot be loaded). Its options say how the window runs.
/// </summary>
public static class WindowCommand
{
    public const int DefaultFrames = 120;

    public static RootCommand Create()
    {
        var screenshot = CommandOptions.Text("--screenshot", "FILE", "run a number of frames (see --frames), save the window as a PNG file and exit");
        var frames = CommandOptions.Int("--frames", "N", "frames to run before the screenshot (with --screenshot)", DefaultFrames, min: 1, max: 1_000_000);

        var root = new RootCommand("Brackenfall, a 2D one-on-one fighting game. With no command it opens the game window on a local fight; a command runs without a window and prints one result line last.")
        {
            screenshot, frames,
        };
        root.SetAction(result =>
        {
            var path = result.GetValue(screenshot);
            if (result.Given(frames) && path == null) throw new CommandLineException("--frames counts the frames before a screenshot; add --screenshot FILE");
            if (path != null && string.IsNullOrWhiteSpace(path)) throw new CommandLineException("--screenshot needs a file name");
            return DesktopHost.Run(new DesktopOptions
            {
                ScreenshotPath = path,
                ScreenshotFrames = result.GetValue(frames),
                Setup = Program.OpenFirstScene,
            });
        });
        return root;
    }
}
