using System.Text;
using Brackenfall.Engine;

namespace Brackenfall.Framework;

/// <summary>
/// A loaded bundle: its named assets, taken out one by one. Unloading the bundle keeps every
/// asset already taken from it usable; after it, no further asset can be taken.
/// </summary>
public sealed class AssetBundle
{
    private readonly Dictionary<string, BundleAsset> _assets;
    private readonly Dictionary<string, object> _taken = new(StringComparer.Ordinal);

    private AssetBundle(string name, Dictionary<string, BundleAsset> assets)
    {
        Name = name;
        _assets = assets;
    }

    public string Name { get; }
    public bool IsUnloaded { get; private set; }
    public IEnumerable<string> AssetNames => _assets.Keys;

    /// <summary>A bundle from its plain bytes; null (logged) when they are not a bundle.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes, string name)
    {
        try
        {
            return new AssetBundle(name, BundleArchive.Read(bytes));
        }
        catch (InvalidDataException e)
        {
            Log.Error($"bundle {name} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Reads the bundle away from the main thread; the request completes on a later frame.</summary>
    public static BundleCreateRequest LoadFromMemoryAsync(byte[] bytes, string name) =>
        new(Task.Run(() => Parse(bytes, name)));

    /// <summary>Reads and parses a bundle file away from the main thread.</summary>
    public static BundleCreateRequest LoadFromFileAsync(string path, string name) =>
        new(Task.Run(() => Parse(File.ReadAllBytes(path), name)));

    private static AssetBundle Parse(byte[] bytes, string name) => new(name, BundleArchive.Read(bytes));

    public bool Contains(string assetName) => _assets.ContainsKey(assetName);

    /// <summary>The asset of that name (a template <see cref="SceneObject"/>, a string or bytes), or null.</summary>
    public object? LoadAsset(string assetName)
    {
        if (IsUnloaded)
        {
            Log.Warning($"bundle {Name} is unloaded: {assetName} cannot be taken from it");
            return null;
        }
        if (_taken.TryGetValue(assetName, out var cached)) return cached;
        if (!_assets.TryGetValue(assetName, out var asset)) return null;
        object? made = asset.Kind switch
        {
            BundleAssetKind.Template => TemplateReader.TryRead(Encoding.UTF8.GetString(asset.Content), $"{Name}:{assetName}"),
            BundleAssetKind.Text => Encoding.UTF8.GetString(asset.Content),
            BundleAssetKind.Data => Encoding.UTF8.GetString(asset.Content),
            _ => asset.Content.ToArray(),
        };
        if (made != null) _taken[assetName] = made;
        return made;
    }

    public T? LoadAsset<T>(string assetName) where T : class => LoadAsset(assetName) as T;

    /// <summary>Takes an asset on a later frame, as an engine does with a big asset.</summary>
    public AssetLoadRequest LoadAssetAsync<T>(string assetName) where T : class => new(this, assetName, typeof(T));

    /// <summary>Forgets the bundle's data; with <paramref name="unloadAllLoadedObjects"/> false the taken assets stay usable.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        IsUnloaded = true;
        if (unloadAllLoadedObjects)
            foreach (var o in _taken.Values)
                if (o is SceneObject template) template.Destroy();
        _taken.Clear();
    }
}

/// <summary>A bundle being read off the main thread; yield it from a routine to wait for it.</summary>
public sealed class BundleCreateRequest(Task<AssetBundle> task) : IWaitCondition
{
    public bool IsDone => task.IsCompleted;

    /// <summary>The bundle once done; null (logged once) when the file could not be read or parsed.</summary>
    public AssetBundle? AssetBundle
    {
        get
        {
            if (!task.IsCompleted) return null;
            if (task.IsCompletedSuccessfully) return task.Result;
            if (!_reported)
            {
                _reported = true;
                Log.Error("bundle load failed: " + task.Exception?.GetBaseException().Message);
            }
            return null;
        }
    }

    private bool _reported;
}

/// <summary>An asset taken from a bundle on the frame after it was asked for.</summary>
public sealed class AssetLoadRequest : IWaitCondition
{
    private readonly AssetBundle _bundle;
    private readonly string _name;
    private readonly Type _type;
    private readonly long _frame;

    internal AssetLoadRequest(AssetBundle bundle, string name, Type type)
    {
        _bundle = bundle;
        _name = name;
        _type = type;
        _frame = GameTime.FrameCount;
    }

    public bool IsDone => GameTime.FrameCount > _frame;

    /// <summary>The asset when it is of the asked type, else null.</summary>
    public object? Asset => _bundle.LoadAsset(_name) is { } a && _type.IsInstanceOfType(a) ? a : null;
}
