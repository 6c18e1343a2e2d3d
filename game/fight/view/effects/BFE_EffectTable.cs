/*
 * Maps each simulated effect type to what the player sees, feels and has counted for it. When an
 * effect event arrives, BFE_MainGameView.OnBFE_Effect asks Row for the type's entry and acts on
 * each column that is filled: Template, Feedback, Label and Counter. BodyEffectNames and
 * EffectNames drive the loading that comes before, one name per step, and loaded templates are
 * stored under those names. Row's template names must therefore match entries of EffectNames
 * exactly, or the effect's object is not shown. Label and DamageNumberScale then style the damage
 * number.
 */
using Brackenfall.Engine;
using Brackenfall.Sim;

namespace Brackenfall.Game.Fight.View.Effects;

/// <summary>The effect table: one row per effect type.</summary>
public static class BFE_EffectTable
{
    /// <summary>
    /// The row for types without an entry: with three nulls and a label type of None, OnBFE_Effect
    /// finds no column to act on, so callers need no null check on the row itself.
    /// </summary>
    private static readonly EffectRow Nothing = new(null, null, Damage_Number_Type.None, null);

    /// <summary>
    /// The columns work independently. Hit_Light has a template and a Normal number but no pulse;
    /// Defence_Break fills all four. Normal still shows the damage number, but Label returns null
    /// for it, so no text appears beside the digits; None suppresses the number altogether. A
    /// number also needs damage above zero: 100 damage is drawn at 100 / 200 + 1 = 1.5 times the
    /// size. A Counter is logged only when the local player's own Player_Character is the event's
    /// character.
    /// </summary>
    public static EffectRow Row(BFE_Effect_Type type) => type switch
    {
        BFE_Effect_Type.Hit_Light => new("HitLightEffect", null, Damage_Number_Type.Normal, null),
        BFE_Effect_Type.Hit_Heavy => new("HitHeavyEffect", null, Damage_Number_Type.Normal, null),
        BFE_Effect_Type.Hit_Crush => new("HitCrushEffect", null, Damage_Number_Type.Normal, null),
        BFE_Effect_Type.Slash_Light => new("SlashLightEffect", null, Damage_Number_Type.Normal, null),
        BFE_Effect_Type.Slash_Heavy => new("SlashHeavyEffect", null, Damage_Number_Type.Normal, null),
        BFE_Effect_Type.Slash_Crush => new("SlashCrushEffect", null, Damage_Number_Type.Normal, null),
        BFE_Effect_Type.Throw_Confirm => new("ThrowConfirmEffect", null, Damage_Number_Type.None, null),
        BFE_Effect_Type.Throw_Tech => new("TechThrowEffect", null, Damage_Number_Type.None, null),
        BFE_Effect_Type.Defence => new("DefenseEffect", HapticPattern.LightImpact, Damage_Number_Type.None, null),
        BFE_Effect_Type.Defence_Chip => new("DefenseChipEffect", null, Damage_Number_Type.Chip, null),
        BFE_Effect_Type.Defence_Armor => new("DefenseArmorEffect", null, Damage_Number_Type.None, null),
        BFE_Effect_Type.Defence_Parry => new("DefenseParryEffect", HapticPattern.MediumImpact, Damage_Number_Type.None, null),
        BFE_Effect_Type.Armor_Break => new("ArmorBreak", HapticPattern.Vibration, Damage_Number_Type.ArmorBreak, null),
        BFE_Effect_Type.Defence_Break => new("DefenseBreak", HapticPattern.Vibration, Damage_Number_Type.GuardBreak, "in_game_fhgb"),
        BFE_Effect_Type.Wall_Bounce => new("ImpactWallEffect", HapticPattern.MediumImpact, Damage_Number_Type.None, null),
        BFE_Effect_Type.Floor_Bounce => new("ImpactGroundLightEffect", HapticPattern.MediumImpact, Damage_Number_Type.Normal, null),
        BFE_Effect_Type.Floor_Bounce_Heavy => new("ImpactGroundHeavyEffect", HapticPattern.Vibration, Damage_Number_Type.Normal, null),
        BFE_Effect_Type.Floor_Bounce_Crush => new("ImpactGroundCrushEffect", HapticPattern.Vibration, Damage_Number_Type.Normal, null),
        BFE_Effect_Type.Smoke_Jump => new("JumpEffect", null, Damage_Number_Type.None, null),
        BFE_Effect_Type.Smoke_Land => new("LandEffect", null, Damage_Number_Type.None, null),
        BFE_Effect_Type.Smoke_Dash => new("RunEffect", null, Damage_Number_Type.None, null),
        BFE_Effect_Type.Cancel => new("CancelEffect", null, Damage_Number_Type.None, null),
        BFE_Effect_Type.Super => new("SuperActivateEffect", HapticPattern.Vibration, Damage_Number_Type.None, null),
        BFE_Effect_Type.Combo_Breaker => new("ComboBreakerAir", HapticPattern.Vibration, Damage_Number_Type.None, "in_game_combo_breaker"),
        BFE_Effect_Type.Combo_Tech => new("ComboBreakerTech", HapticPattern.MediumImpact, Damage_Number_Type.None, "in_game_tech"),
        // NONE, Hit_Medium (no template of its own) and Custom show nothing here.
        _ => Nothing,
    };

