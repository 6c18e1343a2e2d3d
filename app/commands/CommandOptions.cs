using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Brackenfall.App;

/// <summary>
/// The options the commands declare, each with its value's name in help and this program's own
/// messages for a malformed or out-of-range value. A command reads them back from its parse result.
/// </summary>
public static class CommandOptions
{
    /// <summary>An option with a text value; null when not given.</summary>
    public static Option<string?> Text(string name, string value, string help) =>
        new(name) { HelpName = value, Description = help };

    /// <summary>An option without a value.</summary>
    public static Option<bool> Switch(string name, string help) =>
        new(name) { Description = help, Arity = ArgumentArity.Zero };

    /// <summary>An option with a text value that may be given more than once.</summary>
    public static Option<string[]> Repeated(string name, string value, string help) =>
        new(name) { HelpName = value, Description = help, DefaultValueFactory = _ => [] };

    /// <summary>A whole number in <paramref name="min"/> to <paramref name="max"/>; without a fallback, 0 when not given.</summary>
    public static Option<int> Int(string name, string value, string help, int? fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        var option = new Option<int>(name)
        {
            HelpName = value,
            Description = help,
            CustomParser = result =>
            {
                string text = result.Tokens[0].Value;
                if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number))
                    return Refuse(result, 0, $"{name} needs a whole number, not \"{text}\"");
                return number < min || number > max ? Refuse(result, 0, $"{name} must lie in {min} to {max}") : number;
            },
        };
        if (fallback is { } given) option.DefaultValueFactory = _ => given;
        return option;
    }

    /// <summary>A number (not NaN) in <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Option<double> Double(string name, string value, string help, double fallback, double min, double max) =>
        new(name)
        {
            HelpName = value,
            Description = help,
            DefaultValueFactory = _ => fallback,
            CustomParser = result =>
            {
                string text = result.Tokens[0].Value;
                if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double number) || double.IsNaN(number))
                    return Refuse(result, 0.0, $"{name} needs a number, not \"{text}\"");
                return number < min || number > max ? Refuse(result, 0.0, $"{name} must lie in {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}") : number;
            },
        };

    /// <summary>Whether the option was written on the command line (not just defaulted).</summary>
    public static bool Given(this ParseResult result, Option option) => result.GetResult(option) is { Implicit: false };

    private static T Refuse<T>(ArgumentResult result, T value, string message)
    {
        result.AddError(message);
        return value;
    }
}
