using Brackenfall.Game.Fight;
using Brackenfall.Desktop;
using Brackenfall.Engine;
using Brackenfall.Lockstep;

namespace Brackenfall.App;

/// <summary>
/// The one entry point. With no arguments (or only window options) it opens the game window on
/// a local fight (the title screen when the fight content cannot be loaded); a subcommand runs
/// headless, prints one result line last, and exits 2 on bad arguments.
/// </summary>
public static class Program
{
    /// <summary>Headless subcommands by name; each takes the arguments after its name.</summary>
    private static readonly Dictionary<string, Func<string[], int>> Commands = new(StringComparer.Ordinal)
    {
        ["netsim"] = NetsimCommand.Run,
        ["fight"] = FightCommand.Run,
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

        var options = DesktopOptions.FromArgs(args, out _, out var error, OpenFirstScene);
        if (options == null)
        {
            Console.Error.WriteLine("brackenfall: " + error);
            return 2;
        }
        return DesktopHost.Run(options);
    }

    /// <summary>The window's first scene: the local fight, or the title screen when its content cannot be loaded.</summary>
    internal static void OpenFirstScene(EngineLoop loop)
    {
        var roster = FightRoster.TryLoad(loop.Content.RootDirectory, out var problem);
        if (roster == null)
        {
            Log.Warning($"the fight cannot start ({problem}); showing the title screen");
            StartScene.Register(loop);
            return;
        }
        FightScene.Register(loop, roster);
        loop.SceneRegistry.Load(FightScene.Name);
    }
}
