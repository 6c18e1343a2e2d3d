using Brackenfall.Desktop;

namespace Brackenfall.App;

/// <summary>
/// The one entry point. With no arguments (or only window options) it opens the game window;
/// a subcommand runs headless, prints one result line last, and exits 2 on bad arguments.
/// </summary>
public static class Program
{
    /// <summary>Headless subcommands by name; each takes the arguments after its name.</summary>
    private static readonly Dictionary<string, Func<string[], int>> Commands = new(StringComparer.Ordinal)
    {
    };

    public static int Main(string[] args)
    {
        if (args.Length > 0 && !args[0].StartsWith('-'))
        {
            if (!Commands.TryGetValue(args[0], out var command))
            {
                Console.Error.WriteLine($"brackenfall: unknown command \"{args[0]}\" (commands: {string.Join(", ", Commands.Keys.Order(StringComparer.Ordinal))})");
                return 2;
            }
            try
            {
                return command(args[1..]);
            }
            catch (CommandLineException e)
            {
                Console.Error.WriteLine($"brackenfall {args[0]}: {e.Message}");
                return 2;
            }
        }

        var options = DesktopOptions.FromArgs(args, out _, out var error, StartScene.Register);
        if (options == null)
        {
            Console.Error.WriteLine("brackenfall: " + error);
            return 2;
        }
        return DesktopHost.Run(options);
    }
}
