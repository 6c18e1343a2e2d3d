namespace Brackenfall.Engine;

/// <summary>
/// A fixed table of layer names: the engine's own (<see cref="RenderLayers"/>) and those a game
/// gives the layers it uses. Made once and never changed, so it can be shared freely.
/// </summary>
public sealed class RenderLayerNames
{
    public const int LayerCount = 32;

    private readonly string?[] _names = new string?[LayerCount];

    /// <summary>The engine's names and <paramref name="named"/>; a game's name replaces the engine's on the same layer.</summary>
    public RenderLayerNames(params (int Layer, string Name)[] named)
    {
        _names[RenderLayers.Default] = "Default";
        _names[RenderLayers.Background] = "Background";
        _names[RenderLayers.Effects] = "Effects";
        foreach (var (layer, name) in named)
        {
            if (layer is < 0 or >= LayerCount) throw new ArgumentOutOfRangeException(nameof(named), layer, $"a layer is 0 to {LayerCount - 1}");
            ArgumentException.ThrowIfNullOrEmpty(name, nameof(named));
            _names[layer] = name;
        }
    }

    /// <summary>The engine's names only.</summary>
    public static RenderLayerNames Engine { get; } = new();

    /// <summary>The layer with this name; -1 for a name no layer has.</summary>
    public int NameToLayer(string name)
    {
        for (var i = 0; i < _names.Length; i++)
            if (string.Equals(_names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The layer's name; empty for an unnamed layer.</summary>
    public string LayerToName(int layer) => layer is >= 0 and < LayerCount ? _names[layer] ?? "" : "";

    /// <summary>The mask with the bits of the named layers; unknown names add nothing.</summary>
    public int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var name in names)
            if (NameToLayer(name) is var layer and >= 0) mask |= 1 << layer;
        return mask;
    }
}
