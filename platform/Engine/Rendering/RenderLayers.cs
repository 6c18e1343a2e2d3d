namespace Brackenfall.Engine;

/// <summary>
/// The named render layers. An object sits on one layer; a camera draws the layers whose bits
/// are set in its culling mask. The fighters of the two teams sit on "P1" and "P2", so the fight
/// camera can hide one team.
/// </summary>
public static class RenderLayers
{
    public const int Default = 0;
    public const int Player = 8;
    public const int P1 = 9;
    public const int P2 = 10;
    public const int Background = 11;
    public const int Effects = 12;

    /// <summary>Every layer.</summary>
    public const int Everything = ~0;

    private static readonly string?[] Names = CreateNames();

    private static string?[] CreateNames()
    {
        var names = new string?[32];
        names[Default] = "Default";
        names[Player] = "Player";
        names[P1] = "P1";
        names[P2] = "P2";
        names[Background] = "Background";
        names[Effects] = "Effects";
        return names;
    }

    /// <summary>The layer with this name; -1 for a name no layer has.</summary>
    public static int NameToLayer(string name)
    {
        for (var i = 0; i < Names.Length; i++)
            if (string.Equals(Names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The layer's name; empty for an unnamed layer.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";

    /// <summary>The mask with the bits of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var name in names)
            if (NameToLayer(name) is var layer and >= 0) mask |= 1 << layer;
        return mask;
    }

    public static bool Contains(int mask, int layer) => layer is >= 0 and < 32 && (mask & (1 << layer)) != 0;

    /// <summary>Puts an object and all its descendants on a layer, parents first.</summary>
    public static void SetLayerRecursively(SceneObject obj, int layer)
    {
        obj.Layer = layer;
        foreach (var child in obj.Children) SetLayerRecursively(child, layer);
    }
}
