namespace Brackenfall.Lockstep.Assets;

/// <summary>
/// An asset was asked for as a type it is not (a link to one kind naming an asset of another).
/// This is a content or programming error; the content loader rejects such links before a
/// session starts.
/// </summary>
public sealed class AssetTypeMismatchException : InvalidOperationException
{
    public AssetTypeMismatchException(AssetObject asset, Type expected)
        : base($"Asset {asset.Guid} is a {asset.GetType().Name}, not a {expected.Name}.")
    {
        Asset = asset;
        ExpectedType = expected;
    }

    public AssetObject Asset { get; }
    public Type ExpectedType { get; }
}
