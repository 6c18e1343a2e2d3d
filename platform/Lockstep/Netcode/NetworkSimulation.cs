namespace Brackenfall.Lockstep.Netcode;

/// <summary>How a <see cref="NetworkSimulation"/> is set up.</summary>
public sealed class NetworkSimulationOptions
{
    /// <summary>Seeds the network's delays, losses, duplicates and reorderings.</summary>
    public ulong Seed { get; init; } = 1;

    public int Peers { get; init; } = 2;

    /// <summary>The conditions of each hop between a peer and the relay, both ways.</summary>
    public LinkConditions Hop { get; init; } = LinkConditions.Perfect;

    public int InputDelay { get; init; }

    public int PredictionWindow { get; init; } = RollbackOptions.MaxPredictionWindow;

    public int ChecksumInterval { get; init; } = 1;

    public bool TimeSync { get; init; } = true;

    public bool Record { get; init; }

    /// <summary>Rendered frames per second of every peer.</summary>
    public int FrameRate { get; init; } = 60;

    /// <summary>
    /// What each peer sees of the network, by peer (given its endpoint); the endpoint itself when
    /// null. Lets a test put a faulty or tampering layer between one peer and the network.
    /// </summary>
    public Func<int, INetTransport, INetTransport>? PeerTransport { get; init; }

    /// <summary>When each peer starts, by peer; all at once when null.</summary>
    public IReadOnlyList<TimeSpan>? StartTimes { get; init; }

    /// <summary>
    /// How many of each peer's newest verified checksums <see cref="NetworkSimulation.VerifiedChecksums"/>
    /// keeps at least; all of them when null. A long run that only needs the last ones keeps its
    /// memory flat with a limit.
    /// </summary>
    public int? ChecksumTraceLimit { get; init; }

    /// <summary>
    /// Hop conditions for a peer-to-peer delay of <paramref name="latencyMs"/> ± <paramref name="jitterMs"/>
    /// through the relay: each of the two hops carries half the latency and half the jitter, and
    /// loses, duplicates, reorders and corrupts the given shares of its datagrams.
    /// </summary>
    public static LinkConditions HopFor(double latencyMs, double jitterMs, double loss, double duplicate = 0, double reorder = 0, double corrupt = 0) =>
        LinkConditions.Milliseconds(latencyMs / 2, jitterMs / 2, loss, duplicate, reorder, corrupt);
}

/// <summary>
/// Several peers and their relay in one process over an <see cref="InProcessNetwork"/>, driven
/// by a virtual clock in 1 ms steps: the relay is pumped every step, each peer renders frames at
/// its frame rate. Deterministic for a seed and fast: nothing waits on the wall clock.
/// </summary>
public sealed class NetworkSimulation : IDisposable
{
    private static readonly TimeSpan Step = TimeSpan.FromMilliseconds(1);

    private readonly RollbackSession[] _peers;
    private readonly InProcessEndpoint[] _endpoints;
    private readonly List<(int Tick, ulong Checksum)>[] _traces;
    private readonly TimeSpan[] _startTimes;
    private readonly long[] _frames;
    private readonly TimeSpan[] _lastFrameTime;
    private readonly int _frameRate;
    private readonly ILockstepGame _relayGame;

    public NetworkSimulation(ILockstepGameFactory factory, byte[] runtimeConfig, SessionConfig session, NetworkSimulationOptions options,
        Func<int, IInputProvider?> inputs)
    {
        ArgumentNullException.ThrowIfNull(factory);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(inputs);
        if (options.Peers < 1 || options.Peers > NetProtocol.MaxPlayers)
            throw new ArgumentOutOfRangeException(nameof(options), options.Peers, $"A simulation has 1 to {NetProtocol.MaxPlayers} peers.");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.FrameRate);
        if (session.PlayerCount != options.Peers)
            throw new ArgumentException($"The session has {session.PlayerCount} players for {options.Peers} peers.", nameof(session));

