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

/// <summary>A character entity was created.</summary>
public sealed class EventBFE_CharacterCreated : EventBase<EventBFE_CharacterCreated>
{
    public const int ID = 0;
    public const int HashStart = 37;

    public EntityRefBFE_CharacterEntity character { get; internal set; }

    public override int Id => ID;

    /// <summary>Subscribers called with the event.</summary>
    public static event Action<EventBFE_CharacterCreated>? OnRaised;

    /// <summary>Subscribers called with the event and the game object.</summary>
    public static event Action<EventBFE_CharacterCreated, object?>? OnRaisedFromGame;

    public override void Raise(object? game)
    {
        OnRaised?.Invoke(this);
        OnRaisedFromGame?.Invoke(this, game);
    }

    public override int GetHashCode()
    {
        unchecked
        {
            int hash = HashStart;
            hash = hash * 31 + character.GetHashCode();
            return hash;
        }
    }
}

/// <summary>Play one of a character's sounds.</summary>
public sealed class EventBFE_Sound : EventBase<EventBFE_Sound>
{
    public const int ID = 1;
    public const int HashStart = 41;

    public int frame { get; internal set; }
    public int sound_index { get; internal set; }
    public EntityRefBFE_CharacterEntity character_entity_ref { get; internal set; }

    public override int Id => ID;

    /// <summary>Subscribers called with the event.</summary>
    public static event Action<EventBFE_Sound>? OnRaised;

    /// <summary>Subscribers called with the event and the game object.</summary>
    public static event Action<EventBFE_Sound, object?>? OnRaisedFromGame;

    public override void Raise(object? game)
    {
        OnRaised?.Invoke(this);
        OnRaisedFromGame?.Invoke(this, game);
    }

    public override int GetHashCode()
    {
        unchecked
        {
            int hash = HashStart;
            hash = hash * 31 + frame;
            hash = hash * 31 + sound_index;
            hash = hash * 31 + character_entity_ref.GetHashCode();
            return hash;
        }
    }
}

/// <summary>Show a hit or move effect.</summary>
public sealed class EventBFE_Effect : EventBase<EventBFE_Effect>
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

    /// <summary>Subscribers called with the event.</summary>
    public static event Action<EventBFE_Effect>? OnRaised;

    /// <summary>Subscribers called with the event and the game object.</summary>
    public static event Action<EventBFE_Effect, object?>? OnRaisedFromGame;

    public override void Raise(object? game)
    {
        OnRaised?.Invoke(this);
        OnRaisedFromGame?.Invoke(this, game);
    }

    public override int GetHashCode()
    {
        unchecked
        {
            int hash = HashStart;
            hash = hash * 31 + frame;
            hash = hash * 31 + hit_position.GetHashCode();
            hash = hash * 31 + hit_orientation.GetHashCode();
            hash = hash * 31 + (int)effect_type;
            hash = hash * 31 + character.GetHashCode();
            hash = hash * 31 + custom_effect_index;
            return hash;
        }
    }
}

/// <summary>Show or hide one of a character's body parts.</summary>
public sealed class EventBFE_Body_Part_Change : EventBase<EventBFE_Body_Part_Change>
{
    public const int ID = 3;
    public const int HashStart = 47;

    public EntityRefBFE_CharacterEntity character_entity_ref { get; internal set; }
    public int body_part_index { get; internal set; }
    public bool visible { get; internal set; }

    public override int Id => ID;

    /// <summary>Subscribers called with the event.</summary>
    public static event Action<EventBFE_Body_Part_Change>? OnRaised;

    /// <summary>Subscribers called with the event and the game object.</summary>
    public static event Action<EventBFE_Body_Part_Change, object?>? OnRaisedFromGame;

    public override void Raise(object? game)
    {
        OnRaised?.Invoke(this);
        OnRaisedFromGame?.Invoke(this, game);
    }

    public override int GetHashCode()
    {
        unchecked
        {
            int hash = HashStart;
            hash = hash * 31 + character_entity_ref.GetHashCode();
            hash = hash * 31 + body_part_index;
            hash = hash * 31 + (visible ? 1 : 0);
            return hash;
        }
    }
}

/// <summary>Run or end a camera effect.</summary>
public sealed class EventBFE_CameraEffect : EventBase<EventBFE_CameraEffect>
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

    /// <summary>Subscribers called with the event.</summary>
    public static event Action<EventBFE_CameraEffect>? OnRaised;

    /// <summary>Subscribers called with the event and the game object.</summary>
    public static event Action<EventBFE_CameraEffect, object?>? OnRaisedFromGame;

    public override void Raise(object? game)
    {
        OnRaised?.Invoke(this);
        OnRaisedFromGame?.Invoke(this, game);
    }

    public override int GetHashCode()
    {
        unchecked
        {
            int hash = HashStart;
            hash = hash * 31 + owner.GetHashCode();
            hash = hash * 31 + (play_camera_effect ? 1 : 0);
            hash = hash * 31 + (int)camera_effect_type;
            hash = hash * 31 + (show_self_team ? 1 : 0);
            hash = hash * 31 + (show_opponent_team ? 1 : 0);
            hash = hash * 31 + (control_camera ? 1 : 0);
            hash = hash * 31 + (int)move_to_target;
            hash = hash * 31 + move_to_offset.GetHashCode();
            hash = hash * 31 + move_to_timing.GetHashCode();
            hash = hash * 31 + (int)look_at_target;
            hash = hash * 31 + look_at_offset.GetHashCode();
            hash = hash * 31 + look_at_timing.GetHashCode();
            hash = hash * 31 + field_of_view.GetHashCode();
            hash = hash * 31 + field_timing.GetHashCode();
            return hash;
        }
    }
}
