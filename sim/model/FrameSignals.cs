/*
 * Delivers a frame's notifications to the game systems that want them. A system subscribes by
 * implementing one of the single-method interfaces; FrameSignals sorts the session's systems into
 * one array per interface when the frame is built, and each dispatcher walks its own array through
 * Enabled, passing the owning frame along. The arrays are lookup tables outside the copied and
 * hashed state, while the enabled bits sit in the globals, so a frame overwritten by CopyFrom
 * keeps its arrays but follows the copied bits. A new signal needs an interface, a field, a Build
 * line and a dispatcher.
 */
using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

// Signals: synchronous calls from a frame into every system implementing the signal's interface,
// in schedule order, skipping systems disabled in the frame's globals. Handlers take the frame
// first. Dispatchers catch nothing: a failing handler fails the code that raised the signal.

/// <summary>A player's settings arrived this tick.</summary>
public interface ISignalOnPlayerDataSet : ISignal
{
    /// <summary>
    /// Runs after the tick's payloads have all been stored, so GetPlayerData already returns the
    /// new settings, also for other players delivered in the same tick. With payloads for players 0
    /// and 2, each enabled handler sees player 0 before any handler sees player 2.
    /// </summary>
    void OnPlayerDataSet(Frame f, PlayerRef player);
}

/// <summary>A character changed move.</summary>
public interface ISignalBFE_OnCharacterChangeMove : ISignal
{
    /// <summary>
    /// Passes a reference rather than a pointer, so a handler that needs the character's data must
    /// look it up in the given frame.
    /// </summary>
    void BFE_OnCharacterChangeMove(Frame f, EntityRef character);
}

/// <summary>
/// Untyped creation hook, for systems that react to entities whatever their kind. It has no link to
/// the typed interfaces below: implementing it does not subscribe a system to them, nor the other
/// way round.
/// </summary>
public unsafe interface ISignalOnEntityCreated : ISignal
{
    /// <summary>
    /// The pointer leads to the common header, which a concrete entity embeds as its _entity field,
    /// so a handler must establish the entity's type before treating it as a larger structure.
    /// </summary>
    void OnEntityCreated(Frame f, Entity* entity);
}

/// <summary>
/// Independent of the creation hook: a system that keeps a record per entity has to implement both
/// interfaces to add and remove its entries.
/// </summary>
public unsafe interface ISignalOnEntityDestroy : ISignal
{
    void OnEntityDestroy(Frame f, Entity* entity);
}

public unsafe interface ISignalOnBFE_CharacterEntityCreated : ISignal
{
    /// <summary>
    /// The pointer refers to native memory owned by this frame. Writes through it change the state
    /// that CalculateChecksum hashes, so they must come out identical on every peer.
    /// </summary>
    void OnBFE_CharacterEntityCreated(Frame f, BFE_CharacterEntity* entity);
}

public unsafe interface ISignalOnBFE_CharacterEntityDestroy : ISignal
{
    /// <summary>
    /// Use the pointer during the call only. The slot belongs to a pool, and CopyFrom or Free can
    /// replace or release the memory behind it.
    /// </summary>
    void OnBFE_CharacterEntityDestroy(Frame f, BFE_CharacterEntity* entity);
}

public unsafe interface ISignalOnBFE_MoveEntityCreated : ISignal
{
    void OnBFE_MoveEntityCreated(Frame f, BFE_MoveEntity* entity);
}

public unsafe interface ISignalOnBFE_MoveEntityDestroy : ISignal
{
    void OnBFE_MoveEntityDestroy(Frame f, BFE_MoveEntity* entity);
}

public unsafe interface ISignalOnBFE_CollisionEntityCreated : ISignal
{
    void OnBFE_CollisionEntityCreated(Frame f, BFE_CollisionEntity* entity);
}

public unsafe interface ISignalOnBFE_CollisionEntityDestroy : ISignal
{
    void OnBFE_CollisionEntityDestroy(Frame f, BFE_CollisionEntity* entity);
}

