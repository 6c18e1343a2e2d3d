/*
 * Defines the root command's options and turns a parsed command line into a DesktopHost run. The
 * root action checks the options first and throws CommandLineException, so a bad combination is
 * refused before a window opens. What remains is captured by the Setup callback, which receives
 * the engine loop and opens one of three things: the framework test scene, a direct fight, or the
 * game's start scenes. The static defaults, stages and scene names feed both the help texts and
 * the checks, which keeps the two in step. With --stats, PrintStats is handed over as the Finished
 * callback.
 */
using System.CommandLine;
using System.Globalization;
using Brackenfall.Desktop;
using Brackenfall.Framework;
using Brackenfall.Sim;

namespace Brackenfall.App;

/// <summary>
/// The program with no command: opens the game window at the game's start (boot, title, login,
/// mode menu); the fight options open a local fight directly. Its options say how the window runs.
/// </summary>
public static class WindowCommand
{
    /// <summary>
    /// Applies when --screenshot is given without --frames.
    /// </summary>
    public const int DefaultFrames = 120;

    public static RootCommand Create()
    {
        var screenshot = CommandOptions.Text("--screenshot", "FILE", "run a number of frames (see --frames), save the window as a PNG file and exit");
        var frames = CommandOptions.Int("--frames", "N", "frames to run before the screenshot (with --screenshot)", DefaultFrames, min: 1, max: 1_000_000);
        var fullScreen = CommandOptions.Switch("--fullscreen", "open full screen");
        var size = CommandOptions.Text("--size", "WIDTHxHEIGHT", $"the window's size in pixels, default {Defaults.Width}x{Defaults.Height}");
        var twoPlayers = CommandOptions.Switch("--two-players", "player 2 is a second local player (the second key block or a second game pad), not the computer");
        var scene = CommandOptions.Text("--scene", "NAME", $"open another first scene: \"title\", \"login\" or \"mode-menu\" of the game's start, or \"{FrameworkTestScene.Name}\", which starts the asset-bundle framework against its bundle server");
        var dev = CommandOptions.Repeated("--dev", "NAME", $"turn on a development setting (repeatable; also read from {Game.DevelopmentSettings.FileName} in the data folder): {string.Join(", ", Game.DevelopmentSettings.Names)}");
        var station = CommandOptions.Switch("--station", "run as the desktop station (the same as --dev station): both gauge panels, no local controls, returns to the mode menu");
        var inputs = CommandOptions.Text("--inputs", "FILE", "both players play a script of per-tick buttons (the fight command's script format) instead of the keyboard and the computer");
        var touch = CommandOptions.Switch("--touch-controls", "show the on-screen stick, buttons and swipe panel over the fight; the mouse acts as one touch");
        var controls = CommandOptions.Switch("--controls", "open on the controls screen (F2 goes on to the fight, and F2 in the fight comes back)");
        var server = CommandOptions.Text("--server", "URL", "use the standalone backend at URL (the address `server` prints) instead of the one built into the game");
        var mode = CommandOptions.Text("--mode", "bf|training", "rounds against the computer (default), or a practice fight against the training dummy with its panel (Tab, then F1 to F8)");
        // The parser refuses other values, so the action sees only "bf", "training" or null when
        // the option is left out.
        mode.AcceptOnlyFromAmong("bf", "training");
        var stats = CommandOptions.Switch("--stats", "at exit, print the slowest frame, the 99th-percentile frame and the slowest tick (the warm-up's too), with their numbers");
        // The upper bound is the number of battle grounds, so a stage added there is accepted and
        // listed in the help without a change here.
        var stage = CommandOptions.Int("--stage", "N", StageHelp(), 1, min: 1, max: Stages.Count);

        var root = new RootCommand("Brackenfall, a 2D one-on-one fighting game. With no command it opens the game window on a local fight; a command runs without a window and prints one result line last.")
        {
            screenshot, frames, fullScreen, size, twoPlayers, scene, inputs, touch, controls,
            server, mode, stats, stage, dev, station,
        };
        root.SetAction(result =>
        {
            var path = result.GetValue(screenshot);
            // GetValue would return the default of 120 even when the option is absent, so Given is
            // what tells a typed --frames from the default.
            if (result.Given(frames) && path == null) throw new CommandLineException("--frames counts the frames before a screenshot; add --screenshot FILE");
            if (path != null && string.IsNullOrWhiteSpace(path)) throw new CommandLineException("--screenshot needs a file name");
            var (width, height) = result.GetValue(size) is { } text ? ParseSize(text) : (Defaults.Width, Defaults.Height);
            var script = result.GetValue(inputs) is { } file ? FightCommand.LoadScript(file) : null;
            string? first = result.GetValue(scene);
            // The match is exact and case-sensitive: "title" passes, "Title" is refused with the
            // list of known names.
            if (first != null && !Scenes.Contains(first))
                throw new CommandLineException($"--scene: unknown scene \"{first}\"{Refusal.Suggest(first, Scenes)}; known: {string.Join(", ", Scenes)}");
            var devNames = result.GetValue(dev) ?? [];
            foreach (var name in devNames)
                if (!Game.DevelopmentSettings.IsKnown(name))
                    throw new CommandLineException($"--dev: unknown setting \"{name}\"{Refusal.Suggest(name, Game.DevelopmentSettings.Names)}; known: {string.Join(", ", Game.DevelopmentSettings.Names)}");
            // Added after the check above because the name is fixed here, not typed. Giving both
            // --station and --dev station lists it twice.
            if (result.GetValue(station)) devNames = [.. devNames, "station"];
            // These open the fight directly, as before the game's start existed.
            bool fightDirect = result.Given(mode) || result.GetValue(twoPlayers) || script != null || result.GetValue(controls) || result.GetValue(touch);
            Uri? serverAddress = null;
            // The assignment inside the condition runs only when --server was given, and a null
            // result then means the address was refused, with the reason in problem. Without the
            // option serverAddress stays null, which selects the built-in backend.
            if (result.GetValue(server) is { } address && (serverAddress = OnlineServices.ParseServer(address, out var problem)) == null)
                throw new CommandLineException("--server: " + problem);
            // Setup is chosen now but runs later, when the host calls it with its loop. The
            // framework scene's version is handed only the loop and the wait flag, so the
            // development settings, server address and touch option are checked above but not
            // passed to it.
            return DesktopHost.Run(new DesktopOptions
            {
                Width = width,
                Height = height,
                FullScreen = result.GetValue(fullScreen),
                ScreenshotPath = path,
                ScreenshotFrames = result.GetValue(frames),
                Finished = result.GetValue(stats) ? PrintStats : null,
                ScreenCovered = () => Game.Online.BF_Static_CanvasBlocker.IsCurtainShown,
                // A screenshot run's frames are counted from the start, so they wait for the content.
                Setup = first == FrameworkTestScene.Name
                    ? loop => Program.OpenFrameworkScene(loop, wait: path != null)
                    : loop =>
                    {
                        loop.MakeCurrent();
                        // The settings are loaded before the services start and a scene opens, so
                        // they are already in place for both.
                        Game.DevelopmentSettings.Load(loop, devNames);
                        if (result.GetValue(touch)) Brackenfall.Game.Fight.Input.Touch.TouchPlatform.Enable(loop, Brackenfall.Game.Fight.Input.Touch.TouchPlatform.DesktopMouse);
                        OnlineServices.Start(loop, serverAddress);
                        // An explicit --scene wins over the options that open a fight: "--controls
                        // --scene title" opens the title. --stage is not among those options, so
                        // by itself it still leads to the start scenes.
                        if (fightDirect && first == null)
                        {
                            Game.Ostrel_Integrator.Ensure();
                            // An omitted --mode is null and falls to BF just as "bf" does. Stages
                            // are numbered from 1 for the user but from 0 here, so --stage 1
                            // becomes 0.
                            Program.OpenFirstScene(loop, wait: path != null, twoPlayers: result.GetValue(twoPlayers), script: script, controls: result.GetValue(controls),
                                mode: result.GetValue(mode) == "training" ? BFE_Enum_GameMode.Training : BFE_Enum_GameMode.BF,
                                stage: result.GetValue(stage) - 1);
                        }
                        else Program.OpenStartScenes(loop, first);
                    },
            });
        });
        return root;
    }

