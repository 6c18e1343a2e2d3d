using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>
/// An effect record: at its begin it can change the owner's body effect, play a sound, raise a
/// visual effect and start a scripted camera; while it runs it keeps the body effect's clock;
/// at its end it can hand the camera back. The camera values are only passed on to the client.
/// </summary>
public sealed unsafe class BFE_MoveFrameData_EffectFrame : BFE_MoveFrameData
{
    /// <summary>At the record's begin, apply <see cref="body_effect"/> to the owner.</summary>
    public bool change_body_effect;

    /// <summary>The body effect applied (its effect_parameter is not used).</summary>
    public BFE_BodyEffect body_effect = new();

    /// <summary>Visual effect raised at the record's begin; none when absent or of type NONE.</summary>
    public BFE_InstanceEffect? instant_effect;

    public bool play_sound_effect;

    /// <summary>Index into the fighter view's sound list.</summary>
    public int sound_effect;

    public bool play_camera_effect;
    public BFE_CameraEffect_Type camera_effect_type;

    /// <summary>The camera is steered by this record.</summary>
    public bool control_camera;

    public bool show_self_team;
    public bool show_opponent_team;

    public BFE_Enum_Target move_to_target;

    /// <summary>Offset from the move-to target, authored for a fighter facing right.</summary>
    public FPVector3 move_to_offset;

    public FP move_to_timing;

    public BFE_Enum_Target look_at_target;

    /// <summary>Offset from the look-at target, authored for a fighter facing right.</summary>
    public FPVector3 look_at_offset;

    public FP look_at_timing;
    public FP field_of_view;
    public FP field_timing;

    /// <summary>Release the camera at the record's end (only while the owner still holds it).</summary>
    public bool stop_camera_on_frame_end;

    private bool ScriptsCamera => play_camera_effect || control_camera;

    public override void OnFrameBegin(Frame f, EntityRefBFE_CharacterEntity owner)
    {
        var o = f.GetBFE_CharacterEntity(owner);
        if (o == null) return;

        if (change_body_effect)
        {
            o->BFE_CharacterBodyEffect.effect_type = body_effect.effect_type;
            o->BFE_CharacterBodyEffect.local_effect_time = FP._0;
            o->BFE_CharacterBodyEffect.reset_on_move_end = body_effect.reset_on_move_end;
        }

        if (play_sound_effect)
            f.Events.BFE_Sound(f.Number, sound_effect, owner);

        var effect = instant_effect;
        if (effect != null && effect.effect_type != BFE_Effect_Type.NONE)
        {
            // Three draws from the frame's generator, also for a zero spread.
            var orientation = BFE_GameSystem_Helper.RandomOrientation(f, o->BFE_CharacterVortex.Body_Orientation,
                effect.effect_orientation, effect.effect_orientation_random);
            var position = BFE_GameSystem_Helper.GetRelativePosition(f, effect.effect_position, o, effect.player_relation);
            f.Events.BFE_Effect(f.Number, position, orientation, effect.effect_type, owner, effect.custom_effect_index);
        }

        if (ScriptsCamera)
        {
            FP sign = BFE_GameSystem_Helper.GetOrientationSign(o);
            var moveTo = new FPVector3(move_to_offset.X * sign, move_to_offset.Y, move_to_offset.Z);
            var lookAt = new FPVector3(look_at_offset.X * sign, look_at_offset.Y, look_at_offset.Z);
            f.Events.BFE_CameraEffect(owner, play_camera_effect, camera_effect_type, show_self_team, show_opponent_team,
                control_camera, move_to_target, moveTo, move_to_timing, look_at_target, lookAt, look_at_timing,
                field_of_view, field_timing);
            f.Global->Camera_Controller = owner;
        }
    }

    /// <summary>
    /// Keeps the body effect's clock: the seconds since the record's begin, computed as
    /// ((L − frame_begin) / rate) × tick duration, dividing by the integer rate first.
    /// </summary>
    public override void OnFrame(Frame f, int local_frame_number, EntityRefBFE_CharacterEntity owner)
    {
        var o = f.GetBFE_CharacterEntity(owner);
        if (o == null) return;
        FP ticks = (FP)local_frame_number - frame_begin;
        o->BFE_CharacterBodyEffect.local_effect_time = ticks / f.SimulationRate * f.DeltaTime;
    }

    public override void OnFrameEnd(Frame f, EntityRefBFE_CharacterEntity owner)
    {
        if (!ScriptsCamera || !stop_camera_on_frame_end) return;
        var o = f.GetBFE_CharacterEntity(owner);
        if (o == null) return;
        BFE_GameSystem_Helper.ResetCamera(f, o, true);
    }
}