/// <summary>
/// Body, hit, hurt and thread hitboxes are four unrelated entity types here, with no signal
/// covering them as a group. A system interested in all four implements each interface, or takes
/// the untyped signal and tells the types apart itself.
/// </summary>
public unsafe interface ISignalOnBFE_HitboxEntity_BodyCreated : ISignal
{
    void OnBFE_HitboxEntity_BodyCreated(Frame f, BFE_HitboxEntity_Body* entity);
}

public unsafe interface ISignalOnBFE_HitboxEntity_BodyDestroy : ISignal
{
    void OnBFE_HitboxEntity_BodyDestroy(Frame f, BFE_HitboxEntity_Body* entity);
}

public unsafe interface ISignalOnBFE_AttackEntityCreated : ISignal
{
    void OnBFE_AttackEntityCreated(Frame f, BFE_AttackEntity* entity);
}

public unsafe interface ISignalOnBFE_AttackEntityDestroy : ISignal
{
    void OnBFE_AttackEntityDestroy(Frame f, BFE_AttackEntity* entity);
}

public unsafe interface ISignalOnBFE_HitboxEntity_HitCreated : ISignal
{
    void OnBFE_HitboxEntity_HitCreated(Frame f, BFE_HitboxEntity_Hit* entity);
}

public unsafe interface ISignalOnBFE_HitboxEntity_HitDestroy : ISignal
{
    void OnBFE_HitboxEntity_HitDestroy(Frame f, BFE_HitboxEntity_Hit* entity);
}

public unsafe interface ISignalOnBFE_HitboxEntity_HurtCreated : ISignal
{
    void OnBFE_HitboxEntity_HurtCreated(Frame f, BFE_HitboxEntity_Hurt* entity);
}

public unsafe interface ISignalOnBFE_HitboxEntity_HurtDestroy : ISignal
{
    void OnBFE_HitboxEntity_HurtDestroy(Frame f, BFE_HitboxEntity_Hurt* entity);
}

public unsafe interface ISignalOnBFE_HitboxEntity_ThreadCreated : ISignal
{
    void OnBFE_HitboxEntity_ThreadCreated(Frame f, BFE_HitboxEntity_Thread* entity);
}

public unsafe interface ISignalOnBFE_HitboxEntity_ThreadDestroy : ISignal
{
    void OnBFE_HitboxEntity_ThreadDestroy(Frame f, BFE_HitboxEntity_Thread* entity);
}

public unsafe interface ISignalOnBFE_TriggerEntityCreated : ISignal
{
    void OnBFE_TriggerEntityCreated(Frame f, BFE_TriggerEntity* entity);
}

public unsafe interface ISignalOnBFE_TriggerEntityDestroy : ISignal
{
    void OnBFE_TriggerEntityDestroy(Frame f, BFE_TriggerEntity* entity);
}

