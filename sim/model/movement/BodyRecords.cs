using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>
/// A body effect carried by frame records and reactions. Applying one sets the character's
/// <see cref="BFE_CharacterBodyEffect"/> to its type and flag with the time at 0.
/// </summary>
public class BFE_BodyEffect
{
    public BFE_Enum_BodyEffectType effect_type;

    /// <summary>The effect ends when the character next enters an idle-like move.</summary>
    public bool reset_on_move_end;

    public FP effect_parameter;

    public void ApplyTo(ref BFE_CharacterBodyEffect target)
    {
        target.effect_type = effect_type;
        target.reset_on_move_end = reset_on_move_end;
        target.local_effect_time = FP._0;
    }
}

/// <summary>
/// Visibility of a character's body parts: item i of a list is the visibility of body part i.
/// <see cref="body_parts"/> is used while the character faces left (crossed or not),
/// <see cref="body_parts_m"/> while it faces right.
/// </summary>
public class BFE_BodyPart
{
    public List<bool> body_parts = new();
    public List<bool> body_parts_m = new();

    /// <summary>The list that applies to a facing.</summary>
    public List<bool> ForFacing(BFE_Enum_CharacterBodyOrientation facing) =>
        facing is BFE_Enum_CharacterBodyOrientation.Facing_Left or BFE_Enum_CharacterBodyOrientation.Facing_Left_Crossed
            ? body_parts
            : body_parts_m;
}
