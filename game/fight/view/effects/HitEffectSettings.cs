/*
 * Holds a hit effect's settings as read from data, which SharedEffectBundle copies onto a
 * BFE_HitEffectView, switching on only the parts given.
 */
namespace Brackenfall.Game.Fight.View.Effects;

public sealed class HitEffectSettings
{
    public float Duration { get; set; } = 1f;
    /// <summary>
    /// Amounts along x, y and z; null or fewer than three values switch no shake on.
    /// </summary>
    public float[]? Shake { get; set; }
    public float ShakeDuration { get; set; } = 0.1f;
    public bool GroundShock { get; set; }
    public string? Flash { get; set; }
    public float FlashDuration { get; set; } = 0.02f;
    public string? Beam { get; set; }
    public float BeamDuration { get; set; } = 0.02f;

    /// <summary>A hit-stop as delay, scale and real seconds; null for none.</summary>
    public float[]? HitStop { get; set; }

    public string Sound { get; set; } = "";
}
