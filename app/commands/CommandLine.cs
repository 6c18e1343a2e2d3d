/*
 * Parses a command's arguments once, in the constructor, and answers typed questions about them
 * afterwards. Names are checked against the two lists while parsing, but numbers are checked only
 * when Int or Double asks for them, so a malformed number goes unnoticed until its option is read.
 */
using System.Globalization;

namespace Brackenfall.App;

/// <summary>A bad argument: reported as one line, with exit code 2.</summary>
public sealed class CommandLineException(string message) : Exception(message);

/// <summary>
/// Options of a headless command: "--name value" pairs and "--flag" switches. Every option must be
/// known to the command; unknown ones, missing values and malformed numbers are errors.
/// </summary>
public sealed class CommandLine
{
    /// <summary>
    /// Holds the last value of each option, or null for a switch; _repeated keeps all values of an
    /// option in the order given.
    /// </summary>
    private readonly Dictionary<string, string?> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> _repeated = new(StringComparer.Ordinal);

    /// <param name="valueOptions">options that take a value (may repeat)</param>
    /// <param name="switches">options without a value</param>
    public CommandLine(string[] args, IReadOnlyCollection<string> valueOptions, IReadOnlyCollection<string> switches)
    {
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal)) throw new CommandLineException($"unexpected argument \"{arg}\"");
            string name = arg[2..];
            if (switches.Contains(name))
            {
                _values[name] = null;
                continue;
            }
            if (!valueOptions.Contains(name)) throw new CommandLineException($"unknown option \"{arg}\"");
            if (i + 1 >= args.Length) throw new CommandLineException($"option \"{arg}\" needs a value");
            // Takes the next argument whatever it looks like, so a negative number such as -5 can
            // be a value, and moves i past it.
            string value = args[++i];
            _values[name] = value;
            if (!_repeated.TryGetValue(name, out var list)) _repeated[name] = list = new List<string>();
            list.Add(value);
        }
    }

    public bool Has(string name) => _values.ContainsKey(name);

    /// <summary>
    /// Null means absent or a switch; Has tells the two apart.
    /// </summary>
    public string? String(string name) => _values.TryGetValue(name, out var v) ? v : null;

    public string String(string name, string fallback) => String(name) ?? fallback;

    public IReadOnlyList<string> All(string name) => _repeated.TryGetValue(name, out var list) ? list : [];

    /// <summary>
    /// The fallback is returned without a range check. Spaces and group separators are refused, and
    /// so is a number too large for an int: 3000000000 gets the "whole number" message, not the
    /// range one.
    /// </summary>
    public int Int(string name, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        var text = String(name);
        if (text == null) return fallback;
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
            throw new CommandLineException($"--{name} needs a whole number, not \"{text}\"");
        if (value < min || value > max) throw new CommandLineException($"--{name} must lie in {min} to {max}");
        return value;
    }

    public double Double(string name, double fallback, double min, double max)
    {
        var text = String(name);
        if (text == null) return fallback;
        // NaN must be refused here because it compares false with both limits and would pass the
        // range check below. Exponents are accepted: 1e3 is 1000.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) || double.IsNaN(value))
            throw new CommandLineException($"--{name} needs a number, not \"{text}\"");
        if (value < min || value > max) throw new CommandLineException($"--{name} must lie in {min} to {max}");
        return value;
    }
}
