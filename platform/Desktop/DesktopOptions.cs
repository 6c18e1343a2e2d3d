using System.Globalization;
using Brackenfall.Engine;

namespace Brackenfall.Desktop;

/// <summary>How the desktop window runs.</summary>
public sealed class DesktopOptions
{
    public string Title { get; init; } = "Brackenfall";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>Save the window as a PNG file after <see cref="ScreenshotFrames"/> rendered frames, then exit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Rendered frames before the screenshot is taken.</summary>
    public int ScreenshotFrames { get; init; } = 120;

    /// <summary>Where the engine keeps data and finds content; null fields use the defaults.</summary>
    public EngineOptions Engine { get; init; } = new();

    /// <summary>Registers the game's scenes and asks for the first one; runs once the engine loop exists.</summary>
    public Action<EngineLoop>? Setup { get; init; }

    /// <summary>
    /// Reads the host's command-line options: <c>--screenshot FILE</c> and <c>--frames N</c>.
    /// Other arguments are returned in <paramref name="rest"/> for the program.
    /// Returns null with <paramref name="error"/> set when an option is malformed.
    /// </summary>
    public static DesktopOptions? FromArgs(IReadOnlyList<string> args, out List<string> rest, out string? error, Action<EngineLoop>? setup = null)
    {
        rest = new List<string>();
        error = null;
        string? screenshot = null;
        var frames = 120;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? Value()
            {
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--screenshot":
                    screenshot = Value();
                    if (string.IsNullOrWhiteSpace(screenshot)) { error = "--screenshot needs a file name"; return null; }
                    break;
                case "--frames":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames < 1)
                    {
                        error = "--frames needs a whole number of at least 1";
                        return null;
                    }
                    break;
                default:
                    rest.Add(arg);
                    break;
            }
        }
        return new DesktopOptions
        {
            ScreenshotPath = screenshot,
            ScreenshotFrames = frames,
            Setup = setup,
        };
    }
}
