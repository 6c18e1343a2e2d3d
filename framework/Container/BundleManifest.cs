using System.Text.Json;

namespace Brackenfall.Framework;

/// <summary>One bundle of a manifest: its name, a 128-bit content hash of its plain bytes, the SHA-256 and size in bytes of its stored file and all its direct and indirect dependencies.</summary>
public sealed record BundleManifestEntry(string Name, string Hash, string Sha256, long Size, IReadOnlyList<string> Dependencies);

/// <summary>
/// The index of a bundle build: every bundle name in build order, with its hashes and
/// dependencies. Stored as JSON in the file named like the platform folder.
/// </summary>
public sealed class BundleManifest
{
    private readonly Dictionary<string, BundleManifestEntry> _byName = new(StringComparer.Ordinal);

    public BundleManifest(IEnumerable<BundleManifestEntry> bundles)
    {
        foreach (var b in bundles)
            if (!_byName.TryAdd(b.Name, b)) throw new InvalidDataException($"the manifest lists {b.Name} twice");
        Bundles = _byName.Values.ToList();
    }

    public IReadOnlyList<BundleManifestEntry> Bundles { get; }

    public string[] GetAllAssetBundles() => Bundles.Select(b => b.Name).ToArray();

    public bool Contains(string name) => _byName.ContainsKey(name);

    public BundleManifestEntry? Get(string name) => _byName.GetValueOrDefault(name);

    public string? GetAssetBundleHash(string name) => Get(name)?.Hash;

    /// <summary>All dependencies of a bundle, in build order; empty for a bundle the manifest does not list.</summary>
    public string[] GetAllDependencies(string name) => Get(name)?.Dependencies.ToArray() ?? [];

    private sealed record Stored(List<BundleManifestEntry> Bundles);

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
    };

    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(new Stored(Bundles.ToList()), Json);

    /// <summary>
    /// Reads a manifest from its plain bytes. Malformed data, an incomplete entry (a missing or
    /// null field or dependency, no size), a bundle name that is not a plain relative path, one
    /// equal to <paramref name="manifestName"/>, a dependency on an unlisted bundle or a cycle of
    /// dependencies give <see cref="InvalidDataException"/>.
    /// </summary>
    public static BundleManifest Parse(byte[] bytes, string manifestName)
    {
        Stored? stored;
        try
        {
            stored = JsonSerializer.Deserialize<Stored>(bytes, Json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("the manifest is malformed: " + e.Message, e);
        }
        if (stored?.Bundles == null) throw new InvalidDataException("the manifest lists no bundles");
        foreach (var b in stored.Bundles)
        {
            if (b is null || b.Name is null || b.Hash is null || b.Sha256 is null || b.Dependencies is null)
                throw new InvalidDataException("the manifest has an incomplete entry");
            if (b.Dependencies.Any(d => d is null)) throw new InvalidDataException($"{b.Name} lists a dependency without a name");
            if (b.Size <= 0) throw new InvalidDataException($"{b.Name} has no size");
            if (!BundlePaths.IsPlainRelativeName(b.Name)) throw new InvalidDataException($"the manifest names a bundle outside the bundle folder: \"{b.Name}\"");
            if (b.Name == manifestName) throw new InvalidDataException($"the manifest names a bundle like itself: \"{b.Name}\"");
        }
        var manifest = new BundleManifest(stored.Bundles);
        foreach (var b in manifest.Bundles)
            foreach (var d in b.Dependencies)
                if (!manifest.Contains(d)) throw new InvalidDataException($"{b.Name} depends on {d}, which the manifest does not list");
        RefuseCycles(manifest);
        return manifest;
    }

    /// <summary>A bundle that, through its dependencies, needs itself could never finish loading.</summary>
    private static void RefuseCycles(BundleManifest manifest)
    {
        var done = new HashSet<string>(StringComparer.Ordinal);
        var onPath = new HashSet<string>(StringComparer.Ordinal);
        void Visit(string name)
        {
            if (done.Contains(name)) return;
            if (!onPath.Add(name)) throw new InvalidDataException($"the dependencies of {name} lead back to it");
            foreach (var d in manifest.Get(name)!.Dependencies) Visit(d);
            onPath.Remove(name);
            done.Add(name);
        }
        foreach (var b in manifest.Bundles) Visit(b.Name);
    }
}

/// <summary>Where bundle names may lead: only to files inside the bundle folder.</summary>
public static class BundlePaths
{
    /// <summary>Whether a name is a "/"-separated relative path of ordinary segments.</summary>
    public static bool IsPlainRelativeName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 260) return false;
        if (name.Contains('\\') || name.Contains(':') || name.Contains('\0') || name.StartsWith('/')) return false;
        foreach (var segment in name.Split('/'))
            if (segment is "" or "." or ".." || segment.Trim() != segment) return false;
        return name.All(c => !char.IsControl(c));
    }

    /// <summary>The full path of a bundle file inside a folder; a name whose path would leave the folder gives <see cref="FrameworkException"/>.</summary>
    public static string Resolve(string folder, string name)
    {
        if (!IsPlainRelativeName(name)) throw new FrameworkException($"bundle name \"{name}\" refused: it leaves the bundle folder");
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var full = Path.GetFullPath(Path.Combine(root, name));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new FrameworkException($"bundle name \"{name}\" refused: it leaves the bundle folder");
        return full.Replace('\\', '/');
    }
}
