namespace Brackenfall.Lockstep;

/// <summary>
/// The frames of a session whose every tick is verified as it is simulated (on this machine, or
/// from a recording): the newest frame, which is at once the verified, predicted and current one,
/// and a spare the next tick is written into. The game and both frames are released by
/// <see cref="Stop"/>.
/// </summary>
internal sealed class VerifiedFrames(ILockstepGame game)
{
    private FrameBase _frame = game.CreateFrame();
    private FrameBase _spare = game.CreateFrame();
    private bool _started;

    public bool IsStopped { get; private set; }

    public bool IsRunning => _started && !IsStopped;

    /// <summary>The newest frame while running, else null.</summary>
    public FrameBase? Newest => IsRunning ? _frame : null;

    /// <summary>The tick of the newest frame (0 before the first tick).</summary>
    public int Tick => _frame.Number;

    /// <summary>Starts the game on tick 0; does nothing while running.</summary>
    public void Start(object owner)
    {
        ObjectDisposedException.ThrowIf(IsStopped, owner);
        if (_started) return;
        _started = true;
        _frame.Number = 0;
        _frame.IsVerified = true;
        game.Simulator.Start(_frame, initialTick: 0);
    }

    /// <summary>Simulates the next tick, verified, with <paramref name="inputs"/>; returns the new frame.</summary>
    public FrameBase Step(TickInputs inputs)
    {
        game.Simulator.Step(_frame, _spare, verified: true, inputs);
        (_frame, _spare) = (_spare, _frame);
        return _frame;
    }

    public void Stop()
    {
        if (IsStopped) return;
        IsStopped = true;
        _frame.Free();
        _spare.Free();
        game.Dispose();
    }
}