/// <summary>The frame's signal dispatchers, each over the systems that implement its interface.</summary>
public sealed unsafe class FrameSignals
{
    /// <summary>
    /// The frame whose globals decide which systems are enabled and which is handed to the
    /// handlers. It never changes, so a dispatcher must be called on the frame being simulated, not
    /// on another frame of the session.
    /// </summary>
    private readonly Frame _f;
    private readonly ISignalOnPlayerDataSet[] _onPlayerDataSet;
    private readonly ISignalBFE_OnCharacterChangeMove[] _onCharacterChangeMove;
    private readonly ISignalOnEntityCreated[] _onEntityCreated;
    private readonly ISignalOnEntityDestroy[] _onEntityDestroy;
    private readonly ISignalOnBFE_CharacterEntityCreated[] _onBFE_CharacterEntityCreated;
    private readonly ISignalOnBFE_CharacterEntityDestroy[] _onBFE_CharacterEntityDestroy;
    private readonly ISignalOnBFE_MoveEntityCreated[] _onBFE_MoveEntityCreated;
    private readonly ISignalOnBFE_MoveEntityDestroy[] _onBFE_MoveEntityDestroy;
    private readonly ISignalOnBFE_CollisionEntityCreated[] _onBFE_CollisionEntityCreated;
    private readonly ISignalOnBFE_CollisionEntityDestroy[] _onBFE_CollisionEntityDestroy;
    private readonly ISignalOnBFE_HitboxEntity_BodyCreated[] _onBFE_HitboxEntity_BodyCreated;
    private readonly ISignalOnBFE_HitboxEntity_BodyDestroy[] _onBFE_HitboxEntity_BodyDestroy;
    private readonly ISignalOnBFE_AttackEntityCreated[] _onBFE_AttackEntityCreated;
    private readonly ISignalOnBFE_AttackEntityDestroy[] _onBFE_AttackEntityDestroy;
    private readonly ISignalOnBFE_HitboxEntity_HitCreated[] _onBFE_HitboxEntity_HitCreated;
    private readonly ISignalOnBFE_HitboxEntity_HitDestroy[] _onBFE_HitboxEntity_HitDestroy;
    private readonly ISignalOnBFE_HitboxEntity_HurtCreated[] _onBFE_HitboxEntity_HurtCreated;
    private readonly ISignalOnBFE_HitboxEntity_HurtDestroy[] _onBFE_HitboxEntity_HurtDestroy;
    private readonly ISignalOnBFE_HitboxEntity_ThreadCreated[] _onBFE_HitboxEntity_ThreadCreated;
    private readonly ISignalOnBFE_HitboxEntity_ThreadDestroy[] _onBFE_HitboxEntity_ThreadDestroy;
    private readonly ISignalOnBFE_TriggerEntityCreated[] _onBFE_TriggerEntityCreated;
    private readonly ISignalOnBFE_TriggerEntityDestroy[] _onBFE_TriggerEntityDestroy;

    /// <summary>
    /// Needs only the system list, which lets Frame build its signals before it sets the enabled
    /// bits in the globals. Subscriptions are fixed from here on; turning a system on or off
    /// changes its bit, not these arrays.
    /// </summary>
    internal FrameSignals(Frame f, SystemBase[] systems)
    {
        _f = f;
        // With systems A, B and C of which A and C implement the interface, the array is A, C. If
        // C is disabled when the signal is raised, only A is called. The element types differ per
        // signal, so pairing a field with the wrong interface does not compile.
        _onPlayerDataSet = SignalArrays.Build<ISignalOnPlayerDataSet>(systems);
        _onCharacterChangeMove = SignalArrays.Build<ISignalBFE_OnCharacterChangeMove>(systems);
        _onEntityCreated = SignalArrays.Build<ISignalOnEntityCreated>(systems);
        _onEntityDestroy = SignalArrays.Build<ISignalOnEntityDestroy>(systems);
        _onBFE_CharacterEntityCreated = SignalArrays.Build<ISignalOnBFE_CharacterEntityCreated>(systems);
        _onBFE_CharacterEntityDestroy = SignalArrays.Build<ISignalOnBFE_CharacterEntityDestroy>(systems);
        _onBFE_MoveEntityCreated = SignalArrays.Build<ISignalOnBFE_MoveEntityCreated>(systems);
        _onBFE_MoveEntityDestroy = SignalArrays.Build<ISignalOnBFE_MoveEntityDestroy>(systems);
        _onBFE_CollisionEntityCreated = SignalArrays.Build<ISignalOnBFE_CollisionEntityCreated>(systems);
        _onBFE_CollisionEntityDestroy = SignalArrays.Build<ISignalOnBFE_CollisionEntityDestroy>(systems);
        _onBFE_HitboxEntity_BodyCreated = SignalArrays.Build<ISignalOnBFE_HitboxEntity_BodyCreated>(systems);
        _onBFE_HitboxEntity_BodyDestroy = SignalArrays.Build<ISignalOnBFE_HitboxEntity_BodyDestroy>(systems);
        _onBFE_AttackEntityCreated = SignalArrays.Build<ISignalOnBFE_AttackEntityCreated>(systems);
        _onBFE_AttackEntityDestroy = SignalArrays.Build<ISignalOnBFE_AttackEntityDestroy>(systems);
        _onBFE_HitboxEntity_HitCreated = SignalArrays.Build<ISignalOnBFE_HitboxEntity_HitCreated>(systems);
        _onBFE_HitboxEntity_HitDestroy = SignalArrays.Build<ISignalOnBFE_HitboxEntity_HitDestroy>(systems);
        _onBFE_HitboxEntity_HurtCreated = SignalArrays.Build<ISignalOnBFE_HitboxEntity_HurtCreated>(systems);
        _onBFE_HitboxEntity_HurtDestroy = SignalArrays.Build<ISignalOnBFE_HitboxEntity_HurtDestroy>(systems);
        _onBFE_HitboxEntity_ThreadCreated = SignalArrays.Build<ISignalOnBFE_HitboxEntity_ThreadCreated>(systems);
        _onBFE_HitboxEntity_ThreadDestroy = SignalArrays.Build<ISignalOnBFE_HitboxEntity_ThreadDestroy>(systems);
        _onBFE_TriggerEntityCreated = SignalArrays.Build<ISignalOnBFE_TriggerEntityCreated>(systems);
        _onBFE_TriggerEntityDestroy = SignalArrays.Build<ISignalOnBFE_TriggerEntityDestroy>(systems);
    }

