using System.CommandLine;
using System.CommandLine.Help;

namespace Brackenfall.App;

/// <summary>
/// The program's command line: the window's options on the root, and the headless commands below
/// it. Every command is listed once, in <see cref="Commands"/>; each declares its own options,
/// descriptions and action. <c>--help</c>, <c>-h</c> and <c>help [command]</c> print them.
/// </summary>
public static class CommandRegistry
{
    /// <summary>The headless commands. A new command is one more entry here.</summary>
    private static readonly Func<Command>[] Commands =
    [
        FightCommand.Create,
        NetsimCommand.Create,
        RelayCommand.Create,
        NetplayCommand.Create,
        ServerCommand.Create,
        BundlesCommand.Create,
    ];

    public const string ProgramName = "brackenfall";

    /// <summary>The whole command tree, made anew for each parse.</summary>
    public static RootCommand Build()
    {
        var root = WindowCommand.Create();
        foreach (var create in Commands) root.Add(create());
        root.Add(HelpCommand(root));
        // The program has no version of its own to report.
        for (int i = root.Options.Count - 1; i >= 0; i--)
            if (root.Options[i] is VersionOption) root.Options.RemoveAt(i);
        return root;
    }

    /// <summary>
    /// Parses and runs the command line: exit 0 or 1 from the command, 2 after one refusal line on
    /// <paramref name="error"/> (a parse error or a <see cref="CommandLineException"/> of the command).
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var parsed = Build().Parse(args);
        if (parsed.Errors.Count > 0)
        {
            error.WriteLine(Refusal.Line(parsed.CommandResult.Command, Refusal.Describe(parsed)));
            return 2;
        }
        try
        {
            return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
        }
        catch (CommandLineException e)
        {
            error.WriteLine(Refusal.Line(parsed.CommandResult.Command, e.Message));
            return 2;
        }
    }

    // help [command ...]: the named command's help, as its --help prints it.
    private static Command HelpCommand(RootCommand root)
    {
        var path = new Argument<string[]>("command") { Arity = ArgumentArity.ZeroOrMore, Description = "the command to describe" };
        var help = new Command("help", "show the help of the program or of a command") { path };
        help.SetAction(result =>
        {
            var names = result.GetValue(path) ?? [];
            Command command = root;
            foreach (var name in names)
                command = command.Subcommands.FirstOrDefault(c => c.Name == name && c != help)
                    ?? throw new CommandLineException($"no command \"{name}\"{Refusal.Suggest(name, command.Subcommands.Select(c => c.Name))}");
            return root.Parse([.. names, "--help"]).Invoke(result.InvocationConfiguration);
        });
        return help;
    }
}
