/*
 * Plans in memory which bundles the content folder's sources make; nothing is written here. Plan
 * reads roster.json, gathers the shared, stage, character and comic sources into PlannedBundle
 * objects, then checks ids and paths over the finished list. Output.Render hands each planned
 * bundle to VersionOf, which must run once the assets are complete because it hashes them in list
 * order. Paths stay relative to the content folder, so a BundleGenException can name the source at
 * fault.
 */
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Brackenfall.Engine;

namespace Brackenfall.BundleGen;

/// <summary>
/// Which bundles the content folder makes and what goes into each: a bundle per roster skin (its
/// character asset and art), a moveset bundle per character (its lessons), one per stage, the
/// shared effects, the interface font, the shared stage art, the shared interface bundle (a skin
/// detail per skin with its avatar) and the comic fixtures.
/// </summary>
public static partial class BundlePlanner
{
    public const string VersionAsset = "Version";

    /// <summary>
    /// Matches a whole, non-empty name; a slash or a space fails it, so a matching id adds one
    /// segment to a bundle's path.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_.-]+$")]
    private static partial Regex SafeName();

    /// <summary>
    /// The order of the result matters: Output.SeedFiles lists interface, comic and stage entries
    /// in it, while the manifest is sorted separately.
    /// </summary>
    public static List<PlannedBundle> Plan(string content)
    {
        var bundles = new List<PlannedBundle>();
        var roster = ReadObject(content, "roster.json");
        var characters = (roster["characters"] as JsonArray ?? throw new BundleGenException("roster.json", "lists no characters")).Select(c => c!.AsObject()).ToList();

        var effects = new PlannedBundle("SharedEffects", "SharedEffects", "shared_effects");
        AddFolder(effects, content, "art/effects");
        bundles.Add(effects);

        var font = new PlannedBundle("SharedUIs_Component", "SharedUI_Font", "ui_font");
        AddFile(font, content, "fonts/DejaVuSans.ttf");
        AddFile(font, content, "fonts/DejaVuSans-LICENSE.txt");
        bundles.Add(font);

        var grounds = new PlannedBundle("SharedBattleGround", "SharedGrounds", "shared_grounds");
        AddFile(grounds, content, "battlegrounds/shadow.png");
        bundles.Add(grounds);

        var ui = new PlannedBundle("SharedUIs", "SharedUIs", "shared_ui_01");
        foreach (var (character, index) in characters.Select((c, i) => (c, i)))
        {
            var id = Text(character, "id", "roster.json");
            var skin = Text(character, "skin", "roster.json");
            // The last two characters of the skin id pick the picture, and leading underscores of
            // the character id are dropped: id "_ash" with skin "ash_skin_02" looks for
            // art/hud/avatars/ash_02.png. A skin id therefore needs at least two characters.
            var avatar = $"art/hud/avatars/{id.TrimStart('_')}_{skin[^2..]}.png";
            // The cid is the character's zero-based place in roster.json, so reordering the roster
            // changes these details and with them the shared interface bundle's version.
            var detail = new JsonObject
            {
                ["character_id"] = id,
                ["cid"] = index,
                ["skin_id"] = skin,
                ["avatar_id"] = $"{id}_{skin}_preview",
                ["avatarSprite"] = File.Exists(Path.Combine(content, avatar)) ? Path.GetFileName(avatar) : null,
                ["replay_id"] = $"{id}_replay",
            };
            ui.Add(Data($"SkinDetail_{id}_{skin}", "BF_DATA_SkinDetailAsset", detail), "roster.json");
            // An avatar is optional: without its file avatarSprite is null and nothing is added,
            // whereas AddFile would throw.
            if (File.Exists(Path.Combine(content, avatar))) AddFile(ui, content, avatar);
        }
        bundles.Add(ui);

        foreach (var folder in Directories(content, "battlegrounds"))
        {
            var stage = new PlannedBundle("BattleGrounds", "BattleGrounds", Path.GetFileName(folder));
            foreach (var file in Files(content, folder))
            {
                // Scene files become typed data assets, and the rest go in unparsed.
                // Output.SeedFiles reads the stage's name from the first scene asset, so a stage
                // folder needs at least one.
                if (Path.GetFileName(file).StartsWith("BattleImage_", StringComparison.Ordinal) && file.EndsWith(".json", StringComparison.Ordinal))
                    stage.Add(Data(Path.GetFileNameWithoutExtension(file), "BFB_BattleSceneAsset", ReadObject(content, file)), file);
                else AddFile(stage, content, file);
            }
            bundles.Add(stage);
        }

        foreach (var character in characters)
        {
            var id = Text(character, "id", "roster.json");
            var skin = Text(character, "skin", "roster.json");
            var guid = Text(character, "character", "roster.json");
            var recordFile = $"characters/{id}/character.json";
            var record = (ReadNode(content, recordFile) as JsonArray)?.OfType<JsonObject>().FirstOrDefault(o => (string?)o["kind"] == "BFE_CharacterData")
                ?? throw new BundleGenException(recordFile, "holds no BFE_CharacterData");
            // The roster and the character's own file must agree on the GUID, or the bundle would
            // carry another character's settings under this id.
            if ((string?)record["guid"] != guid) throw new BundleGenException(recordFile, $"its character is not the roster's {guid}");
            var skinBundle = new PlannedBundle("Characters", id, skin) { Character = id };
            // The record already belongs to its parsed array and a JsonNode can have only one
            // parent, so it is cloned before being placed under Settings.
            skinBundle.Add(Data($"{id}_{skin}", "BFE_CharacterDataAsset", new JsonObject
            {
                ["Settings"] = record.DeepClone(),
                ["prefab_color_p1"] = $"{id}_p1",
                ["prefab_color_p2"] = $"{id}_p2",
            }), recordFile);
            AddFolder(skinBundle, content, $"art/{id}");
            bundles.Add(skinBundle);

            // The id is "moveset" for every character; the folder keeps the paths apart. A
            // character id listed twice in the roster would make the same path twice and be
            // refused below.
            var moveset = new PlannedBundle("Characters", id, "moveset") { Character = id };
            // The lessons folder must exist but may be empty, which leaves a bundle holding only
            // its Version asset.
            foreach (var lesson in Files(content, $"lessons/{id}"))
                moveset.Add(Data(Path.GetFileNameWithoutExtension(lesson), "BFE_TutorLessonAsset", new JsonObject { ["Settings"] = ReadNode(content, lesson) }), lesson);
            bundles.Add(moveset);
        }

        // The prefix keeps out chapters.json, which Output reads by itself for the chapter list.
        foreach (var comic in Files(content, "comics").Where(f => Path.GetFileName(f).StartsWith("comic_", StringComparison.Ordinal)))
        {
            var bundle = new PlannedBundle("Comics", "SharedComicUIs", Path.GetFileNameWithoutExtension(comic));
            bundle.Add(Data(bundle.Id, "BF_DATA_ComicDetailAsset", ReadObject(content, comic)), comic);
            bundles.Add(bundle);
        }

        // Ids taken from the roster have not passed CheckName, so they are checked here. UrlBundle
        // becomes the output path, so a repeat would give two bundles one file. A bundle without
        // assets has no source to name, and the message falls back to its id.
        var seen = new Dictionary<string, PlannedBundle>(StringComparer.Ordinal);
        foreach (var b in bundles)
        {
            if (!SafeName().IsMatch(b.Id)) throw new BundleGenException(b.Assets.FirstOrDefault().Source ?? b.Id, $"bundle id \"{b.Id}\" may hold only [A-Za-z0-9_.-]");
            if (!seen.TryAdd(b.UrlBundle, b)) throw new BundleGenException(b.Assets.FirstOrDefault().Source ?? b.Id, $"makes bundle {b.UrlBundle} a second time");
        }
        return bundles;
    }