    /// <summary>
    /// Makes a fresh enumeration for each raise. A handler may therefore raise the same signal
    /// again: the inner pass starts from the first system and finishes before the outer one
    /// continues.
    /// </summary>
    private EnabledSignalSystems<T> Enabled<T>(T[] systems) where T : class, ISignal => new(systems, _f);

    /// <summary>
    /// Called from Frame.UpdatePlayerData outside its try block, so a throwing handler is not
    /// treated as an unreadable payload; the exception leaves the tick step and the remaining
    /// players are not announced.
    /// </summary>
    public void OnPlayerDataSet(PlayerRef player)
    {
        foreach (var s in Enabled(_onPlayerDataSet)) s.OnPlayerDataSet(_f, player);
    }

    /// <summary>
    /// Does not check the reference or compare moves; it forwards whatever the caller passes, so
    /// raising it only on a real change is the caller's duty.
    /// </summary>
    public void BFE_OnCharacterChangeMove(EntityRef character)
    {
        foreach (var s in Enabled(_onCharacterChangeMove)) s.BFE_OnCharacterChangeMove(_f, character);
    }

    /// <summary>
    /// Reaches the untyped subscribers only. Code that creates an entity must also raise the
    /// dispatcher of its concrete type for typed subscribers to hear of it.
    /// </summary>
    public void OnEntityCreated(Entity* entity)
    {
        foreach (var s in Enabled(_onEntityCreated)) s.OnEntityCreated(_f, entity);
    }

    /// <summary>
    /// Destruction requests that handlers queue while PostSimulateCleanup is draining are handled
    /// in the same drain, because its loop runs until the queue is empty.
    /// </summary>
    public void OnEntityDestroy(Entity* entity)
    {
        foreach (var s in Enabled(_onEntityDestroy)) s.OnEntityDestroy(_f, entity);
    }

    public void OnBFE_CharacterEntityCreated(BFE_CharacterEntity* entity)
    {
        foreach (var s in Enabled(_onBFE_CharacterEntityCreated)) s.OnBFE_CharacterEntityCreated(_f, entity);
    }

    public void OnBFE_CharacterEntityDestroy(BFE_CharacterEntity* entity)
    {
        foreach (var s in Enabled(_onBFE_CharacterEntityDestroy)) s.OnBFE_CharacterEntityDestroy(_f, entity);
    }

    public void OnBFE_MoveEntityCreated(BFE_MoveEntity* entity)
    {
        foreach (var s in Enabled(_onBFE_MoveEntityCreated)) s.OnBFE_MoveEntityCreated(_f, entity);
    }

    public void OnBFE_MoveEntityDestroy(BFE_MoveEntity* entity)
    {
        foreach (var s in Enabled(_onBFE_MoveEntityDestroy)) s.OnBFE_MoveEntityDestroy(_f, entity);
    }

