using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json.Nodes;
using Brackenfall.Backend.Service.Seed;
using Microsoft.Extensions.Logging;

namespace Brackenfall.Backend.Service.Content;

/// <summary>
/// What the content route serves: the manifest, and exactly the files it lists, found by the
/// path after "/content/". Anything else (an unlisted name, a climb out of the folder in any
/// spelling, a backslash, a file changed since the service started) is not found, with one debug
/// line. The Kestrel route and the in-memory handler both answer from here.
/// </summary>
public sealed class ContentFiles
{
    public const string ManifestPath = "manifest.json";

    private static readonly ConditionalWeakTable<GameData, ContentFiles> Cache = new();

    private readonly Dictionary<string, ContentFile> _files = new(StringComparer.Ordinal);

    private ContentFiles(GameData data)
    {
        if (data.ContentRoot is { } root)
            foreach (var entry in data.Manifest)
                _files[entry.Path] = new ContentFile(Path.Combine(root, entry.Path), entry.Size, entry.Sha256);
        ManifestJson = Encoding.UTF8.GetBytes(new JsonObject
        {
            ["files"] = new JsonArray(data.Manifest
                .Select(e => (JsonNode)new JsonObject { ["path"] = e.Path, ["sha256"] = e.Sha256, ["size"] = e.Size }).ToArray()),
        }.ToJsonString());
    }

    /// <summary>The content of one seed snapshot, made once.</summary>
    public static ContentFiles For(GameData data) => Cache.GetValue(data, d => new ContentFiles(d));

    /// <summary>The manifest as served: {"files": [{path, sha256, size}]}.</summary>
    public byte[] ManifestJson { get; }

    public const string LogCategory = "Brackenfall.Backend.Content";

    /// <summary>
    /// The listed file at a path after "/content/" as the request spelt it (undecoded), still of
    /// its listed size; null (one debug line) otherwise. Listed paths need no escapes, so any
    /// escape, backslash or dot segment is refused before the lookup.
    /// </summary>
    public ContentFile? Find(string path, ILogger logger)
    {
        if (!SeedLoader.SafeBundlePath(path) || !_files.TryGetValue(path, out var file))
        {
            logger.LogDebug("content request for an unlisted file refused: {Path}", Printable(path));
            return null;
        }
        long length;
        try
        {
            length = new FileInfo(file.FullPath).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            length = -1;
        }
        if (length != file.Size)
        {
            logger.LogDebug("content file {Path} no longer matches the manifest, not served", path);
            return null;
        }
        return file;
    }

    private static string Printable(string path)
    {
        var shown = new string(path.Take(200).Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return path.Length > 200 ? shown + "…" : shown;
    }
}
