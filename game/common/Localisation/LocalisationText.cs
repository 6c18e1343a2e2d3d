using System.Globalization;
using Brackenfall.Backend.Protocol;
using Brackenfall.Lockstep;

namespace Brackenfall.Game.Localisation;

/// <summary>The lookup and formatting rules every localised label follows.</summary>
public static class LocalisationText
{
    /// <summary>The language every other one falls back to.</summary>
    public const string English = "en";

    /// <summary>The language labels render in: the loop's language, or English while none is set up (a fight opened without the title scene).</summary>
    public static string CurrentLanguage => CommonState.Current.Language is { Length: > 0 } language ? language : English;

    /// <summary>
    /// The text of <paramref name="key"/> in <paramref name="language"/>: the key itself when the
    /// table, the entry or the language member is missing; the English text when the member is an
    /// empty text in another language. An English entry that is empty stays empty.
    /// </summary>
    public static string Lookup(BackendData? table, string? key, string? language)
    {
        key ??= "";
        if (table == null) return key;
        var entry = table.GetObject(key);
        if (entry == null || language == null || !entry.Has(language)) return key;
        // A member that is present but no text (a number, null) reads as empty.
        var text = entry.GetString(language) ?? "";
        if (text.Length == 0 && language != English) text = entry.GetString(English) ?? "";
        return text;
    }

    /// <summary>
    /// Composite formatting that never throws: null arguments leave the text as it is; a text whose
    /// placeholders do not fit the arguments (a stray brace, an index past the last argument) is
    /// shown unformatted, with one warning naming it.
    /// </summary>
    public static string Format(string text, object?[]? args)
    {
        if (args == null) return text;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException)
        {
            Log.Warning($"localisation: \"{text}\" does not fit its {args.Length} argument(s); shown unformatted");
            return text;
        }
    }
}
