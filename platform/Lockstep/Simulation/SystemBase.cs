namespace Brackenfall.Lockstep;

/// <summary>
/// A system of the tick schedule. The engine gives each its runtime index (its position in the
/// schedule, also its bit in a frame's enabled-systems set) and refuses to change it once a game
/// has started. System objects are shared by every frame of a session and are not part of any frame.
/// </summary>
public abstract class SystemBase : ISignal
{
    private int _runtimeIndex = -1;
    private bool _started;

    /// <summary>The system's position in the schedule; -1 until assigned.</summary>
    public int RuntimeIndex => _runtimeIndex;

    public virtual bool StartEnabled => true;

    /// <summary>
    /// Gives every system its position as its runtime index. Repeating it with the same order is
    /// harmless; a different order once the game has started is refused.
    /// </summary>
    public static void AssignRuntimeIndices(IReadOnlyList<SystemBase> systems)
    {
        ArgumentNullException.ThrowIfNull(systems);
        for (int i = 0; i < systems.Count; i++) systems[i].AssignRuntimeIndex(i);
    }

    internal void AssignRuntimeIndex(int index)
    {
        if (_started && index != _runtimeIndex)
            throw new InvalidOperationException($"{GetType().Name}: the runtime index can't change once the game has started.");
        _runtimeIndex = index;
    }

    internal void MarkStarted() => _started = true;

    internal abstract void InvokeOnInit(FrameBase frame);
    internal abstract void InvokeOnEnabled(FrameBase frame);
    internal abstract void InvokeUpdate(FrameBase frame);
}

/// <summary>A system working on the simulation's own frame type.</summary>
public abstract class SystemBase<TFrame> : SystemBase where TFrame : FrameBase
{
    /// <summary>Called once on the session's first frame when the session starts at tick 0.</summary>
    public virtual void OnInit(TFrame f)
    {
    }

    /// <summary>Called after <see cref="OnInit"/> when the system starts enabled.</summary>
    public virtual void OnEnabled(TFrame f)
    {
    }

    /// <summary>Called once per simulated tick while the system is enabled in the frame.</summary>
    public abstract void Update(TFrame f);

    internal sealed override void InvokeOnInit(FrameBase frame) => OnInit((TFrame)frame);
    internal sealed override void InvokeOnEnabled(FrameBase frame) => OnEnabled((TFrame)frame);
    internal sealed override void InvokeUpdate(FrameBase frame) => Update((TFrame)frame);
}
