using Brackenfall.Engine;

namespace Brackenfall.BundleGen;

/// <summary>
/// One bundle to build: the properties key of its kind, the device folder it lives in, its id
/// (the file name on the device) and its assets with the source file of each.
/// </summary>
public sealed class PlannedBundle(string kind, string folder, string id)
{
    public string Kind { get; } = kind;
    public string Folder { get; } = folder;
    public string Id { get; } = id;

    /// <summary>Its path under the build folder, the entry's <c>url_bundle</c>.</summary>
    public string UrlBundle => $"{Folder}/{Id}";

    /// <summary>For a character's bundles, the character id.</summary>
    public string? Character { get; init; }

    public List<(BundleAsset Asset, string Source)> Assets { get; } = [];

    /// <summary>Adds an asset; a second asset of the same name (two files making one) is refused naming the second file.</summary>
    public void Add(BundleAsset asset, string source)
    {
        var clash = Assets.FirstOrDefault(a => a.Asset.Name == asset.Name);
        if (clash.Asset != null) throw new BundleGenException(source, $"makes asset \"{asset.Name}\" of bundle {UrlBundle}, as {clash.Source} does");
        Assets.Add((asset, source));
    }
}
