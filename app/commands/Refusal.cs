using System.CommandLine;
using System.CommandLine.Parsing;

namespace Brackenfall.App;

/// <summary>
/// The one line a refused command line prints: the command, what is wrong (with the nearest
/// known name for a mistyped one) and where its help is.
/// </summary>
public static class Refusal
{
    public static string Line(Command command, string message)
    {
        string path = PathOf(command);
        return $"{path}: {message} (see {path} --help)";
    }

    /// <summary>The first parse error, in this program's words.</summary>
    public static string Describe(ParseResult parsed)
    {
        var command = parsed.CommandResult.Command;
        if (parsed.UnmatchedTokens.Count > 0)
        {
            string token = parsed.UnmatchedTokens[0];
            if (token.StartsWith('-'))
                return $"unknown option \"{token}\"{Suggest(token, OptionNames(command))}";
            return command.Subcommands.Count > 0 && command.Arguments.Count == 0
                ? $"unknown command \"{token}\"{Suggest(token, command.Subcommands.Select(c => c.Name))}"
                : $"unexpected argument \"{token}\"";
        }
        var error = parsed.Errors[0];
        if (error.SymbolResult is OptionResult option)
        {
            string name = option.Option.Name;
            if (option.IdentifierTokenCount > 1 && option.Option.Arity.MaximumNumberOfValues == 1) return $"{name} is given more than once";
            if (option.Tokens.Count == 0 && option.Option.Arity.MinimumNumberOfValues > 0)
                return $"{name} needs a value ({option.Option.HelpName ?? "a value"})";
        }
        return error.Message.TrimEnd('.');
    }

    /// <summary>" (did you mean X?)" for the closest of <paramref name="known"/>, or nothing when none is close.</summary>
    public static string Suggest(string token, IEnumerable<string> known)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var name in known.Distinct(StringComparer.Ordinal))
        {
            int distance = Distance(token, name);
            if (distance < bestDistance) (best, bestDistance) = (name, distance);
        }
        // Close means a slip of a few letters, not a different word.
        int allowed = Math.Max(1, token.TrimStart('-').Length / 3);
        return best != null && bestDistance <= allowed ? $" (did you mean {best}?)" : "";
    }

    // The command's options and those its parents pass down (such as --help).
    private static IEnumerable<string> OptionNames(Command command)
    {
        var options = command.Options.AsEnumerable();
        for (var parent = command.Parents.OfType<Command>().FirstOrDefault(); parent != null; parent = parent.Parents.OfType<Command>().FirstOrDefault())
            options = options.Concat(parent.Options.Where(o => o.Recursive));
        return options.SelectMany(o => o.Aliases.Prepend(o.Name));
    }

    private static string PathOf(Command command)
    {
        var names = new List<string>();
        for (Command? c = command; c != null; c = c.Parents.OfType<Command>().FirstOrDefault())
            names.Add(c is RootCommand ? CommandRegistry.ProgramName : c.Name);
        names.Reverse();
        return string.Join(' ', names);
    }

    // Edit distance: insertions, deletions, substitutions and swaps of two neighbours, each costing one.
    private static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
            {
                d[i, j] = Math.Min(Math.Min(d[i - 1, j], d[i, j - 1]) + 1, d[i - 1, j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        return d[a.Length, b.Length];
    }
}
