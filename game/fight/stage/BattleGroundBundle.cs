using System.Text.Json;
using Brackenfall.Engine;

namespace Brackenfall.Game.Fight.Stage;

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