    /// <summary>The shared effects' asset names in loading order: the nine body-effect looks first, then the effect templates.</summary>
    public static readonly string[] BodyEffectNames =
    [
        "FireBurning_Effect", "Iced_Effect", "Invincible_Effect", "Electrified_Effect", "Poison_Effect",
        "Psycho_Effect", "Rage_Effect", "Recover_Effect", "Armor_Effect",
    ];

    /// <summary>
    /// Holds the 25 template names that Row refers to; a new template in Row needs its name added
    /// here as well, or it is never loaded. With the nine looks and the sound controller this makes
    /// 9 + 25 + 1 = 35 loads, the value of EffectLoadSteps, so that constant should change with the
    /// lists. MoveEffectsOf returns null until the loading count reaches it.
    /// </summary>
    public static readonly string[] EffectNames =
    [
        "HitLightEffect", "HitHeavyEffect", "HitCrushEffect", "SlashLightEffect", "SlashHeavyEffect", "SlashCrushEffect",
        "ThrowConfirmEffect", "TechThrowEffect", "DefenseEffect", "DefenseParryEffect", "DefenseChipEffect", "DefenseBreak",
        "DefenseArmorEffect", "ImpactGroundLightEffect", "ImpactGroundHeavyEffect", "ImpactGroundCrushEffect", "ImpactWallEffect",
        "JumpEffect", "LandEffect", "RunEffect", "CancelEffect", "SuperActivateEffect", "ArmorBreak", "ComboBreakerAir", "ComboBreakerTech",
    ];

    /// <summary>The object holding the shared effects' sound controller, made once at the start of loading.</summary>
    public const string AudioControllerName = "AudioController_SharedEffect";

    /// <summary>The damage number's scale for a damage: 200 doubles its size.</summary>
    public static float DamageNumberScale(int damage) => Math.Abs(damage) / 200f + 1f;

    /// <summary>Key, fallback text and colour of a damage number's label; null for none.</summary>
    public static (string Key, string Fallback, Color Color)? Label(Damage_Number_Type label) => label switch
    {
        Damage_Number_Type.GuardBreak => ("Damage_GuardBreak", "GuardBreak", new Color(1f, 0f, 0f, 1f)),
        Damage_Number_Type.ArmorBreak => ("Damage_ArmorBreak", "ArmorBreak", new Color(0f, 1f, 1f, 1f)),
        Damage_Number_Type.Chip => ("Damage_Chip", "Chip", new Color(1f, 0f, 1f, 1f)),
        _ => null,
    };
}
