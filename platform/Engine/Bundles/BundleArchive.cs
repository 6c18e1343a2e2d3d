using System.IO.Compression;
using System.Text.Json;

namespace Brackenfall.Engine;

/// <summary>
/// The bundle container: a zip archive holding named assets and an index entry listing them.
/// Archives are written with fixed entry times, so the same content always gives the same bytes.
/// The index declares every asset's expanded size; reading never expands an entry beyond it, nor
/// the whole bundle beyond <see cref="MaxExpandedBytes"/>, so a small hostile file cannot make the
/// reader allocate without bound.
/// </summary>
public static class BundleArchive
{
    public const string IndexEntry = "index.json";

    /// <summary>The most a bundle's assets may expand to, all together.</summary>
    public const long MaxExpandedBytes = 256L * 1024 * 1024;

    /// <summary>The most the index entry may expand to.</summary>
    public const long MaxIndexBytes = 1024 * 1024;

    private static readonly DateTimeOffset FixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private sealed record Index(List<BundleAssetEntry> Assets);

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
        Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter(allowIntegerValues: false) },
    };

    /// <summary>Packs named assets into one archive, in the order given.</summary>
    public static byte[] Write(IEnumerable<BundleAsset> assets)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            var index = new Index(new List<BundleAssetEntry>());
            var number = 0;
            foreach (var asset in assets)
            {
                var entryName = $"assets/{number++}";
                index.Assets.Add(new BundleAssetEntry(asset.Name, asset.Kind, entryName, asset.Content.Length, asset.Type));
                AddEntry(zip, entryName, asset.Content);
            }
            AddEntry(zip, IndexEntry, JsonSerializer.SerializeToUtf8Bytes(index, Json));
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Reads an archive's assets. Malformed data, an incomplete index, an entry that expands to
    /// other than its declared size, or declared sizes beyond <paramref name="maxExpandedBytes"/>
    /// give <see cref="InvalidDataException"/>.
    /// </summary>
    public static Dictionary<string, BundleAsset> Read(byte[] bytes, long maxExpandedBytes = MaxExpandedBytes)
    {
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            var indexEntry = zip.GetEntry(IndexEntry) ?? throw new InvalidDataException("the bundle has no index");
            var index = JsonSerializer.Deserialize<Index>(Expand(indexEntry, MaxIndexBytes, "the bundle index"), Json)
                ?? throw new InvalidDataException("the bundle index is empty");
            if (index.Assets is null) throw new InvalidDataException("the bundle index lists no assets");
            long declared = 0;
            foreach (var asset in index.Assets)
            {
                if (asset is null || asset.Name is null || asset.Entry is null || !Enum.IsDefined(asset.Kind) || (asset.Kind == BundleAssetKind.Data) != (asset.Type != null))
                    throw new InvalidDataException("the bundle index has an incomplete asset");
                if (asset.Size < 0 || asset.Size > maxExpandedBytes - declared)
                    throw new InvalidDataException($"the bundle declares more than {maxExpandedBytes} expanded bytes");
                declared += asset.Size;
            }
            var assets = new Dictionary<string, BundleAsset>(StringComparer.Ordinal);
            foreach (var asset in index.Assets)
            {
                var entry = zip.GetEntry(asset.Entry) ?? throw new InvalidDataException($"the bundle index names a missing entry {asset.Entry}");
                var content = Expand(entry, asset.Size, asset.Name);
                if (content.Length != asset.Size) throw new InvalidDataException($"asset {asset.Name} is shorter than its declared {asset.Size} bytes");
                if (!assets.TryAdd(asset.Name, new BundleAsset(asset.Name, asset.Kind, content, asset.Type)))
                    throw new InvalidDataException($"the bundle holds two assets named {asset.Name}");
            }
            return assets;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("the bundle index is malformed: " + e.Message, e);
        }
    }

    /// <summary>An entry's bytes, read no further than <paramref name="limit"/>: one byte more refuses it.</summary>
    private static byte[] Expand(ZipArchiveEntry entry, long limit, string what)
    {
        if (entry.Length > limit) throw new InvalidDataException($"{what} expands beyond its declared {limit} bytes");
        using var s = entry.Open();
        var content = new byte[entry.Length];
        var read = 0;
        while (read < content.Length)
        {
            var n = s.Read(content, read, content.Length - read);
            if (n == 0) break;
            read += n;
        }
        if (read < content.Length) return content[..read];
        Span<byte> probe = stackalloc byte[1];
        if (s.Read(probe) != 0) throw new InvalidDataException($"{what} expands beyond its declared {limit} bytes");
        return content;
    }

    private static void AddEntry(ZipArchive zip, string name, byte[] content)
    {
        var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        entry.LastWriteTime = FixedTime;
        using var s = entry.Open();
        s.Write(content);
    }
}
