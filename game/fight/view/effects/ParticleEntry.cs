namespace Brackenfall.Game.Fight.View.Effects;

public sealed class ParticleEntry
{
    public SheetRect Frame { get; set; } = new(0, 0, 1, 1);
    public int Count { get; set; } = 8;
    public float[] Speed { get; set; } = [2f, 5f];
    public float[] Life { get; set; } = [0.25f, 0.5f];
    public float Size { get; set; } = 1f;
    public float Direction { get; set; } = 90f;
    public float Spread { get; set; } = 180f;
    public float Gravity { get; set; } = -6f;
    public string Color { get; set; } = "#ffffff";

    /// <summary>Keep emitting while alive (body-effect particles) instead of one burst.</summary>
    public bool Looping { get; set; }

    /// <summary>Half size of the area the particles start from (body-effect particles: the fighter's shape).</summary>
    public float[]? Area { get; set; }
}
