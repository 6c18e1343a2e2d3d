namespace Brackenfall.Game.Fight.View;

/// <summary>The four kinds of simulation box, in the order their outlines are drawn (later ones on top).</summary>
public enum BoxKind
{
    Body,
    Hurt,
    Threat,
    Hit,
}
