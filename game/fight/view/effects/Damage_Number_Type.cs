namespace Brackenfall.Game.Fight.View.Effects;

/// <summary>The label a damage number carries.</summary>
public enum Damage_Number_Type
{
    None = 0,
    Normal = 1,
    Chip = 2,
    ArmorBreak = 3,
    GuardBreak = 4,
}
