using System.Text.Json;
using System.Text.Json.Serialization;
using Brackenfall.Engine;
using Brackenfall.Lockstep;

namespace Brackenfall.Game.Fight;

/// <summary>
/// The battle-ground asset of a bundle: what the stage screens show of it (its picture, its
/// name, the template they place), and what the fight builds from (the stage template, the
/// stage's size and its sounds).
/// </summary>
public sealed class BFB_BattleSceneAsset
{
    public const string NamePrefix = "BattleImage_";

    /// <summary>The stage's shown name.</summary>
    [JsonPropertyName("image_name")] public string image_name { get; set; } = "";

    /// <summary>The name of the stage's template object, which the stage screens place.</summary>
    [JsonPropertyName("prefabName")] public string prefabName { get; set; } = "";

    /// <summary>The stage's picture: the name of an image of the same bundle.</summary>
    [JsonPropertyName("image_sprite")] public string image_sprite { get; set; } = "";

    /// <summary>The template object shown while the stage loads: its name in the same bundle.</summary>
    [JsonPropertyName("loading_prefab")] public string loading_prefab { get; set; } = "";

    [JsonPropertyName("name")] public string name { get; set; } = "";
    [JsonPropertyName("stage_template")] public string stage_template { get; set; } = "";

    /// <summary>Half the stage's width, as the fight's stage record has it.</summary>
    [JsonPropertyName("statium_width")] public int statium_width { get; set; }

    /// <summary>The stage's height, as the fight's stage record has it.</summary>
    [JsonPropertyName("statium_height")] public int statium_height { get; set; }

    /// <summary>Content path of the stage's sound bank, and its music and ambience items.</summary>
    [JsonPropertyName("sound_bank")] public string sound_bank { get; set; } = "";
    [JsonPropertyName("music")] public string music { get; set; } = "";
    [JsonPropertyName("ambience")] public string ambience { get; set; } = "";
}

/// <summary>One parallax layer of a stage template; positions in the stage's plane (x right, y up).</summary>
public sealed class StageLayer
{
    [JsonPropertyName("name")] public string name { get; set; } = "";
    [JsonPropertyName("image")] public string image { get; set; } = "";
    [JsonPropertyName("pixels_per_unit")] public float pixels_per_unit { get; set; } = 100f;
    [JsonPropertyName("x")] public float x { get; set; }
    [JsonPropertyName("y")] public float y { get; set; }
    [JsonPropertyName("z")] public float z { get; set; }
    [JsonPropertyName("scroll_x")] public float scroll_x { get; set; }
    [JsonPropertyName("scroll_z")] public float scroll_z { get; set; }
}

/// <summary>A stage template: its background skeleton and its layers, farthest first.</summary>
public sealed class StageTemplate
{
    public const string FileSuffix = ".template.json";

    [JsonPropertyName("name")] public string name { get; set; } = "";
    [JsonPropertyName("skeleton")] public string skeleton { get; set; } = "";
    [JsonPropertyName("layers")] public List<StageLayer> layers { get; set; } = new();
}

/// <summary>
/// A battle-ground bundle: a folder of the content holding the battle-ground asset, the stage
/// template, its skeleton and pictures. Names inside it are plain file names; a name that
/// climbs out of the folder or is rooted is refused.
/// </summary>
public sealed class BattleGroundBundle
{
    private static readonly JsonSerializerOptions Json = new() { ReadCommentHandling = JsonCommentHandling.Skip };

    public BattleGroundBundle(ContentLibrary content, string folder)
    {
        Content = content;
        Folder = folder.TrimEnd('/');
        Name = Folder[(Folder.LastIndexOf('/') + 1)..];
    }

    public ContentLibrary Content { get; }

    /// <summary>The bundle's content folder, such as "battlegrounds/battleground_01".</summary>
    public string Folder { get; }

    /// <summary>The bundle's name: the folder's last part.</summary>
    public string Name { get; }

    /// <summary>The battle-ground asset this bundle's name gives: "BattleImage_" and the name's last two characters.</summary>
    public string SceneAssetName => BFB_BattleSceneAsset.NamePrefix + (Name.Length >= 2 ? Name[^2..] : Name);

    /// <summary>The content path of a file in the bundle; null for a name that is not a plain file name.</summary>
    public string? PathOf(string file)
    {
        if (string.IsNullOrWhiteSpace(file) || file.Contains('/') || file.Contains('\\') || file.Contains("..") || Path.IsPathRooted(file))
        {
            Log.Warning($"battle-ground bundle \"{Name}\": \"{file}\" is not a file of the bundle");
            return null;
        }
        return $"{Folder}/{file}";
    }

    public BFB_BattleSceneAsset? LoadSceneAsset(string name) => Read<BFB_BattleSceneAsset>(name + ".json");

    public StageTemplate? LoadTemplate(string name) => Read<StageTemplate>(name + StageTemplate.FileSuffix);

    public Sprite? LoadSprite(string image, float pixelsPerUnit)
    {
        if (PathOf(image) is not { } path || Content.Load<Texture>(path) is not { } texture) return null;
        return new Sprite(texture, new PixelRect(0, 0, texture.Width, texture.Height), new System.Numerics.Vector2(0.5f, 0.5f), pixelsPerUnit);
    }

    public Engine.Animation.SkeletonData? LoadSkeleton(string file)
    {
        if (PathOf(file) is not { } path || Content.ResolvePath(path) is not { } full) return null;
        try
        {
            return Engine.Animation.SkeletonJson.Load(full);
        }
        catch (Exception e) when (e is Engine.Animation.SkeletonFormatException or IOException or JsonException)
        {
            Log.Warning($"battle-ground bundle \"{Name}\": skeleton \"{file}\" cannot be read: {e.Message}");
            return null;
        }
    }

    private T? Read<T>(string file) where T : class
    {
        if (PathOf(file) is not { } path || Content.LoadText(path) is not { } text) return null;
        try
        {
            return JsonSerializer.Deserialize<T>(text, Json);
        }
        catch (JsonException e)
        {
            Log.Warning($"battle-ground bundle \"{Name}\": \"{file}\" cannot be read: {e.Message}");
            return null;
        }
    }
}

/// <summary>The battle-ground bundles the fight knows (one address per map id) and the one loaded for the current map.</summary>
public static class BattleGrounds
{
    /// <summary>The content folder of the battle-ground bundles.</summary>
    public const string Root = "battlegrounds";

    public static List<string> _battle_ground_bundle_urls { get => PerLoop<FightState>.Current.BattleGroundUrls; set => PerLoop<FightState>.Current.BattleGroundUrls = value; }

    public static BattleGroundBundle? _battle_ground_bundle { get => PerLoop<FightState>.Current.BattleGround; set => PerLoop<FightState>.Current.BattleGround = value; }

    /// <summary>Loads the bundle of a map id (an id outside the list counts as 0); null without any.</summary>
    public static BattleGroundBundle? LoadForMap(ContentLibrary content, int mapId)
    {
        if (_battle_ground_bundle_urls.Count == 0) return _battle_ground_bundle = null;
        if (mapId < 0 || mapId >= _battle_ground_bundle_urls.Count) mapId = 0;
        return _battle_ground_bundle = new BattleGroundBundle(content, _battle_ground_bundle_urls[mapId]);
    }
}