    public void OnBFE_CollisionEntityCreated(BFE_CollisionEntity* entity)
    {
        foreach (var s in Enabled(_onBFE_CollisionEntityCreated)) s.OnBFE_CollisionEntityCreated(_f, entity);
    }

    public void OnBFE_CollisionEntityDestroy(BFE_CollisionEntity* entity)
    {
        foreach (var s in Enabled(_onBFE_CollisionEntityDestroy)) s.OnBFE_CollisionEntityDestroy(_f, entity);
    }

    public void OnBFE_HitboxEntity_BodyCreated(BFE_HitboxEntity_Body* entity)
    {
        foreach (var s in Enabled(_onBFE_HitboxEntity_BodyCreated)) s.OnBFE_HitboxEntity_BodyCreated(_f, entity);
    }

    public void OnBFE_HitboxEntity_BodyDestroy(BFE_HitboxEntity_Body* entity)
    {
        foreach (var s in Enabled(_onBFE_HitboxEntity_BodyDestroy)) s.OnBFE_HitboxEntity_BodyDestroy(_f, entity);
    }

    public void OnBFE_AttackEntityCreated(BFE_AttackEntity* entity)
    {
        foreach (var s in Enabled(_onBFE_AttackEntityCreated)) s.OnBFE_AttackEntityCreated(_f, entity);
    }

    public void OnBFE_AttackEntityDestroy(BFE_AttackEntity* entity)
    {
        foreach (var s in Enabled(_onBFE_AttackEntityDestroy)) s.OnBFE_AttackEntityDestroy(_f, entity);
    }

    public void OnBFE_HitboxEntity_HitCreated(BFE_HitboxEntity_Hit* entity)
    {
        foreach (var s in Enabled(_onBFE_HitboxEntity_HitCreated)) s.OnBFE_HitboxEntity_HitCreated(_f, entity);
    }

    public void OnBFE_HitboxEntity_HitDestroy(BFE_HitboxEntity_Hit* entity)
    {
        foreach (var s in Enabled(_onBFE_HitboxEntity_HitDestroy)) s.OnBFE_HitboxEntity_HitDestroy(_f, entity);
    }

    public void OnBFE_HitboxEntity_HurtCreated(BFE_HitboxEntity_Hurt* entity)
    {
        foreach (var s in Enabled(_onBFE_HitboxEntity_HurtCreated)) s.OnBFE_HitboxEntity_HurtCreated(_f, entity);
    }

    public void OnBFE_HitboxEntity_HurtDestroy(BFE_HitboxEntity_Hurt* entity)
    {
        foreach (var s in Enabled(_onBFE_HitboxEntity_HurtDestroy)) s.OnBFE_HitboxEntity_HurtDestroy(_f, entity);
    }

    public void OnBFE_HitboxEntity_ThreadCreated(BFE_HitboxEntity_Thread* entity)
    {
        foreach (var s in Enabled(_onBFE_HitboxEntity_ThreadCreated)) s.OnBFE_HitboxEntity_ThreadCreated(_f, entity);
    }

    public void OnBFE_HitboxEntity_ThreadDestroy(BFE_HitboxEntity_Thread* entity)
    {
        foreach (var s in Enabled(_onBFE_HitboxEntity_ThreadDestroy)) s.OnBFE_HitboxEntity_ThreadDestroy(_f, entity);
    }

    public void OnBFE_TriggerEntityCreated(BFE_TriggerEntity* entity)
    {
        foreach (var s in Enabled(_onBFE_TriggerEntityCreated)) s.OnBFE_TriggerEntityCreated(_f, entity);
    }

    /// <summary>
    /// Like the other dispatchers, does nothing when no enabled system implements the interface, so
    /// callers need not test for subscribers first.
    /// </summary>
    public void OnBFE_TriggerEntityDestroy(BFE_TriggerEntity* entity)
    {
        foreach (var s in Enabled(_onBFE_TriggerEntityDestroy)) s.OnBFE_TriggerEntityDestroy(_f, entity);
    }
}
