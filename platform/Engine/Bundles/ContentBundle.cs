using System.Text;
using System.Text.Json;

namespace Brackenfall.Engine;

/// <summary>
/// A bundle file opened for its assets: text, bytes, and data assets read into the class their
/// entry names (the class's own name, such as <c>BFA_AssetVersionController</c>). A file is open
/// once per loop: a second open of the same file, like a damaged file, is refused with one line
/// naming it. Assets are taken at once or on a later frame; closing the bundle with its objects
/// also ends every asset taken from it that holds something (a scene object, a disposable).
/// </summary>
public sealed class ContentBundle
{
    private static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly Dictionary<string, BundleAsset> _assets;
    private readonly Dictionary<string, object> _taken = new(StringComparer.Ordinal);
    private readonly OpenBundles _open;

    private ContentBundle(string path, Dictionary<string, BundleAsset> assets, OpenBundles open)
    {
        FilePath = path;
        Name = System.IO.Path.GetFileName(path);
        _assets = assets;
        _open = open;
    }

    /// <summary>The full path of the bundle file.</summary>
    public string FilePath { get; }

    /// <summary>The file's name, such as "skin_01".</summary>
    public string Name { get; }

    public bool IsClosed { get; private set; }

    public IEnumerable<string> AssetNames => _assets.Keys;

    /// <summary>Opens a bundle file; null (one line naming the file) when it is missing, damaged or already open.</summary>
    public static ContentBundle? Open(string path) => Open(path, PerLoop<OpenBundles>.Current);

    /// <summary>Reads the file away from the main thread; the request is done on a later frame.</summary>
    public static ContentBundleRequest OpenAsync(string path)
    {
        var open = PerLoop<OpenBundles>.Current;
        return new ContentBundleRequest(Task.Run(() => Open(path, open)));
    }

    private static ContentBundle? Open(string path, OpenBundles open)
    {
        var full = System.IO.Path.GetFullPath(path);
        if (!open.TryAdd(full))
        {
            Log.Warning($"bundle {path} is already open");
            return null;
        }
        try
        {
            return new ContentBundle(full, BundleArchive.Read(File.ReadAllBytes(full)), open);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            open.Remove(full);
            Log.Warning($"bundle {path} cannot be opened: {e.Message}");
            return null;
        }
    }

    public bool Contains(string assetName) => _assets.ContainsKey(assetName);

    /// <summary>The data-asset type name a class is stored under.</summary>
    public static string TypeNameOf(Type type) => type.Name;

    /// <summary>
    /// The asset of that name as <typeparamref name="T"/>: a string for text, bytes, or a data
    /// asset of that class; null when the bundle is closed, lacks it, or holds it as another kind.
    /// </summary>
    public T? LoadAsset<T>(string assetName) where T : class
    {
        if (IsClosed)
        {
            Log.Warning($"bundle {Name} is closed: {assetName} cannot be taken from it");
            return null;
        }
        if (_taken.TryGetValue(assetName, out var cached)) return cached as T;
        if (!_assets.TryGetValue(assetName, out var asset)) return null;
        var made = Make(asset, typeof(T));
        if (made != null) _taken[assetName] = made;
        return made as T;
    }

    /// <summary>Every data asset of class <typeparamref name="T"/> (or every text or bytes asset for string or byte[]), in the bundle's order.</summary>
    public IReadOnlyList<T> LoadAllAssets<T>() where T : class
    {
        if (IsClosed) return [];
        var result = new List<T>();
        foreach (var asset in _assets.Values)
            if (Matches(asset, typeof(T)) && LoadAsset<T>(asset.Name) is { } made)
                result.Add(made);
        return result;
    }

    /// <summary>Takes an asset on the next frame, as a big asset would be.</summary>
    public BundleAssetRequest<T> LoadAssetAsync<T>(string assetName) where T : class => new(() => LoadAsset<T>(assetName));

    /// <summary>Takes all assets of a type on the next frame.</summary>
    public BundleAssetRequest<IReadOnlyList<T>> LoadAllAssetsAsync<T>() where T : class => new(LoadAllAssets<T>);

    /// <summary>Closes the bundle so its file may be opened again; with <paramref name="unloadAllLoadedObjects"/> the taken assets end too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsClosed) return;
        IsClosed = true;
        _open.Remove(FilePath);
        if (unloadAllLoadedObjects)
            foreach (var o in _taken.Values)
            {
                if (o is SceneObject scene) scene.Destroy();
                else if (o is IDisposable disposable) disposable.Dispose();
            }
        _taken.Clear();
    }

    private static bool Matches(BundleAsset asset, Type type) => asset.Kind switch
    {
        BundleAssetKind.Data => asset.Type == TypeNameOf(type),
        BundleAssetKind.Text or BundleAssetKind.Template => type == typeof(string),
        _ => type == typeof(byte[]),
    };

    private object? Make(BundleAsset asset, Type type)
    {
        if (!Matches(asset, type)) return null;
        if (asset.Kind != BundleAssetKind.Data)
            return type == typeof(string) ? Encoding.UTF8.GetString(asset.Content) : asset.Content.ToArray();
        try
        {
            return JsonSerializer.Deserialize(asset.Content, type, Json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            Log.Warning($"bundle {Name}: asset {asset.Name} cannot be read as {asset.Type}: {e.Message}");
            return null;
        }
    }
}
