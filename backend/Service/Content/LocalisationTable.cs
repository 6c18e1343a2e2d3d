using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Brackenfall.Backend.Service.Seed;

namespace Brackenfall.Backend.Service.Content;

/// <summary>
/// The served localisation: the seed's table with the translators' overrides laid over it, and a
/// version that changes with every edit. Each snapshot is immutable; an edit swaps in a new one
/// after its transaction commits.
/// </summary>
internal sealed class LocalisationTable
{
    /// <summary>Lesson texts are kept under this prefix; they are not keys of the table.</summary>
    public const string LessonPrefix = "lesson:";

    private LocalisationTable(JsonObject table, string version)
    {
        Table = table;
        Version = version;
    }

    /// <summary>key → {lang → text}, without "Version".</summary>
    public JsonObject Table { get; }
    public string Version { get; }

    public static LocalisationTable Build(GameData data, IReadOnlyList<LocalisationOverride> overrides)
    {
        var table = (JsonObject)data.Localization.DeepClone();
        if (overrides.Count == 0) return new LocalisationTable(table, data.LocalizationVersion);
        var text = new StringBuilder();
        foreach (var o in overrides.OrderBy(o => o.Key, StringComparer.Ordinal).ThenBy(o => o.Lang, StringComparer.Ordinal))
        {
            text.Append(o.Key).Append('\n').Append(o.Lang).Append('\n').Append(o.Text).Append('\n');
            if (o.Key.StartsWith(LessonPrefix, StringComparison.Ordinal)) continue;
            if (table[o.Key] is not JsonObject entry) table[o.Key] = entry = new JsonObject();
            entry[o.Lang] = o.Text;
        }
        string digest = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..8];
        return new LocalisationTable(table, data.LocalizationVersion + "." + digest);
    }
}
