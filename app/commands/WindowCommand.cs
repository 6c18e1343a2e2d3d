using System.CommandLine;
using System.Globalization;
using Brackenfall.Desktop;
using Brackenfall.Sim;
using Brackenfall.Framework;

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
        var fullScreen = CommandOptions.Switch("--fullscreen", "open full screen");
        var size = CommandOptions.Text("--size", "WIDTHxHEIGHT", $"the window's size in pixels, default {Defaults.Width}x{Defaults.Height}");
        var twoPlayers = CommandOptions.Switch("--two-players", "player 2 is a second local player (the second key block or a second game pad), not the computer");
        var scene = CommandOptions.Text("--scene", "NAME", $"open another first scene: \"{FrameworkTestScene.Name}\" starts the asset-bundle framework against its bundle server");
        scene.AcceptOnlyFromAmong(FrameworkTestScene.Name);
        var mode = CommandOptions.Text("--mode", "bf|training", "rounds against the computer (default), or a practice fight against the training dummy with its panel (Tab, then F1 to F8)");
        mode.AcceptOnlyFromAmong("bf", "training");

        var root = new RootCommand("Brackenfall, a 2D one-on-one fighting game. With no command it opens the game window on a local fight; a command runs without a window and prints one result line last.")
        {
            screenshot, frames, fullScreen, size, twoPlayers, scene, mode,
        };
        root.SetAction(result =>
        {
            var path = result.GetValue(screenshot);
            if (result.Given(frames) && path == null) throw new CommandLineException("--frames counts the frames before a screenshot; add --screenshot FILE");
            if (path != null && string.IsNullOrWhiteSpace(path)) throw new CommandLineException("--screenshot needs a file name");
            var (width, height) = result.GetValue(size) is { } text ? ParseSize(text) : (Defaults.Width, Defaults.Height);
            return DesktopHost.Run(new DesktopOptions
            {
                Width = width,
                Height = height,
                FullScreen = result.GetValue(fullScreen),
                ScreenshotPath = path,
                ScreenshotFrames = result.GetValue(frames),
                // A screenshot run's frames are counted from the start, so they wait for the content.
                Setup = result.GetValue(scene) == FrameworkTestScene.Name
                    ? Program.OpenFrameworkScene
                    : loop => Program.OpenFirstScene(loop, wait: path != null, twoPlayers: result.GetValue(twoPlayers),
                        mode: result.GetValue(mode) == "training" ? BFE_Enum_GameMode.Training : BFE_Enum_GameMode.BF),
            });
        });
        return root;
    }

    private static readonly DesktopOptions Defaults = new();

    private static (int Width, int Height) ParseSize(string text)
    {
        const int minWidth = 320, minHeight = 180, maxSide = 16384;
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int height)
            && width is >= minWidth and <= maxSide && height is >= minHeight and <= maxSide)
            return (width, height);
        throw new CommandLineException($"--size takes WIDTHxHEIGHT, from {minWidth}x{minHeight} to {maxSide}x{maxSide}, not \"{text}\"");
    }
}
