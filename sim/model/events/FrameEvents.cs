/*
 * Simulation code reports what happened in a tick through these methods, so that listeners outside
 * it can react without the tick calling them directly. A caller reaches them through the frame's
 * Events, as AffectTarget_Meter does when a fall knocks a fighter out. Every raiser follows the
 * same path: take a pooled instance, copy the arguments into it, then pass it to the frame held in
 * _f. Subscribers are called later, through SimEvent's Raise.
 */
using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>
/// The frame's event raisers. Each takes an event from this frame's pool for its type, fills it
/// and puts it at the head of the frame's event list; nothing else happens during the tick.
/// </summary>
public sealed class FrameEvents
{
    private readonly Frame _f;
    /// <summary>
    /// The pools are instance fields, so each FrameEvents draws from its own set.
    /// </summary>
    private readonly EventPool<EventBFE_CharacterCreated> _BFE_CharacterCreated = new();
    private readonly EventPool<EventBFE_Sound> _BFE_Sound = new();
    private readonly EventPool<EventBFE_Effect> _BFE_Effect = new();
    private readonly EventPool<EventBFE_Body_Part_Change> _BFE_Body_Part_Change = new();
    private readonly EventPool<EventBFE_CameraEffect> _BFE_CameraEffect = new();

    internal FrameEvents(Frame f) => _f = f;

    public void BFE_CharacterCreated(EntityRefBFE_CharacterEntity character)
    {
        var ev = _BFE_CharacterCreated.Take();
        ev.character = character;
        // Added only once its fields are set, so the frame's list doesn't receive a half-filled
        // event.
        _f.AddEvent(ev);
    }

    /// <summary>
    /// The frame number comes from the caller and is not read from _f. Two calls in one tick with
    /// equal arguments have the same content and reach subscribers once; a different character
    /// makes them distinct.
    /// </summary>
    public void BFE_Sound(int frame, int sound_index, EntityRefBFE_CharacterEntity character_entity_ref)
    {
        var ev = _BFE_Sound.Take();
        ev.frame = frame;
        ev.sound_index = sound_index;
        ev.character_entity_ref = character_entity_ref;
        _f.AddEvent(ev);
    }

    /// <summary>
    /// The knockout caller passes f.Number, the target's position, type Super and index 0, with a
    /// default orientation when there is no hit entity.
    /// </summary>
    public void BFE_Effect(int frame, FPVector2 hit_position, FPVector3 hit_orientation, BFE_Effect_Type effect_type, EntityRefBFE_CharacterEntity character, int custom_effect_index)
    {
        var ev = _BFE_Effect.Take();
        ev.frame = frame;
        ev.hit_position = hit_position;
        ev.hit_orientation = hit_orientation;
        ev.effect_type = effect_type;
        ev.character = character;
        ev.custom_effect_index = custom_effect_index;
        _f.AddEvent(ev);
    }

    public void BFE_Body_Part_Change(EntityRefBFE_CharacterEntity character_entity_ref, int body_part_index, bool visible)
    {
        var ev = _BFE_Body_Part_Change.Take();
        ev.character_entity_ref = character_entity_ref;
        ev.body_part_index = body_part_index;
        ev.visible = visible;
        _f.AddEvent(ev);
    }

    /// <summary>
    /// Several neighbouring parameters share a type (the three bools before move_to_target, the
    /// three FP values at the end), so swapped arguments still compile.
    /// </summary>
    public void BFE_CameraEffect(EntityRefBFE_CharacterEntity owner, bool play_camera_effect, BFE_CameraEffect_Type camera_effect_type, bool show_self_team, bool show_opponent_team, bool control_camera, BFE_Enum_Target move_to_target, FPVector3 move_to_offset, FP move_to_timing, BFE_Enum_Target look_at_target, FPVector3 look_at_offset, FP look_at_timing, FP field_of_view, FP field_timing)
    {
        var ev = _BFE_CameraEffect.Take();
        ev.owner = owner;
        ev.play_camera_effect = play_camera_effect;
        ev.camera_effect_type = camera_effect_type;
        ev.show_self_team = show_self_team;
        ev.show_opponent_team = show_opponent_team;
        ev.control_camera = control_camera;
        ev.move_to_target = move_to_target;
        ev.move_to_offset = move_to_offset;
        ev.move_to_timing = move_to_timing;
        ev.look_at_target = look_at_target;
        ev.look_at_offset = look_at_offset;
        ev.look_at_timing = look_at_timing;
        ev.field_of_view = field_of_view;
        ev.field_timing = field_timing;
        _f.AddEvent(ev);
    }
}
