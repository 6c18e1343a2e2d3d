namespace Brackenfall.Engine;

/// <summary>Draws a line of text in the world, centred on its object, facing the camera; it scales with the object.</summary>
public sealed class TextRenderer : WorldRenderer
{
    public string Text { get; set; } = "";

    /// <summary>Height of a line in the object's local units.</summary>
    public float Height { get; set; } = 0.5f;

    /// <summary>Width of the dark edge around the letters, in screen pixels (0 for none).</summary>
    public float Outline { get; set; } = 2f;

    public Color OutlineColor { get; set; } = new(0.08f, 0.06f, 0.1f);

    public FontAsset? Font { get; set; }
}
