using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>
/// A movement change: a destination to steer toward, speeds, facing, corner push and physics.
/// Carried by trigger reactions, movement frame records and hit reactions.
/// </summary>
public class BFE_Movement
{
    /// <summary>Frame of reference of <see cref="destination"/>; <c>None</c> means no destination.</summary>
    public BFE_Enum_PlayerRelation relate_to_player;

    /// <summary>Target position relative to <see cref="relate_to_player"/>; x is authored for a fighter facing right.</summary>
    public FPVector2 destination;

    public bool control_destination_x = true;
    public bool control_destination_y = true;

    /// <summary>Recompute the destination every frame.</summary>
    public bool update_destination_perframe;

    /// <summary>How <see cref="speed_x"/> applies to the horizontal speed.</summary>
    public BFE_Enum_SetNumberMethod set_speed_x;

    /// <summary>The value, or a rate per second for the additive methods.</summary>
    public FP speed_x;

    public BFE_Enum_SetNumberMethod set_speed_y;
    public FP speed_y;

    /// <summary>Turn the character round.</summary>
    public bool flip_orientation;

    /// <summary>Let the character face its opponent automatically at its next move start.</summary>
    public bool auto_correct_orientation;

    /// <summary>Push back from the stage edge.</summary>
    public bool corner_push;

    public FP corner_push_factor = FP._0_50;

    /// <summary>Use the floor, gravity and frictions below instead of the default physics.</summary>
    public bool custom_physics;

    public FP floor_height;
    public FP gravity;
    public FP friction_ground;
    public FP friction_air;

    /// <summary>Allow depth movement by the vertical input.</summary>
    public bool allow_z_movement;

    // ---- applying the change ---------------------------------------------------------------------

    /// <summary>
    /// A speed as the change starts: <c>Override</c> sets the value, <c>Reset_Addictive</c> clears
    /// it for the additive steps that follow; the other methods keep it.
    /// </summary>
    public static FP StartSpeed(BFE_Enum_SetNumberMethod method, FP current, FP value) => method switch
    {
        BFE_Enum_SetNumberMethod.Override => value,
        BFE_Enum_SetNumberMethod.Reset_Addictive => FP._0,
        _ => current,
    };

    /// <summary>One tick of the additive methods: each speed they drive grows by its value as a rate per second.</summary>
    public void AddSpeeds(ref FPVector2 speed, int rate)
    {
        if (set_speed_x is BFE_Enum_SetNumberMethod.Addictive or BFE_Enum_SetNumberMethod.Reset_Addictive) speed.X = speed.X + speed_x / rate;
        if (set_speed_y is BFE_Enum_SetNumberMethod.Addictive or BFE_Enum_SetNumberMethod.Reset_Addictive) speed.Y = speed.Y + speed_y / rate;
    }

    /// <summary>
    /// Writes the change's floor, gravity and frictions, or without <see cref="custom_physics"/>
    /// the default physics: flat floor, gravity 77 (10 × 7 + 7), air friction 1, ground friction 10.
    /// </summary>
    public void ApplyPhysics(ref BFE_CharacterMovement motion)
    {
        motion.Custom_Physics = custom_physics;
        if (custom_physics)
        {
            motion.Floor_Height = floor_height;
            motion.Gravity = gravity;
            motion.Friction_Air = friction_air;
            motion.Friction_Ground = friction_ground;
        }
        else
        {
            motion.Floor_Height = FP._0;
            motion.Gravity = FP._10 * 7 + FP._7;
            motion.Friction_Air = FP._1;
            motion.Friction_Ground = FP._10;
        }
    }
}
