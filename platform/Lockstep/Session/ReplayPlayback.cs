namespace Brackenfall.Lockstep;

/// <summary>The outcome of replaying a recording against its checksum trace.</summary>
public readonly record struct ReplayVerification(bool Matches, int TicksPlayed, int FirstDifferingTick, ulong Expected, ulong Actual, ulong LastChecksum)
{
    public override string ToString() => Matches
        ? $"replay matches over {TicksPlayed} ticks"
        : $"replay differs at tick {FirstDifferingTick}: recorded {Expected:x16}, replayed {Actual:x16}";
}

/// <summary>
/// Plays a recorded session again from its settings and inputs: every tick is verified as it is
/// simulated, so the three frames coincide, and ticks advance at the game's fixed rate from
/// unscaled real time until the recording ends. The recording supplies every player's buttons
/// and settings; no provider is polled. <see cref="Verify"/> compares every tick's checksum with
/// the recorded trace and reports the first tick that differs.
/// </summary>
public sealed class ReplayPlayback : ILockstepSession
{
    private readonly ILockstepGame _game;
    private readonly SortedDictionary<(int Tick, int Player), byte[]> _payloads = new();
    private readonly TickInputs _inputs;
    private FrameBase _frame;
    private FrameBase _spare;
    private TickPacer _pacer;
    private bool _started;
    private bool _disposed;

    /// <summary>A recording whose settings or player data cannot be used throws <see cref="ReplayFormatException"/>.</summary>
    public ReplayPlayback(ILockstepGameFactory factory, Replay replay)
    {
        ArgumentNullException.ThrowIfNull(factory);
        ArgumentNullException.ThrowIfNull(replay);
        Replay = replay;
        var session = new SessionConfig
        {
            PlayerCount = replay.PlayerCount,
            ChecksumCrossPlatformDeterminism = replay.CrossPlatformChecksums,
        };
        _game = factory.Create(replay.RuntimeConfigBytes(), session);
        try
        {
            if (_game.PlayerCount != replay.PlayerCount)
                throw new ReplayFormatException($"The replay has {replay.PlayerCount} players; its settings make {_game.PlayerCount}.");
            foreach (var entry in replay.PlayerData)
            {
                if ((uint)entry.Player >= (uint)replay.PlayerCount)
                    throw new ReplayFormatException($"The replay's player data names player {entry.Player}.");
                _payloads[(entry.Tick, entry.Player)] = Replay.Decode(entry.Payload, "player_data");
            }
        }
        catch
        {
            _game.Dispose();
            throw;
        }
        _inputs = new TickInputs(_game.PlayerCount, _game.InputRecordSize);
        _frame = _game.CreateFrame();
        _spare = _game.CreateFrame();
    }

    public Replay Replay { get; }

    public SessionMode Mode => SessionMode.Replay;

    public ILockstepGame Game => _game;

    public bool IsRunning => _started && !_disposed;

    public FrameBase? FrameVerified => IsRunning ? _frame : null;

    public FrameBase? FramePredicted => IsRunning ? _frame : null;

    public FrameBase? FrameCurrent => IsRunning ? _frame : null;

    public int Tick => _frame.Number;

    /// <summary>The recorded ticks.</summary>
    public int Length => Replay.Inputs.Count;

    public bool IsFinished => Tick >= Length;

    public EventDispatcher Events => _game.Simulator.Events;

    /// <summary>Never raised: a recording plays verified ticks only.</summary>
    public event Action<int, int, int>? EventCancelled
    {
        add { }
        remove { }
    }

    /// <summary>The recording being played.</summary>
    Replay? ILockstepSession.Recording => Replay;

    /// <summary>The recorded checksum of a tick, or null when the recording has none for it.</summary>
    public ulong? RecordedChecksum(int tick) =>
        tick >= 1 && tick <= Replay.Checksums.Count ? Replay.ParseChecksum(Replay.Checksums[tick - 1], tick) : null;

    /// <summary>Refused: the recording plays every player's buttons.</summary>
    public void SetInputProvider(int player, IInputProvider? provider) =>
        throw new InvalidOperationException("A replay plays its recorded inputs; it polls no input provider.");

    /// <summary>Refused: the recording carries every player's settings.</summary>
    public void SetPlayerData(int player, byte[] settings, int actorNumber = 0) =>
        throw new InvalidOperationException("A replay plays its recorded player settings.");

    public void Start()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_started) return;
        _started = true;
        _frame.Number = 0;
        _frame.IsVerified = true;
        _game.Simulator.Start(_frame, initialTick: 0);
    }

    public int Update(TimeSpan unscaledElapsed)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        int due = _pacer.Due(unscaledElapsed, _game.SimulationRate);
        int simulated = 0;
        while (simulated < due && Step()) simulated++;
        return simulated;
    }

    /// <summary>Simulates the next recorded tick; false once the recording has ended.</summary>
    public bool Step()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Start();
        if (IsFinished) return false;
        int tick = _frame.Number + 1;
        _inputs.Clear();
        try
        {
            ReplayInputs.Decode(_game, Replay.Decode(Replay.Inputs[tick - 1], "inputs"), _inputs);
        }
        catch (BitStreamOverflowException e)
        {
            throw new ReplayFormatException($"The replay's inputs of tick {tick} are truncated.", e);
        }
        for (int p = 0; p < _game.PlayerCount; p++)
            if (_payloads.TryGetValue((tick, p), out var payload)) _inputs.SetPlayerData(p, payload);

        _game.Simulator.Step(_frame, _spare, verified: true, _inputs);
        (_frame, _spare) = (_spare, _frame);
        return true;
    }

    public void Stop()
    {
        if (_disposed) return;
        _disposed = true;
        _frame.Free();
        _spare.Free();
        _game.Dispose();
    }

    public void Dispose() => Stop();

    /// <summary>
    /// Plays the replay through; <paramref name="onTick"/> sees each frame after its tick.
    /// Stops at the first checksum that differs from the recording.
    /// </summary>
    public static ReplayVerification Verify(ILockstepGameFactory factory, Replay replay, Action<FrameBase>? onTick = null)
    {
        using var playback = new ReplayPlayback(factory, replay);
        playback.Start();
        ulong last = playback._frame.CalculateChecksum();
        while (playback.Step())
        {
            var frame = playback._frame;
            onTick?.Invoke(frame);
            last = frame.CalculateChecksum();
            if (playback.RecordedChecksum(frame.Number) is { } expected && expected != last)
                return new ReplayVerification(false, frame.Number, frame.Number, expected, last, last);
        }
        return new ReplayVerification(true, playback.Length, 0, 0, 0, last);
    }
}