    /// <summary>The bundle's "Version" asset: its version is derived from every other asset, so it changes whenever they do.</summary>
    public static BundleAsset VersionOf(PlannedBundle bundle, out string version)
    {
        using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        // Name, kind, type and length go in ahead of the bytes, so moving bytes from one asset to
        // the next changes the hash. Asset order counts too.
        foreach (var (asset, _) in bundle.Assets)
        {
            hash.AppendData(Encoding.UTF8.GetBytes($"{asset.Name}\n{asset.Kind}\n{asset.Type}\n{asset.Content.Length}\n"));
            hash.AppendData(asset.Content);
        }
        // Keeps 16 of the 64 hex digits, the first 8 bytes of the hash.
        version = Convert.ToHexStringLower(hash.GetHashAndReset())[..16];
        // The bundle's path goes into the comment but not into the hash, so two bundles with equal
        // assets share a version, as two movesets without lessons do.
        return Data(VersionAsset, "BFA_AssetVersionController", new JsonObject { ["asset_version"] = version, ["comment"] = $"{bundle.UrlBundle}, built from content/" });
    }

    /// <summary>
    /// JSON is written out afresh, so changing only the whitespace of a source leaves the version
    /// alone; changing Output.Json does not.
    /// </summary>
    private static BundleAsset Data(string name, string type, JsonNode json) =>
        new(name, BundleAssetKind.Data, Encoding.UTF8.GetBytes(json.ToJsonString(Output.Json)), type);

