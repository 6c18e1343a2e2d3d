namespace Brackenfall.Game.Fight.View.Effects;

/// <summary>A slash trail bound to a window of one clip.</summary>
public sealed class MoveEffectEntry
{
    /// <summary>The character (roster identifier) whose skeleton holds the clip.</summary>
    public string Character { get; set; } = "";
    public string Clip { get; set; } = "";
    public float Start { get; set; }
    public float End { get; set; }
    public float[] Position { get; set; } = [0f, 0f, 0f];
    public float[] Rotation { get; set; } = [0f, 0f, 0f];
    public float[] Scale { get; set; } = [1f, 1f, 1f];
    public bool MoveWithCharacter { get; set; } = true;
    public List<SheetRect> Frames { get; set; } = new();
    public string Color { get; set; } = "#ffffff";
}
