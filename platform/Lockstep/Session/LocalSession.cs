namespace Brackenfall.Lockstep;

/// <summary>
/// Runs a game on this machine alone: every player's input is polled from a local provider, so
/// every tick is verified as soon as it is simulated and the verified, predicted and current
/// frames coincide. Ticks advance at the game's fixed rate from unscaled real time, independent
/// of rendering and of any time scale. Inputs, settings and a per-tick checksum are recorded for
/// a replay.
/// </summary>
public sealed class LocalSession : ILockstepSession
{
    /// <summary>At most this many ticks are simulated for one call of <see cref="Update"/>, so a long stall never freezes the client.</summary>
    public const int MaxTicksPerUpdate = TickPacer.MaxTicksPerUpdate;

    private readonly ILockstepGame _game;
    private readonly IInputProvider?[] _providers;
    private readonly TickInputs _inputs;
    private readonly byte[][] _pendingPlayerData;
    private readonly ReplayRecorder? _recorder;
    private readonly Netcode.InputCodec _codec;
    private readonly VerifiedFrames _frames;
    private TickPacer _pacer;

    public LocalSession(ILockstepGameFactory factory, byte[] runtimeConfig, SessionConfig session, bool record = true,
        SessionMode mode = SessionMode.Local)
    {
        ArgumentNullException.ThrowIfNull(factory);
        ArgumentNullException.ThrowIfNull(runtimeConfig);
        ArgumentNullException.ThrowIfNull(session);
        _game = factory.Create(runtimeConfig, session);
        Mode = mode;
        _providers = new IInputProvider?[_game.PlayerCount];
        _inputs = new TickInputs(_game.PlayerCount, _game.InputRecordSize);
        _pendingPlayerData = new byte[_game.PlayerCount][];
        _codec = new Netcode.InputCodec(_game);
        if (record) _recorder = new ReplayRecorder(_game, runtimeConfig, session);

        _frames = new VerifiedFrames(_game);
    }

    public SessionMode Mode { get; }

    public ILockstepGame Game => _game;

    public bool IsRunning => _frames.IsRunning;

    /// <summary>The frame of the last fully known tick.</summary>
    public FrameBase? FrameVerified => _frames.Newest;

    /// <summary>The newest predicted frame; locally the same as the verified one.</summary>
    public FrameBase? FramePredicted => _frames.Newest;

    /// <summary>The frame the client shows; locally the same as the verified one.</summary>
    public FrameBase? FrameCurrent => _frames.Newest;

    /// <summary>The tick of the newest frame (0 before the first tick).</summary>
    public int Tick => _frames.Tick;

    public EventDispatcher Events => _game.Simulator.Events;

    /// <summary>Never raised: every tick is verified as it is simulated, so no event is taken back.</summary>
    public event Action<int, int, int>? EventCancelled
    {
        add { }
        remove { }
    }

    /// <summary>The recording so far, or null when the session does not record.</summary>
    public Replay? Recording => _recorder?.ToReplay();

    internal ReplayRecorder? Recorder => _recorder;

    public void SetInputProvider(int player, IInputProvider? provider)
    {
        CheckPlayer(player);
        _providers[player] = provider;
    }

    /// <summary>
    /// Queues a player's settings payload for the next tick. The actor number is appended as the
    /// last four bytes (little-endian), as the payload arrives on every peer.
    /// </summary>
    public void SetPlayerData(int player, byte[] settings, int actorNumber = 0)
    {
        CheckPlayer(player);
        ArgumentNullException.ThrowIfNull(settings);
        var payload = new byte[settings.Length + 4];
        settings.CopyTo(payload, 0);
        BitConverter.TryWriteBytes(payload.AsSpan(settings.Length), actorNumber);
        _pendingPlayerData[player] = payload;
    }

    /// <summary>
    /// Advances by the ticks that are due after <paramref name="unscaledElapsed"/> of real time;
    /// returns how many were simulated.
    /// </summary>
    public int Update(TimeSpan unscaledElapsed)
    {
        ObjectDisposedException.ThrowIf(_frames.IsStopped, this);
        int due = _pacer.Due(unscaledElapsed, _game.SimulationRate);
        for (int i = 0; i < due; i++) Step();
        return due;
    }

    public void Start() => _frames.Start(this);

    /// <summary>Times every tick from here on (polling to checksum); null stops timing.</summary>
    public TickTimer? Timer { get; set; }

    /// <summary>Simulates exactly one tick now; always does.</summary>
    public bool Step()
    {
        ObjectDisposedException.ThrowIf(_frames.IsStopped, this);
        Start();
        long started = Timer != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        int tick = _frames.Tick + 1;
        _inputs.Clear();
        for (int p = 0; p < _game.PlayerCount; p++)
        {
            int flags = 0;
            _providers[p]?.PollInput(tick, p, _inputs.InputBytes(p), out flags);
            _inputs.SetFlags(p, flags);
            if (_pendingPlayerData[p] is { } payload)
            {
                _inputs.SetPlayerData(p, payload);
                _pendingPlayerData[p] = null!;
            }
        }

        // Inputs go through their wire form, exactly as a replay or a peer would deliver them.
        _recorder?.RecordTick(tick, _inputs);
        for (int p = 0; p < _game.PlayerCount; p++) _codec.Canonicalize(_inputs.InputBytes(p));

        var frame = _frames.Step(_inputs);
        _recorder?.RecordChecksum(tick, frame.CalculateChecksum());
        Timer?.Record(tick, System.Diagnostics.Stopwatch.GetTimestamp() - started);
        return true;
    }

    public void Stop() => _frames.Stop();

    public void Dispose() => Stop();

    private void CheckPlayer(int player)
    {
        if ((uint)player >= (uint)_game.PlayerCount)
            throw new ArgumentOutOfRangeException(nameof(player), player, $"A player must lie in 0 to {_game.PlayerCount - 1}.");
    }
}
