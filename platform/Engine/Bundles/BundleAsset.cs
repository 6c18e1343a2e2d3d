namespace Brackenfall.Engine;

/// <summary>One named asset of a bundle with its content; <see cref="Type"/> names a data asset's type.</summary>
public sealed record BundleAsset(string Name, BundleAssetKind Kind, byte[] Content, string? Type = null);
