namespace Brackenfall.Engine;

/// <summary>Something drawn in an interface rectangle; it can catch pointer events.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether a pointer over this graphic lands on it (and so on the nearest handler above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The colour drawn: <see cref="Color"/> times the tint of a button that shows its state through this graphic.</summary>
    public Color DisplayColor
    {
        get
        {
            var button = Owner?.GetComponent<Button>();
            if (button != null && button.EffectiveTargetGraphic == this) return Color * button.CurrentTint;
            return Color;
        }
    }
}

/// <summary>Fills its rectangle with a sprite, or with its colour when it has none.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>The part of the image drawn, from 0 (nothing) to 1 (whole), cut across its width.</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>The fill grows from the right edge instead of the left.</summary>
    public bool FillFromRight { get; set; }
}

public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// A line (or lines, split at '\n') of text in its rectangle. Labels let pointer events pass
/// through unless <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public sealed class TextLabel : Graphic
{
    public TextLabel() => RaycastTarget = false;

    public string Text { get; set; } = "";

    /// <summary>Height of a line of text in canvas units.</summary>
    public float FontSize { get; set; } = 24f;

    /// <summary>The font; null uses the content folder's default font.</summary>
    public FontAsset? Font { get; set; }

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;
}
