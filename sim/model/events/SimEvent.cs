using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

// The simulation's events (generated from model/fight.sim) share this base. Each is raised during
// a tick through the frame's Events, kept in the frame's list and handed to the static subscriber
// lists after the tick, once per distinct content (the hash) per tick. The hash starts from the
// event's constant and folds each field in declaration order with multiplier 31, wrapping.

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
