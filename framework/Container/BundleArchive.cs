using System.IO.Compression;
using System.Text.Json;

namespace Brackenfall.Framework;

/// <summary>The kinds of named asset a bundle holds.</summary>
public enum BundleAssetKind
{
    /// <summary>A scene-object template, described as JSON (see <see cref="TemplateReader"/>).</summary>
    Template,
    Text,
    Bytes,
}

/// <summary>One named asset of a bundle: its kind and the archive entry holding it.</summary>
public sealed record BundleAssetEntry(string Name, BundleAssetKind Kind, string Entry);

/// <summary>
/// The bundle container: a zip archive holding named assets and an index entry listing them.
/// Archives are written with fixed entry times, so the same content always gives the same bytes.
/// </summary>
public static class BundleArchive
{
    public const string IndexEntry = "index.json";
    private static readonly DateTimeOffset FixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private sealed record Index(List<BundleAssetEntry> Assets);

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() },
    };

    /// <summary>Packs named assets (name, kind, content) into one archive.</summary>
    public static byte[] Write(IEnumerable<(string Name, BundleAssetKind Kind, byte[] Content)> assets)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            var index = new Index(new List<BundleAssetEntry>());
            var number = 0;
            foreach (var (name, kind, content) in assets)
            {
                var entryName = $"assets/{number++}";
                index.Assets.Add(new BundleAssetEntry(name, kind, entryName));
                AddEntry(zip, entryName, content);
            }
            AddEntry(zip, IndexEntry, JsonSerializer.SerializeToUtf8Bytes(index, Json));
        }
        return buffer.ToArray();
    }

    /// <summary>Reads an archive's assets; malformed data gives <see cref="InvalidDataException"/>.</summary>
    public static Dictionary<string, (BundleAssetKind Kind, byte[] Content)> Read(byte[] bytes)
    {
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            var indexEntry = zip.GetEntry(IndexEntry) ?? throw new InvalidDataException("the bundle has no index");
            Index index;
            using (var s = indexEntry.Open()) index = JsonSerializer.Deserialize<Index>(s, Json) ?? throw new InvalidDataException("the bundle index is empty");
            var assets = new Dictionary<string, (BundleAssetKind, byte[])>(StringComparer.Ordinal);
            foreach (var asset in index.Assets)
            {
                var entry = zip.GetEntry(asset.Entry) ?? throw new InvalidDataException($"the bundle index names a missing entry {asset.Entry}");
                using var s = entry.Open();
                using var content = new MemoryStream();
                s.CopyTo(content);
                if (!assets.TryAdd(asset.Name, (asset.Kind, content.ToArray())))
                    throw new InvalidDataException($"the bundle holds two assets named {asset.Name}");
            }
            return assets;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("the bundle index is malformed: " + e.Message, e);
        }
    }

    private static void AddEntry(ZipArchive zip, string name, byte[] content)
    {
        var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        entry.LastWriteTime = FixedTime;
        using var s = entry.Open();
        s.Write(content);
    }
}