    private static void AddFolder(PlannedBundle bundle, string content, string folder)
    {
        foreach (var file in Files(content, folder)) AddFile(bundle, content, file);
    }

    /// <summary>
    /// Only the file name becomes the asset's name, so files of the same name from two folders
    /// clash in PlannedBundle.Add. The extension test is case-sensitive: "a.JSON" is stored as
    /// Bytes.
    /// </summary>
    private static void AddFile(PlannedBundle bundle, string content, string file)
    {
        CheckName(file);
        var full = Path.Combine(content, file);
        if (!File.Exists(full)) throw new BundleGenException(file, "is missing");
        var kind = Path.GetExtension(file) is ".json" or ".txt" ? BundleAssetKind.Text : BundleAssetKind.Bytes;
        bundle.Add(new BundleAsset(Path.GetFileName(file), kind, File.ReadAllBytes(full)), file);
    }

    /// <summary>The files of a folder (not its subfolders), relative to the content folder, in ordinal order; every name checked.</summary>
    private static IEnumerable<string> Files(string content, string folder)
    {
        var full = Path.Combine(content, folder);
        if (!Directory.Exists(full)) throw new BundleGenException(folder, "is missing");
        foreach (var sub in Directory.GetDirectories(full)) CheckName(Path.GetRelativePath(content, sub).Replace('\\', '/'));
        // The file system promises no order, so sorting keeps asset order, and with it the
        // version, repeatable. ToList runs the name checks before the caller uses the first file.
        return Directory.GetFiles(full).Select(f => Path.GetRelativePath(content, f).Replace('\\', '/')).Order(StringComparer.Ordinal).Select(CheckName).ToList();
    }

    private static IEnumerable<string> Directories(string content, string folder) =>
        Directory.GetDirectories(Path.Combine(content, folder)).Select(d => Path.GetRelativePath(content, d).Replace('\\', '/')).Select(CheckName).Order(StringComparer.Ordinal).ToList();

    /// <summary>
    /// Checks the last segment of the path only, and returns the path unchanged so that it can
    /// serve in a Select.
    /// </summary>
    private static string CheckName(string file)
    {
        if (!SafeName().IsMatch(Path.GetFileName(file))) throw new BundleGenException(file, "a bundle source's name may hold only [A-Za-z0-9_.-]");
        return file;
    }

    /// <summary>
    /// A missing key, a value that is not a string and an empty string are all refused; the file
    /// serves only for the message.
    /// </summary>
    private static string Text(JsonObject o, string key, string file) =>
        o[key] is JsonValue v && v.TryGetValue<string>(out var s) && s.Length > 0 ? s : throw new BundleGenException(file, $"an entry has no \"{key}\"");

    public static JsonNode ReadNode(string content, string file)
    {
        try
        {
            // Parse returns null for the JSON literal null, reported as "is empty"; a file of no
            // characters fails to parse and is reported as "is not JSON".
            return JsonNode.Parse(File.ReadAllText(Path.Combine(content, file))) ?? throw new BundleGenException(file, "is empty");
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new BundleGenException(file, "is not JSON: " + e.Message);
        }
        catch (FileNotFoundException)
        {
            throw new BundleGenException(file, "is missing");
        }
    }

    public static JsonObject ReadObject(string content, string file) =>
        ReadNode(content, file) as JsonObject ?? throw new BundleGenException(file, "must be a JSON object");
}
