using System.Text.RegularExpressions;

namespace Brackenfall.Backend.Service.Content;

/// <summary>What a translator's text must keep of the English one: the same placeholders, each as often.</summary>
internal static partial class TranslationRules
{
    public const int MaxLength = 2000;

    [GeneratedRegex(@"\{[0-9]+(?:[,:][^{}]*)?\}")]
    private static partial Regex Placeholder();

    public static bool SamePlaceholders(string english, string text) =>
        Placeholders(english).SequenceEqual(Placeholders(text));

    private static IEnumerable<string> Placeholders(string text) =>
        Placeholder().Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal);
}
