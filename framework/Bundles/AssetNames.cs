namespace Brackenfall.Framework;

/// <summary>How an asset path ("UI/Prefab/UITest") names its bundle and its asset.</summary>
public static class AssetNames
{
    /// <summary>The path followed by the bundle extension, lower-cased.</summary>
    public static string BundleNameOf(string assetPath, string extension) => string.Format("{0}{1}", assetPath, extension).ToLowerInvariant();

    /// <summary>The text after the last "/" when that "/" is not the first character; otherwise the whole path.</summary>
    public static string AssetNameOf(string assetPath)
    {
        var cut = assetPath.LastIndexOf('/');
        return cut > 0 ? assetPath[(cut + 1)..] : assetPath;
    }
}
