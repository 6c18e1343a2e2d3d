using System.CommandLine;
using System.Globalization;
using Brackenfall.Desktop;
using Brackenfall.Framework;
using Brackenfall.Sim;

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
        var inputs = CommandOptions.Text("--inputs", "FILE", "both players play a script of per-tick buttons (the fight command's script format) instead of the keyboard and the computer");
        var touch = CommandOptions.Switch("--touch-controls", "show the on-screen stick, buttons and swipe panel over the fight; the mouse acts as one touch");
        var controls = CommandOptions.Switch("--controls", "open on the controls screen (F2 goes on to the fight, and F2 in the fight comes back)");
        var server = CommandOptions.Text("--server", "URL", "use the standalone backend at URL (the address `server` prints) instead of the one built into the game");
        var mode = CommandOptions.Text("--mode", "bf|training", "rounds against the computer (default), or a practice fight against the training dummy with its panel (Tab, then F1 to F8)");
        mode.AcceptOnlyFromAmong("bf", "training");
        var stats = CommandOptions.Switch("--stats", "at exit, print the slowest frame, the 99th-percentile frame and the slowest tick (the warm-up's too), with their numbers");
        var stage = CommandOptions.Int("--stage", "N", StageHelp(), 1, min: 1, max: Stages.Count);

        var root = new RootCommand("Brackenfall, a 2D one-on-one fighting game. With no command it opens the game window on a local fight; a command runs without a window and prints one result line last.")
        {
            screenshot, frames, fullScreen, size, twoPlayers, scene, inputs, touch, controls,
            server, mode, stats, stage,
        };
        root.SetAction(result =>
        {
            var path = result.GetValue(screenshot);
            if (result.Given(frames) && path == null) throw new CommandLineException("--frames counts the frames before a screenshot; add --screenshot FILE");
            if (path != null && string.IsNullOrWhiteSpace(path)) throw new CommandLineException("--screenshot needs a file name");
            var (width, height) = result.GetValue(size) is { } text ? ParseSize(text) : (Defaults.Width, Defaults.Height);
            var script = result.GetValue(inputs) is { } file ? FightCommand.LoadScript(file) : null;
            Uri? serverAddress = null;
            if (result.GetValue(server) is { } address && (serverAddress = OnlineServices.ParseServer(address, out var problem)) == null)
                throw new CommandLineException("--server: " + problem);
            return DesktopHost.Run(new DesktopOptions
            {
                Width = width,
                Height = height,
                FullScreen = result.GetValue(fullScreen),
                ScreenshotPath = path,
                ScreenshotFrames = result.GetValue(frames),
                Finished = result.GetValue(stats) ? PrintStats : null,
                // A screenshot run's frames are counted from the start, so they wait for the content.
                Setup = result.GetValue(scene) == FrameworkTestScene.Name
                    ? loop => Program.OpenFrameworkScene(loop, wait: path != null)
                    : loop =>
                    {
                        if (result.GetValue(touch)) Brackenfall.Game.Fight.Input.Touch.TouchPlatform.Enable(loop, Brackenfall.Game.Fight.Input.Touch.TouchPlatform.DesktopMouse);
                        OnlineServices.Start(loop, serverAddress);
                        Program.OpenFirstScene(loop, wait: path != null, twoPlayers: result.GetValue(twoPlayers), script: script, controls: result.GetValue(controls),
                            mode: result.GetValue(mode) == "training" ? BFE_Enum_GameMode.Training : BFE_Enum_GameMode.BF,
                            stage: result.GetValue(stage) - 1);
                    },
            });
        });
        return root;
    }

    private static readonly DesktopOptions Defaults = new();

    /// <summary>The window's figures at exit, one "stats:" line each, on standard output.</summary>
    internal static void PrintStats(Brackenfall.Engine.EngineLoop loop, WindowStats window)
    {
        foreach (var line in StatsLines(loop, window)) Console.Out.WriteLine("stats: " + line);
        Console.Out.Flush();
    }

    internal static IEnumerable<string> StatsLines(Brackenfall.Engine.EngineLoop loop, WindowStats window)
    {
        foreach (var line in window.Lines()) yield return line;
        var ticks = loop.State.Get<Brackenfall.Lockstep.TickTimes>();
        yield return "slowest tick: " + ticks.Fight;
        yield return "slowest warm-up tick: " + ticks.WarmUp;
    }

    // The stages in map-id order, as the fight's battle grounds list them.
    private static readonly IReadOnlyList<string> Stages = new Brackenfall.Game.Fight.FightState().BattleGroundUrls;

    private static string StageHelp() =>
        "the stage fought on, from 1 (the default) to " + Stages.Count + ": " + string.Join(", ", Stages.Select((url, i) => $"{i + 1} {Path.GetFileName(url)}"));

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
