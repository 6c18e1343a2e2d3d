using System.Text.Json;
using System.Text.Json.Nodes;
using Brackenfall.Engine;

namespace Brackenfall.Game.Online;

/// <summary>
/// The device's cached replies: "cache/&lt;key&gt;.json" in the data folder, one JSON object whose
/// member &lt;key&gt; holds the reply's JSON text. Written whole, then moved into place; a damaged
/// file reads as missing, with one warning naming it.
/// </summary>
public static class AccountCache
{
    public const string AccountDetailsKey = "account_details";
    public const string TutorialDetailsKey = "tutorial_details";

    public static string PathOf(string dataDirectory, string key) => Path.Combine(dataDirectory, "cache", key + ".json");

    public static string? Load(string dataDirectory, string key)
    {
        var path = PathOf(dataDirectory, key);
        if (!File.Exists(path)) return null;
        try
        {
            var stored = (JsonNode.Parse(File.ReadAllText(path)) as JsonObject)?[key];
            if (stored is JsonValue v && v.GetValueKind() == JsonValueKind.String) return v.GetValue<string>();
            Log.Warning($"cache {path} holds no \"{key}\"; not used");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"cache {path} cannot be read ({e.Message}); not used");
        }
        return null;
    }

    public static bool Save(string dataDirectory, string key, string text)
    {
        var path = PathOf(dataDirectory, key);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path + ".tmp", new JsonObject { [key] = text }.ToJsonString());
            File.Move(path + ".tmp", path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cache {path} cannot be written: {e.Message}");
            return false;
        }
    }
}
