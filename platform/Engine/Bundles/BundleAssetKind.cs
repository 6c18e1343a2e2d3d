namespace Brackenfall.Engine;

/// <summary>The kinds of named asset a bundle holds.</summary>
public enum BundleAssetKind
{
    /// <summary>A scene-object template, described as JSON, which the asset framework builds.</summary>
    Template,
    Text,
    Bytes,

    /// <summary>A data asset: JSON fields of the type its entry names.</summary>
    Data,
}
