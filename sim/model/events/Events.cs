using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

// The simulation's events. Each is raised during a tick through the frame's Events, kept in the
// frame's list and handed to the static subscriber lists after the tick, once per distinct
// content (the hash) per tick. The hash starts from the event's constant and folds each field
// in declaration order with multiplier 31, wrapping.

public enum BFE_CameraEffect_Type
{
    NONE = 0,
    Super_BG = 1,
    Winner_BG = 2,
}

/// <summary>Whom a camera effect moves to or looks at.</summary>
public enum BFE_Enum_Target
{
    Self = 0,
    Team_MainCharacter = 1,
    Opponent_MainCharacter = 2,
}

/// <summary>
/// Base of the simulation's events: gives each event type its own static subscriber lists and
/// calls them, <see cref="OnRaised"/> first, when the event is raised.
/// </summary>
public abstract class SimEvent<TSelf> : EventBase<TSelf> where TSelf : SimEvent<TSelf>, new()
{
    /// <summary>Subscribers called with the event.</summary>
    public static event Action<TSelf>? OnRaised;

    /// <summary>Subscribers called with the event and the game object.</summary>
    public static event Action<TSelf, object?>? OnRaisedFromGame;

    public override void Raise(object? game)
    {
        var self = (TSelf)this;
        OnRaised?.Invoke(self);
        OnRaisedFromGame?.Invoke(self, game);
    }
}

/// <summary>An event's hash: the running hash times 31 plus each field's hash, in wrapping arithmetic.</summary>
internal readonly struct EventHash(int value)
{
    public int Value => value;

    public EventHash Add(int field_hash) => new(unchecked(value * 31 + field_hash));

    public EventHash Add(bool field) => Add(field ? 1 : 0);
}

/// <summary>A character entity was created.</summary>
public sealed class EventBFE_CharacterCreated : SimEvent<EventBFE_CharacterCreated>
{
    public const int ID = 0;
    public const int HashStart = 37;

    public EntityRefBFE_CharacterEntity character { get; internal set; }

    public override int Id => ID;

    public override int GetHashCode() => new EventHash(HashStart)
        .Add(character.GetHashCode())
        .Value;
}

/// <summary>Play one of a character's sounds.</summary>
public sealed class EventBFE_Sound : SimEvent<EventBFE_Sound>
{
    public const int ID = 1;
    public const int HashStart = 41;

    public int frame { get; internal set; }
    public int sound_index { get; internal set; }
    public EntityRefBFE_CharacterEntity character_entity_ref { get; internal set; }

    public override int Id => ID;

    public override int GetHashCode() => new EventHash(HashStart)
        .Add(frame)
        .Add(sound_index)
        .Add(character_entity_ref.GetHashCode())
        .Value;
}

/// <summary>Show a hit or move effect.</summary>
public sealed class EventBFE_Effect : SimEvent<EventBFE_Effect>
{
    public const int ID = 2;
    public const int HashStart = 43;

    public int frame { get; internal set; }
    public FPVector2 hit_position { get; internal set; }
    public FPVector3 hit_orientation { get; internal set; }
    public BFE_Effect_Type effect_type { get; internal set; }
    public EntityRefBFE_CharacterEntity character { get; internal set; }
    public int custom_effect_index { get; internal set; }

    public override int Id => ID;

    public override int GetHashCode() => new EventHash(HashStart)
        .Add(frame)
        .Add(hit_position.GetHashCode())
        .Add(hit_orientation.GetHashCode())
        .Add((int)effect_type)
        .Add(character.GetHashCode())
        .Add(custom_effect_index)
        .Value;
}

/// <summary>Show or hide one of a character's body parts.</summary>
public sealed class EventBFE_Body_Part_Change : SimEvent<EventBFE_Body_Part_Change>
{
    public const int ID = 3;
    public const int HashStart = 47;

    public EntityRefBFE_CharacterEntity character_entity_ref { get; internal set; }
    public int body_part_index { get; internal set; }
    public bool visible { get; internal set; }

    public override int Id => ID;

    public override int GetHashCode() => new EventHash(HashStart)
        .Add(character_entity_ref.GetHashCode())
        .Add(body_part_index)
        .Add(visible)
        .Value;
}

/// <summary>Run or end a camera effect.</summary>
public sealed class EventBFE_CameraEffect : SimEvent<EventBFE_CameraEffect>
{
    public const int ID = 4;
    public const int HashStart = 53;

    public EntityRefBFE_CharacterEntity owner { get; internal set; }
    public bool play_camera_effect { get; internal set; }
    public BFE_CameraEffect_Type camera_effect_type { get; internal set; }
    public bool show_self_team { get; internal set; }
    public bool show_opponent_team { get; internal set; }
    public bool control_camera { get; internal set; }
    public BFE_Enum_Target move_to_target { get; internal set; }
    public FPVector3 move_to_offset { get; internal set; }
    public FP move_to_timing { get; internal set; }
    public BFE_Enum_Target look_at_target { get; internal set; }
    public FPVector3 look_at_offset { get; internal set; }
    public FP look_at_timing { get; internal set; }
    public FP field_of_view { get; internal set; }
    public FP field_timing { get; internal set; }

    public override int Id => ID;

    public override int GetHashCode() => new EventHash(HashStart)
        .Add(owner.GetHashCode())
        .Add(play_camera_effect)
        .Add((int)camera_effect_type)
        .Add(show_self_team)
        .Add(show_opponent_team)
        .Add(control_camera)
        .Add((int)move_to_target)
        .Add(move_to_offset.GetHashCode())
        .Add(move_to_timing.GetHashCode())
        .Add((int)look_at_target)
        .Add(look_at_offset.GetHashCode())
        .Add(look_at_timing.GetHashCode())
        .Add(field_of_view.GetHashCode())
        .Add(field_timing.GetHashCode())
        .Value;
}
