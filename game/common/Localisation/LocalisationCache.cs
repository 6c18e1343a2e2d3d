using System.Text.Json;
using System.Text.Json.Nodes;
using Brackenfall.Backend.Protocol;
using Brackenfall.Engine;
using Brackenfall.Lockstep;

namespace Brackenfall.Game.Localisation;

/// <summary>
/// The device copy of the last localisation reply, and the copy shipped with the game. The device
/// file "cache/localization_details.json" in the data folder is one JSON object whose member
/// "localization_details" holds the reply's JSON text. The shipped copy is the content folder's
/// "backend/localisation/&lt;language&gt;.json" files (key to text, the same files the service is
/// seeded from), merged into a reply without a "Version", so the first online sync fetches the
/// service's table.
/// </summary>
public static class LocalisationCache
{
    public const string Key = "localization_details";
    public const string ShippedFolder = "backend/localisation";

    public static string CachePath(string dataDirectory) => Path.Combine(dataDirectory, "cache", Key + ".json");

    /// <summary>Loads the device copy, else the shipped one, as the loop's offline copy; unchanged when neither has a table or no loop runs.</summary>
    public static void LoadOfflineDetails()
    {
        var loop = EngineLoop.CurrentOrNull;
        if (loop == null) return;
        var reply = Load(loop.PersistentDataPath, loop.Content.RootDirectory);
        if (reply != null) CommonState.Current.OfflineLocalizationDetails = reply;
    }

    /// <summary>Loads the offline copy and takes its table as the loop's; unchanged when there is none (labels then show their keys).</summary>
    public static void TakeOfflineTable()
    {
        LoadOfflineDetails();
        var state = CommonState.Current;
        if (state.OfflineLocalizationDetails is not { } cached) return;
        state.Localization = cached.ScriptData.GetObject("Localization");
        state.LocalizationAvailable = true;
    }

    /// <summary>The device copy, else the shipped one; null when neither has a table.</summary>
    public static BackendReply? Load(string dataDirectory, string? contentDirectory) =>
        LoadDeviceCopy(dataDirectory) ?? LoadShippedCopy(contentDirectory);

    public static BackendReply? LoadDeviceCopy(string dataDirectory)
    {
        var path = CachePath(dataDirectory);
        if (!File.Exists(path)) return null;
        try
        {
            var text = File.ReadAllText(path);
            if (string.IsNullOrWhiteSpace(text)) return null;
            var stored = (JsonNode.Parse(text) as JsonObject)?[Key];
            var reply = stored is JsonValue v && v.GetValueKind() == JsonValueKind.String ? BackendReply.FromJson(v.GetValue<string>()) : null;
            if (reply?.ScriptData.GetObject("Localization") != null) return reply;
            Log.Warning($"localisation cache {path} holds no table; the shipped copy is used");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"localisation cache {path} cannot be read ({e.Message}); the shipped copy is used");
        }
        return null;
    }

    /// <summary>Saves a reply's JSON text as the device copy (written whole, then moved into place).</summary>
    public static bool Save(string dataDirectory, BackendReply reply)
    {
        var path = CachePath(dataDirectory);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + ".tmp";
            File.WriteAllText(temp, new JsonObject { [Key] = reply.JSONString }.ToJsonString());
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"localisation cache {path} cannot be written: {e.Message}");
            return false;
        }
    }

    /// <summary>The shipped table as a reply; null when the content folder has none.</summary>
    public static BackendReply? LoadShippedCopy(string? contentDirectory)
    {
        if (contentDirectory == null) return null;
        var folder = Path.Combine(contentDirectory, ShippedFolder);
        if (!Directory.Exists(folder)) return null;
        var table = new JsonObject();
        foreach (var file in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            var language = Path.GetFileNameWithoutExtension(file);
            JsonObject? texts;
            try
            {
                texts = JsonNode.Parse(File.ReadAllText(file)) as JsonObject;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                Log.Warning($"shipped localisation {file} cannot be read ({e.Message}); skipped");
                continue;
            }
            if (texts == null)
            {
                Log.Warning($"shipped localisation {file} is no object of texts; skipped");
                continue;
            }
            foreach (var (key, value) in texts)
            {
                if (value is not JsonValue v || v.GetValueKind() != JsonValueKind.String)
                {
                    Log.Warning($"shipped localisation {file}: \"{key}\" is no text; skipped");
                    continue;
                }
                if (table[key] is not JsonObject entry) table[key] = entry = new JsonObject();
                entry[language] = v.GetValue<string>();
            }
        }
        return table.Count == 0 ? null : BackendReply.Ok(new BackendData().Set("Localization", table));
    }
}
