/*
 * Describes a body look as plain values with colours as hex text; an effect lacking one gets these
 * defaults, a white tint.
 */
namespace Brackenfall.Game.Fight.View.Effects;

public sealed class BodyLookEntry
{
    public int FlashRate { get; set; } = 25;
    public float RimMin { get; set; }
    public float RimMax { get; set; } = 1f;
    public string RimColorStart { get; set; } = "#00000000";
    public string RimColorEnd { get; set; } = "#00000000";
    public string TintColorStart { get; set; } = "#ffffff";
    public string TintColorEnd { get; set; } = "#ffffff";
}
