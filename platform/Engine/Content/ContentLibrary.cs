namespace Brackenfall.Engine;

/// <summary>
/// Files of the game's content folder, addressed by "/"-separated paths relative to it
/// ("fonts/DejaVuSans.ttf"); the extension may be left out. Paths that would leave the folder
/// are refused. Loaded objects are cached per path and type. A missing or unreadable file gives
/// null and a warning in the log.
/// </summary>
public sealed class ContentLibrary
{
    /// <summary>The font used by text that names none.</summary>
    public const string DefaultFontPath = "fonts/DejaVuSans.ttf";

    /// <summary>
    /// Fonts that draw the characters a label's own font lacks (Chinese, for one), tried in order
    /// after it.
    /// </summary>
    public static readonly IReadOnlyList<string> FallbackFontPaths = ["fonts/DroidSansFallbackFull.ttf"];

    private readonly Dictionary<Type, Func<string, string, object?>> _loaders = new();
    private readonly Dictionary<(Type, string), object> _cache = new();

    public ContentLibrary(string? rootDirectory)
    {
        RootDirectory = rootDirectory == null ? null : Path.TrimEndingDirectorySeparator(Path.GetFullPath(rootDirectory));
        RegisterLoader<string>((full, _) => File.ReadAllText(full));
        RegisterLoader<byte[]>((full, _) => File.ReadAllBytes(full));
        RegisterLoader<Texture>((full, path) => Texture.FromFile(full, path));
        RegisterLoader<Sprite>((full, path) => Texture.FromFile(full, path) is { } t ? Sprite.WholeTexture(t) : null);
        RegisterLoader<AudioClip>((full, path) => new AudioClip(path, full));
        RegisterLoader<FontAsset>((full, path) => new FontAsset(path, File.ReadAllBytes(full)));
    }

    /// <summary>The content folder; null when the program found none (every load then gives null).</summary>
    public string? RootDirectory { get; }

    /// <summary>Adds or replaces how objects of a type are made from a file (full path, content path).</summary>
    public void RegisterLoader<T>(Func<string, string, T?> load) where T : class =>
        _loaders[typeof(T)] = (full, path) => load(full, path);

    /// <summary>The full file path of a content path, or null when it does not name a file inside the content folder.</summary>
    public string? ResolvePath(string path)
    {
        if (RootDirectory == null || string.IsNullOrWhiteSpace(path)) return null;
        var normal = path.Replace('\\', '/').Trim('/');
        if (Path.IsPathRooted(path) || normal.Split('/').Any(part => part is ".." or "." or ""))
            return null;
        var full = Path.GetFullPath(Path.Combine(RootDirectory, normal));
        if (!full.StartsWith(RootDirectory + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        if (File.Exists(full)) return full;
        var dir = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(dir)) return null;
        var stem = Path.GetFileName(full);
        return Directory.EnumerateFiles(dir)
            .Where(f => Path.GetFileNameWithoutExtension(f) == stem)
            .Order(StringComparer.Ordinal)
            .FirstOrDefault();
    }

    public bool Exists(string path) => ResolvePath(path) != null;

    public string? LoadText(string path) => Load<string>(path);
    public byte[]? LoadBytes(string path) => Load<byte[]>(path);

    /// <summary>Loads (or returns the cached) object of a type from a content path; null with a warning when it cannot.</summary>
    public T? Load<T>(string path) where T : class
    {
        if (_cache.TryGetValue((typeof(T), path), out var cached)) return (T)cached;
        if (!_loaders.TryGetValue(typeof(T), out var loader))
        {
            Log.Error($"content of type {typeof(T).Name} has no loader (\"{path}\")");
            return null;
        }
        var full = ResolvePath(path);
        if (full == null)
        {
            Log.Warning($"content \"{path}\" not found{(RootDirectory == null ? " (no content folder)" : "")}");
            return null;
        }
        try
        {
            if (loader(full, path) is not T loaded)
            {
                Log.Warning($"content \"{path}\" could not be read as {typeof(T).Name}");
                return null;
            }
            _cache[(typeof(T), path)] = loaded;
            LoadCount++;
            return loaded;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"content \"{path}\" could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Files read into objects so far; it grows with every load that read a file.</summary>
    public int LoadCount { get; private set; }

    /// <summary>The cached objects of type <typeparamref name="T"/> (a host prepares what they need to be drawn or heard).</summary>
    public List<T> Loaded<T>() where T : class
    {
        var found = new List<T>();
        foreach (var (key, value) in _cache)
            if (key.Item1 == typeof(T) && value is T t) found.Add(t);
        return found;
    }

    /// <summary>Forgets cached objects, so the next load reads the files again.</summary>
    public void ClearCache() => _cache.Clear();
}
