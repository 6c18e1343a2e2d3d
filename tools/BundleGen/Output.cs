/*
 * Renders the builder's whole output as path and byte pairs, leaving Program.Sync to compare or
 * write them. Render finds the build number, has BundlePlanner plan the bundles, versions and
 * packs each one, then adds the manifest and the entries from SeedFiles. Fixed ordering and shared
 * JSON options keep the bytes repeatable. The character catalogue is both input and output: it is
 * read, updated in place and returned whole.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brackenfall.Engine;

namespace Brackenfall.BundleGen;

/// <summary>
/// Every file one run makes, relative to the content folder: the bundles under
/// game-bundles/PC_2.199/&lt;Build&gt;/, game-bundles/manifest.json, and the seed's bundle entries
/// (properties/bundles.json, properties/comics.json, catalogue/stages.json, and the skin and
/// moveset entries of catalogue/characters.json).
/// </summary>
public static class Output
{
    /// <summary>
    /// Program.Sync deletes files under this folder that Render did not return, so nothing kept by
    /// hand can live there.
    /// </summary>
    public const string BundlesFolder = "game-bundles";
    public const string PlatformFolder = "PC";
    public const string ClientVersion = "2.199";
    public const string Seed = "backend";

    /// <summary>
    /// BundlePlanner.Data uses these options too, so a change here alters bundle contents and
    /// versions as well as the seed files. The relaxed encoder leaves characters such as accented
    /// letters and &lt; unescaped.
    /// </summary>
    public static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        IndentSize = 2,
    };

    public static List<(string Path, byte[] Bytes)> Render(string content)
    {
        // Only a JSON whole number passes; "7" in quotes, 7.5 or a missing key is refused. A Build
        // of 7 gives the prefix PC_2.199/7/.
        var build = (BundlePlanner.ReadObject(content, $"{Seed}/properties/game-properties.json")["Build"] as JsonValue)?.TryGetValue<long>(out var b) == true ? b
            : throw new BundleGenException($"{Seed}/properties/game-properties.json", "has no whole-number \"Build\"");
        var prefix = $"{PlatformFolder}_{ClientVersion}/{build}/";
        var built = BundlePlanner.Plan(content).Select(plan =>
        {
            var version = BundlePlanner.VersionOf(plan, out var text);
            // The Version asset is appended to the archive only, not to the plan, because its
            // content comes from the hash of the others. ToList packs each bundle once, though the
            // list is read many times.
            return new BuiltBundle(plan, BundleArchive.Write(plan.Assets.Select(a => a.Asset).Append(version)), text);
        }).ToList();

        var files = new List<(string, byte[])>();
        var manifest = new JsonArray();
        foreach (var bundle in built.OrderBy(x => x.Plan.UrlBundle, StringComparer.Ordinal))
        {
            var path = prefix + bundle.Plan.UrlBundle;
            files.Add(($"{BundlesFolder}/{path}", bundle.Bytes));
            // The hash and size cover the finished archive, Version asset included; size is in
            // bytes here but in MB in Entry.
            manifest.Add(new JsonObject { ["path"] = path, ["sha256"] = Convert.ToHexStringLower(SHA256.HashData(bundle.Bytes)), ["size"] = bundle.Bytes.Length });
        }
        files.Add(($"{BundlesFolder}/manifest.json", Bytes(new JsonObject { ["files"] = manifest })));
        files.AddRange(SeedFiles(content, built));
        return files;
    }

    private static JsonObject Entry(BuiltBundle b) => new()
    {
        ["id"] = b.Plan.Id,
        ["version"] = b.Version,
        ["size"] = b.SizeMb,
        ["url_bundle"] = b.Plan.UrlBundle,
    };

    /// <summary>
    /// Runs lazily, so its exceptions surface while Render's AddRange consumes it.
    /// </summary>
    private static IEnumerable<(string, byte[])> SeedFiles(string content, List<BuiltBundle> built)
    {
        // Throws unless exactly one bundle has the kind, which holds for the three kinds asked for
        // below.
        BuiltBundle One(string kind) => built.Single(b => b.Plan.Kind == kind);
        JsonArray All(string kind) => new(built.Where(b => b.Plan.Kind == kind).Select(b => (JsonNode)Entry(b)).ToArray());

        yield return ($"{Seed}/properties/bundles.json", Bytes(new JsonObject
        {
            ["SharedEffects"] = Entry(One("SharedEffects")),
            ["SharedUIs_Component"] = Entry(One("SharedUIs_Component")),
            ["SharedBattleGround"] = Entry(One("SharedBattleGround")),
            ["SharedUIs"] = All("SharedUIs"),
        }));

        // Cloned because the node still belongs to the parsed chapters file and cannot take a
        // second parent.
        var chapters = BundlePlanner.ReadObject(content, "comics/chapters.json")["Comic_Chapters"]?.DeepClone()
            ?? throw new BundleGenException("comics/chapters.json", "has no \"Comic_Chapters\"");
        yield return ($"{Seed}/properties/comics.json", Bytes(new JsonObject { ["Comics"] = All("Comics"), ["Comic_Chapters"] = chapters }));

        var stages = new JsonArray();
        foreach (var stage in built.Where(b => b.Plan.Kind == "BattleGrounds"))
        {
            // The scene is parsed back from the asset's bytes; without an image_name the stage is
            // named by its id.
            var scene = JsonNode.Parse(stage.Plan.Assets.First(a => a.Asset.Type == "BFB_BattleSceneAsset").Asset.Content)!;
            var entry = Entry(stage);
            entry["name"] = scene["image_name"]?.GetValue<string>() ?? stage.Plan.Id;
            stages.Add(entry);
        }
        yield return ($"{Seed}/catalogue/stages.json", Bytes(new JsonObject { ["BattleGrounds"] = stages }));

        const string charactersFile = $"{Seed}/catalogue/characters.json";
        var catalogue = BundlePlanner.ReadObject(content, charactersFile);
        foreach (var character in (catalogue["Characters"] as JsonArray ?? []).OfType<JsonObject>())
        {
            var id = character["id"]?.GetValue<string>();
            var mine = built.Where(b => b.Plan.Character == id).ToList();
            // Characters without bundles keep their catalogue entry as it was.
            if (mine.Count == 0) continue;
            // Only these three keys are overwritten, so a skin's other fields survive, and a skin
            // with no bundle of its id is left alone.
            foreach (var skin in (character["skins"] as JsonArray ?? []).OfType<JsonObject>())
                if (mine.FirstOrDefault(b => b.Plan.Id == skin["id"]?.GetValue<string>()) is { } bundle)
                {
                    skin["version"] = bundle.Version;
                    skin["size"] = bundle.SizeMb;
                    skin["url_bundle"] = bundle.Plan.UrlBundle;
                }
            // Unlike a skin, the moveset entry is replaced whole, so fields added to it by hand
            // are lost.
            if (mine.FirstOrDefault(b => b.Plan.Id == "moveset") is { } moveset) character["moveset"] = Entry(moveset);
        }
        yield return (charactersFile, Bytes(catalogue));
    }

    public static byte[] Bytes(JsonNode node) => Encoding.UTF8.GetBytes(node.ToJsonString(Json) + "\n");
}
