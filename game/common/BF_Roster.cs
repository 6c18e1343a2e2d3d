using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Brackenfall.Game;

/// <summary>
/// The index of the fight content: which character asset a character identifier ("_c01") and a
/// skin ("skin_01") stand for, and which stage assets exist. Read from roster.json beside the
/// content folders; the first stage listed is the default.
/// </summary>
public sealed class BF_Roster
{
    public const string FileName = "roster.json";

    [JsonPropertyName("characters")] public List<BF_RosterCharacter> Characters { get; set; } = new();

    [JsonPropertyName("stages")] public List<BF_RosterStage> Stages { get; set; } = new();

    /// <summary>The character entry of an identifier, or null when the roster has none.</summary>
    public BF_RosterCharacter? Character(string id) => Characters.FirstOrDefault(c => c.Id == id);

    /// <summary>The stage entry of an identifier (the default stage for null), or null when there is none.</summary>
    public BF_RosterStage? Stage(string? id) => id == null ? Stages.FirstOrDefault() : Stages.FirstOrDefault(s => s.Id == id);

    [JsonIgnore] public IEnumerable<string> CharacterIds => Characters.Select(c => c.Id);

    // Read and written through build-time serializer metadata (BF_RosterJsonContext): a cold
    // process then runs precompiled code instead of building the metadata by reflection.
    private static JsonTypeInfo<BF_Roster> Info => BF_RosterJsonContext.Default.BF_Roster;

    /// <summary>Reads and checks a roster; a malformed file gives a <see cref="ContentException"/> naming it.</summary>
    public static BF_Roster Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{path}: cannot be read: {e.Message}");
        }
        return Parse(text, path);
    }

    public static BF_Roster Parse(string json, string name)
    {
        BF_Roster? roster;
        try
        {
            roster = JsonSerializer.Deserialize(json, Info);
        }
        catch (JsonException e)
        {
            throw new ContentException($"{name}: not a roster: {e.Message}");
        }
        if (roster == null) throw new ContentException($"{name}: the roster is empty");

        var problems = new List<string>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in roster.Characters)
        {
            if (string.IsNullOrWhiteSpace(c.Id)) problems.Add("a character has no \"id\"");
            else if (!ids.Add(c.Id)) problems.Add($"character \"{c.Id}\" is listed twice");
            if (string.IsNullOrWhiteSpace(c.CharacterGuid)) problems.Add($"character \"{c.Id}\" names no character asset");
        }
        var stageIds = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in roster.Stages)
        {
            if (string.IsNullOrWhiteSpace(s.Id)) problems.Add("a stage has no \"id\"");
            else if (!stageIds.Add(s.Id)) problems.Add($"stage \"{s.Id}\" is listed twice");
            if (string.IsNullOrWhiteSpace(s.StageGuid)) problems.Add($"stage \"{s.Id}\" names no stage asset");
        }
        if (roster.Stages.Count == 0) problems.Add("the roster lists no stage");
        if (problems.Count > 0) throw new ContentException($"{name}: " + string.Join("; ", problems));
        return roster;
    }

    public string ToJson() => JsonSerializer.Serialize(this, Info) + "\n";
}
