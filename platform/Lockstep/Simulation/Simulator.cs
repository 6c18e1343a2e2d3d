namespace Brackenfall.Lockstep;

/// <summary>
/// Runs the tick schedule on frames. For every simulated tick, verified or predicted alike:
/// apply inputs, <c>PreSimulatePrepare</c>, <c>UpdatePlayerData</c>, the <c>Update</c> of each
/// enabled system in schedule order, <c>PostSimulateCleanup</c>, then the tick's events go to
/// their subscribers. A system that throws is logged and the pass goes on with the next one.
/// </summary>
public sealed class Simulator
{
    private readonly SystemBase[] _systems;

    public Simulator(SystemBase[] systems, EventDispatcher? events = null)
    {
        ArgumentNullException.ThrowIfNull(systems);
        _systems = systems;
        SystemBase.AssignRuntimeIndices(systems);
        Events = events ?? new EventDispatcher();
    }

    public IReadOnlyList<SystemBase> Systems => _systems;

    public EventDispatcher Events { get; }

    /// <summary>
    /// Starts the session on its first frame. Only a session starting at tick 0 gets
    /// <c>OnInit</c> on every system, then <c>OnEnabled</c> on those that start enabled.
    /// </summary>
    public void Start(FrameBase first, int initialTick)
    {
        foreach (var system in _systems) system.MarkStarted();
        if (initialTick != 0) return;
        foreach (var system in _systems) Run(system, first, Phase.OnInit);
        foreach (var system in _systems)
            if (system.StartEnabled) Run(system, first, Phase.OnEnabled);
    }

    /// <summary>Simulates tick <paramref name="tick"/> on a frame already holding the previous tick's state.</summary>
    public void Simulate(FrameBase frame, int tick, bool verified, TickInputs? inputs)
    {
        frame.Number = tick;
        frame.IsVerified = verified;
        frame.ApplyInputs(inputs);
        frame.PreSimulatePrepare();
        frame.UpdatePlayerData(inputs);
        for (int i = 0; i < _systems.Length; i++)
            if (frame.IsSystemEnabled(i)) Run(_systems[i], frame, Phase.Update);
        frame.PostSimulateCleanup();
        Events.Dispatch(frame);
    }

    /// <summary>
    /// Simulates the tick after <paramref name="previous"/>'s into <paramref name="target"/>:
    /// resets the target's events, copies the previous frame into it, then runs the tick.
    /// </summary>
    public void Step(FrameBase previous, FrameBase target, bool verified, TickInputs? inputs)
    {
        target.Reset();
        target.CopyFrom(previous);
        Simulate(target, previous.Number + 1, verified, inputs);
    }

    private enum Phase
    {
        OnInit,
        OnEnabled,
        Update,
    }

    private static void Run(SystemBase system, FrameBase frame, Phase phase)
    {
        try
        {
            switch (phase)
            {
                case Phase.OnInit: system.InvokeOnInit(frame); break;
                case Phase.OnEnabled: system.InvokeOnEnabled(frame); break;
                default: system.InvokeUpdate(frame); break;
            }
        }
        catch (Exception e)
        {
            Log.Exception($"{system.GetType().Name}.{phase} failed on tick {frame.Number}", e);
        }
    }
}