    /// <summary>
    /// One untouched set of options supplies the window size both to the --size help text and to a
    /// run without --size.
    /// </summary>
    private static readonly DesktopOptions Defaults = new();

    /// <summary>The window's figures at exit, one "stats:" line each, on standard output.</summary>
    internal static void PrintStats(Brackenfall.Engine.EngineLoop loop, WindowStats window)
    {
        foreach (var line in StatsLines(loop, window)) Console.Out.WriteLine("stats: " + line);
        Console.Out.Flush();
    }

    /// <summary>
    /// As an iterator it reads the loop and the window only while being enumerated, so the lines
    /// must be consumed while both are still usable; PrintStats does so at once.
    /// </summary>
    internal static IEnumerable<string> StatsLines(Brackenfall.Engine.EngineLoop loop, WindowStats window)
    {
        foreach (var line in window.Lines()) yield return line;
        var ticks = loop.State.Get<Brackenfall.Lockstep.TickTimes>();
        yield return "slowest tick: " + ticks.Fight;
        yield return "slowest warm-up tick: " + ticks.WarmUp;
    }

    // The stages in map-id order, as the fight's battle grounds list them.
    private static readonly IReadOnlyList<string> Stages = new Brackenfall.Game.Fight.FightState().BattleGroundUrls;

    /// <summary>
    /// Shows each stage by its number and the last segment of its path: a first entry
    /// "grounds/dojo" would read "1 dojo".
    /// </summary>
    private static string StageHelp() =>
        "the stage fought on, from 1 (the default) to " + Stages.Count + ": " + string.Join(", ", Stages.Select((url, i) => $"{i + 1} {Path.GetFileName(url)}"));

    /// <summary>The first scenes --scene opens.</summary>
    public static readonly IReadOnlyList<string> Scenes = ["title", "login", "mode-menu", FrameworkTestScene.Name];

    /// <summary>
    /// Accepts exactly two plain decimal numbers around one x or X, limits included: "1280x720"
    /// gives (1280, 720). NumberStyles.None rules out signs and spaces, so "1280 x 720" and
    /// "-1280x720" fail, as do "1280", "1280x720x2" and a number too large for an int. Every
    /// refusal falls through to the one exception at the end, which states the limits.
    /// </summary>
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
