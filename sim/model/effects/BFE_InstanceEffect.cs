using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>A visual effect raised as an effect event, placed relative to a player.</summary>
public class BFE_InstanceEffect
{
    public BFE_Effect_Type effect_type;

    public int custom_effect_index;

    public BFE_Enum_PlayerRelation player_relation;

    /// <summary>Offset from the reference point; x is given for a fighter facing right.</summary>
    public FPVector2 effect_position;

    /// <summary>Angles in degrees.</summary>
    public FPVector3 effect_orientation;

    /// <summary>Random spread per angle.</summary>
    public FPVector3 effect_orientation_random;
}
