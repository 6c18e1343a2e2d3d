namespace Brackenfall.Lockstep;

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
    private readonly VerifiedFrames _frames;
    private TickPacer _pacer;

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
        var config = replay.RuntimeConfigBytes();
        try
        {
            _game = factory.Create(config, session);
        }
        catch (Exception e) when (e is not (OutOfMemoryException or ReplayFormatException))
        {
            throw new ReplayFormatException($"The replay's settings do not make a game: {e.Message}", e);
        }
        try
        {
            if (_game.SimulationRate != replay.SimulationRate)
                throw new ReplayFormatException($"The replay's simulation rate is {replay.SimulationRate} ticks per second; its settings make a game of {_game.SimulationRate}.");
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
        _frames = new VerifiedFrames(_game);
    }

    public Replay Replay { get; }

    public SessionMode Mode => SessionMode.Replay;

    public ILockstepGame Game => _game;

    public bool IsRunning => _frames.IsRunning;

    public FrameBase? FrameVerified => _frames.Newest;

    public FrameBase? FramePredicted => _frames.Newest;

    public FrameBase? FrameCurrent => _frames.Newest;

    public int Tick => _frames.Tick;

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

    /// <summary>The recorded checksum of a tick (its frame's, with the tick's set input flags folded in from format version 2), or null when the recording has none for it.</summary>
    public ulong? RecordedChecksum(int tick) =>
        tick >= 1 && tick <= Replay.Checksums.Count ? Replay.ParseChecksum(Replay.Checksums[tick - 1], tick) : null;

    /// <summary>Refused: the recording plays every player's buttons.</summary>
    public void SetInputProvider(int player, IInputProvider? provider) =>
        throw new InvalidOperationException("A replay plays its recorded inputs; it polls no input provider.");

    /// <summary>Refused: the recording carries every player's settings.</summary>
    public void SetPlayerData(int player, byte[] settings, int actorNumber = 0) =>
        throw new InvalidOperationException("A replay plays its recorded player settings.");

    public void Start() => _frames.Start(this);

    public int Update(TimeSpan unscaledElapsed)
    {
        ObjectDisposedException.ThrowIf(_frames.IsStopped, this);
        int due = _pacer.Due(unscaledElapsed, _game.SimulationRate);
        int simulated = 0;
        while (simulated < due && Step()) simulated++;
        return simulated;
    }

    /// <summary>Simulates the next recorded tick; false once the recording has ended.</summary>
    public bool Step()
    {
        ObjectDisposedException.ThrowIf(_frames.IsStopped, this);
        Start();
        if (IsFinished) return false;
        int tick = _frames.Tick + 1;
        _inputs.Clear();
        var wire = Replay.Decode(Replay.Inputs[tick - 1], $"inputs of tick {tick}");
        try
        {
            ReplayInputs.Decode(_game, wire, _inputs);
        }
        catch (BitStreamOverflowException e)
        {
            throw new ReplayFormatException($"The replay's inputs of tick {tick} are truncated.", e);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new ReplayFormatException($"The replay's inputs of tick {tick} cannot be read: {e.Message}", e);
        }
        for (int p = 0; p < _game.PlayerCount; p++)
            if (_payloads.TryGetValue((tick, p), out var payload)) _inputs.SetPlayerData(p, payload);

        _frames.Step(_inputs);
        return true;
    }

    public void Stop() => _frames.Stop();

    public void Dispose() => Stop();

    /// <summary>
    /// Plays the replay through; <paramref name="onTick"/> sees each frame after its tick.
    /// Stops at the first tick whose checksum (the frame's, with the tick's input flags when the
    /// recording counts them) differs from the recording; the last frame's checksum must be the
    /// one the recording's end states.
    /// </summary>
    public static ReplayVerification Verify(ILockstepGameFactory factory, Replay replay, Action<FrameBase>? onTick = null)
    {
        using var playback = new ReplayPlayback(factory, replay);
        playback.Start();
        ulong last = playback.FrameCurrent!.CalculateChecksum();
        while (playback.Step())
        {
            var frame = playback.FrameCurrent!;
            onTick?.Invoke(frame);
            last = frame.CalculateChecksum();
            ulong tickChecksum = replay.ChecksumsCountFlags ? last ^ ReplayInputs.FlagsDigest(playback._inputs) : last;
            if (playback.RecordedChecksum(frame.Number) is { } expected && expected != tickChecksum)
                return new ReplayVerification(false, frame.Number, frame.Number, expected, tickChecksum, last);
        }
        if (replay.End is { Tick: > 0 } end && Replay.ParseChecksum(end.Checksum ?? "", end.Tick) is var stated && stated != last)
            return new ReplayVerification(false, playback.Length, end.Tick, stated, last, last);
        string? uncheckedBecause = !replay.IsChecked ? ReplayVerification.NoChecksums : replay.End == null ? ReplayVerification.NoEnd : null;
        return new ReplayVerification(true, playback.Length, 0, 0, 0, last, uncheckedBecause);
    }
}
