namespace Brackenfall.Game.Fight.View.Effects;

public sealed class SharedEffectEntry
{
    public string Name { get; set; } = "";

    /// <summary>"hit" for an effect object, "body" for a body-effect look.</summary>
    public string Kind { get; set; } = "hit";

    public List<SheetRect> Frames { get; set; } = new();
    public float Fps { get; set; } = 24f;
    public float Fade { get; set; } = 0.1f;
    public float Grow { get; set; } = 1f;

    /// <summary>World scale of the picture.</summary>
    public float Size { get; set; } = 1f;

    public HitEffectSettings? Settings { get; set; }
    public ParticleEntry? Particles { get; set; }
    public BodyLookEntry? Body { get; set; }
}