        _frameRate = options.FrameRate;
        Network = new InProcessNetwork(options.Seed, options.Hop);
        RelayEndpoint = Network.CreateEndpoint();
        _endpoints = new InProcessEndpoint[options.Peers];
        for (int i = 0; i < _endpoints.Length; i++) _endpoints[i] = Network.CreateEndpoint();
        // The relay reads each input record as a peer would, with a game of its own for the wire form.
        _relayGame = factory.Create(runtimeConfig, session);
        Relay = new Relay(RelayEndpoint, _endpoints.Select(e => e.Address).ToArray(), InputRecordChecks.Of(_relayGame));

        var rollback = new RollbackOptions
        {
            InputDelay = options.InputDelay,
            PredictionWindow = options.PredictionWindow,
            ChecksumInterval = options.ChecksumInterval,
            Record = options.Record,
            TimeSync = options.TimeSync,
        };
        _peers = new RollbackSession[options.Peers];
        _traces = new List<(int, ulong)>[options.Peers];
        try
        {
            for (int i = 0; i < _peers.Length; i++)
            {
                var transport = options.PeerTransport?.Invoke(i, _endpoints[i]) ?? _endpoints[i];
                var peer = new RollbackSession(factory, runtimeConfig, session, i, transport, RelayEndpoint.Address, rollback);
                _peers[i] = peer;
                peer.SetInputProvider(inputs(i));
                var trace = _traces[i] = new List<(int, ulong)>();
                int limit = options.ChecksumTraceLimit is { } kept ? Math.Max(1, kept) : int.MaxValue;
                peer.ChecksumVerified += (tick, checksum) =>
                {
                    // Drops the older half at twice the limit: a trace's upkeep stays constant per tick.
                    if (trace.Count >= 2L * limit) trace.RemoveRange(0, trace.Count - limit);
                    trace.Add((tick, checksum));
                };
            }
        }
        catch
        {
            Dispose();
            throw;
        }

        _startTimes = new TimeSpan[options.Peers];
        if (options.StartTimes != null)
            for (int i = 0; i < _startTimes.Length && i < options.StartTimes.Count; i++) _startTimes[i] = options.StartTimes[i];
        _frames = new long[options.Peers];
        _lastFrameTime = new TimeSpan[options.Peers];
    }

    public InProcessNetwork Network { get; }

    public Relay Relay { get; }

    public InProcessEndpoint RelayEndpoint { get; }

    /// <summary>The network endpoint of a peer.</summary>
    public InProcessEndpoint PeerEndpoint(int peer) => _endpoints[peer];

    public IReadOnlyList<RollbackSession> Peers => _peers;

    public TimeSpan Now => Network.Now;

    /// <summary>
    /// The (tick, checksum) of every verified frame the peer checksummed, in tick order; with
    /// <see cref="NetworkSimulationOptions.ChecksumTraceLimit"/> only the newest ones (at least that many).
    /// </summary>
    public IReadOnlyList<(int Tick, ulong Checksum)> VerifiedChecksums(int peer) => _traces[peer];

    /// <summary>The lowest verified tick over all peers.</summary>
    public int VerifiedTick => _peers.Min(p => p.VerifiedTick);

    /// <summary>Runs the clock forward by <paramref name="duration"/>.</summary>
    public void RunFor(TimeSpan duration)
    {
        var end = Now + duration;
        while (Now < end) StepOnce();
    }

    /// <summary>Runs until every peer has verified <paramref name="ticks"/> ticks, or <paramref name="limit"/> of virtual time has passed; true when they did.</summary>
    public bool RunUntilVerified(int ticks, TimeSpan limit)
    {
        var end = Now + limit;
        while (VerifiedTick < ticks)
        {
            if (Now >= end) return false;
            StepOnce();
        }
        return true;
    }

    private void StepOnce()
    {
        Network.Advance(Step);
        var now = Network.Now;
        Relay.Pump(now);
        for (int i = 0; i < _peers.Length; i++)
        {
            var due = _startTimes[i] + TimeSpan.FromTicks(_frames[i] * TimeSpan.TicksPerSecond / _frameRate);
            if (now < due) continue;
            var elapsed = _frames[i] == 0 ? TimeSpan.Zero : due - _lastFrameTime[i];
            _lastFrameTime[i] = due;
            _frames[i]++;
            _peers[i].Update(elapsed);
        }
    }

    public void Dispose()
    {
        foreach (var peer in _peers) peer?.Dispose();
        _relayGame.Dispose();
    }
}
