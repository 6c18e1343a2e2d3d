using Brackenfall.Engine;

namespace Brackenfall.Game.Fight.View.Effects;

/// <summary>What an effect event shows and does: the template's name in the shared effects, the device pulse, the damage number's label and the local player's counter.</summary>
public readonly record struct EffectRow(string? Template, HapticPattern? Feedback, Damage_Number_Type Label, string? Counter);
