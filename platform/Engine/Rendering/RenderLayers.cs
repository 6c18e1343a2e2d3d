namespace Brackenfall.Engine;

/// <summary>
/// The render layers. An object sits on one layer; a camera draws the layers whose bits are set
/// in its culling mask. The engine names the layers every game draws; the others are free for a
/// game to number and name in a <see cref="RenderLayerNames"/> table of its own.
/// </summary>
public static class RenderLayers
{
    public const int Default = 0;
    public const int Background = 11;
    public const int Effects = 12;

    /// <summary>Every layer.</summary>
    public const int Everything = ~0;

    /// <summary>The engine's layer with this name; -1 for a name it does not give.</summary>
    public static int NameToLayer(string name) => RenderLayerNames.Engine.NameToLayer(name);

    /// <summary>The engine's name of the layer; empty for a layer it does not name.</summary>
    public static string LayerToName(int layer) => RenderLayerNames.Engine.LayerToName(layer);

    /// <summary>The mask with the bits of the engine's named layers; other names add nothing.</summary>
    public static int GetMask(params string[] names) => RenderLayerNames.Engine.GetMask(names);

    public static bool Contains(int mask, int layer) => layer is >= 0 and < RenderLayerNames.LayerCount && (mask & (1 << layer)) != 0;

    /// <summary>Puts an object and all its descendants on a layer, parents first.</summary>
    public static void SetLayerRecursively(SceneObject obj, int layer)
    {
        obj.Layer = layer;
        foreach (var child in obj.Children) SetLayerRecursively(child, layer);
    }
}
