namespace Brackenfall.Engine;

/// <summary>One named asset of a bundle's index: its kind, the archive entry holding it, its expanded size in bytes and, for a data asset, its type.</summary>
public sealed record BundleAssetEntry(string Name, BundleAssetKind Kind, string Entry, long Size, string? Type = null);
