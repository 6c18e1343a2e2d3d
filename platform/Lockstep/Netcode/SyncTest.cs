namespace Brackenfall.Lockstep.Netcode;

/// <summary>Fills a tick's inputs: every player's record, flags and, in the tick it arrives, settings payload.</summary>
public delegate void TickInputSource(int tick, TickInputs inputs);

/// <summary>The outcome of a sync test: whether every re-simulation matched, and where the first did not.</summary>
public readonly record struct SyncTestResult(bool Passed, int TicksRun, int FirstDifferingTick, ulong Expected, ulong Actual)
{
    public override string ToString() => Passed
        ? $"sync test passed over {TicksRun} ticks"
        : $"sync test failed at tick {FirstDifferingTick}: first simulated {Expected:x16}, simulated again {Actual:x16}";
}

/// <summary>
/// State a game keeps outside its frames on purpose, which going back must put back: the test
/// saves it after every tick it keeps, into that tick's slot, and restores it with the frame it
/// goes back to. Slots number 0 to <see cref="SyncTest.Slots"/> - 1.
/// </summary>
public interface IOutsideFrameState
{
    void Save(int slot, FrameBase frame);

    void Restore(int slot, FrameBase frame);
}

/// <summary>
/// Checks that a game rolls back cleanly. Every tick, after simulating it, the test goes back to
/// the frame K ticks earlier and simulates the K ticks again with the same inputs, through the
/// same snapshot ring and code path as an online rollback, comparing each re-simulated
/// checksum with the one the tick had when first simulated. Any state kept outside the frame,
/// any dependence on things other than the frame and the inputs, shows as a differing checksum.
/// As online, a tick is simulated as a prediction until its last simulation, which is verified:
/// events reach subscribers once per distinct content and synced events once.
///
/// A game whose rules keep state outside the frame on purpose cannot pass unless that state is
/// handed to the test as an <see cref="IOutsideFrameState"/> (a computer-driven player whose
/// scratch values live outside the frames, say). A host should refuse to test a session whose
/// outside state cannot be saved, then run
/// <c>SyncTest.Run(factory, runtimeConfigBytes, sessionConfig, k, ticks, fillInputs)</c> and
/// report <see cref="SyncTestResult.FirstDifferingTick"/> when the result has not passed.
/// </summary>
public sealed class SyncTest : IDisposable
{
    public const int MaxDepth = 64;

    private readonly ILockstepGame _game;
    private readonly SnapshotRing _ring;
    private readonly TickInputs[] _inputs;
    private readonly ulong[] _checksums;
    private readonly InputCodec _codec;
    private readonly int _depth;
    private readonly IOutsideFrameState? _outside;
    private bool _disposed;

    /// <param name="outsideState">makes the keeper of the game's state outside its frames, given the game and the number of slots; none when there is none</param>
    public SyncTest(ILockstepGameFactory factory, byte[] runtimeConfig, SessionConfig session, int depth,
        Func<ILockstepGame, int, IOutsideFrameState>? outsideState = null)
    {
        ArgumentNullException.ThrowIfNull(factory);
        ArgumentNullException.ThrowIfNull(runtimeConfig);
        ArgumentNullException.ThrowIfNull(session);
        if (depth < 1 || depth > MaxDepth)
            throw new ArgumentOutOfRangeException(nameof(depth), depth, $"The sync test depth must lie in 1 to {MaxDepth} ticks.");
        _depth = depth;
        _game = factory.Create(runtimeConfig, session);
        _codec = new InputCodec(_game);
        _ring = new SnapshotRing(_game, depth + 1);
        _inputs = new TickInputs[depth + 1];
        for (int i = 0; i < _inputs.Length; i++) _inputs[i] = new TickInputs(_game.PlayerCount, _game.InputRecordSize);
        _checksums = new ulong[depth + 1];
        try
        {
            _outside = outsideState?.Invoke(_game, Slots);
        }
        catch
        {
            _ring.Dispose();
            _game.Dispose();
            throw;
        }
        var start = _ring.Start();
        _outside?.Save(0, start);
    }

    /// <summary>The slots of an <see cref="IOutsideFrameState"/>: one per tick the test keeps.</summary>
    public int Slots => _depth + 1;

    public ILockstepGame Game => _game;

    /// <summary>The newest simulated tick.</summary>
    public int Tick => _ring.Newest;

    /// <summary>The frame of the newest tick.</summary>
    public FrameBase Frame => _ring.NewestFrame;

    /// <summary>
    /// Simulates the next tick with the inputs <paramref name="fill"/> gives, then goes back K
    /// ticks (or to tick 0) and simulates them again. Returns null while every checksum matched,
    /// else the failure at the first tick that differed. Ticks up to K - 1 before the newest are
    /// verified.
    /// </summary>
    public SyncTestResult? Step(TickInputSource fill)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(fill);
        int tick = _ring.Newest + 1;
        if (_ring.IsFull) _ring.DropBefore(_ring.Oldest + 1);

        var inputs = _inputs[tick % _inputs.Length];
        inputs.Clear();
        fill(tick, inputs);
        // Through the wire form, exactly as a peer would receive them.
        for (int p = 0; p < inputs.PlayerCount; p++) _codec.Canonicalize(inputs.InputBytes(p));

        var first = _ring.Advance(inputs, verified: false);
        _outside?.Save(tick % Slots, first);
        _checksums[tick % _checksums.Length] = first.CalculateChecksum();

        int from = Math.Max(_ring.Oldest, tick - _depth);
        _ring.RewindTo(from);
        _outside?.Restore(from % Slots, _ring[from]);
        for (int again = from + 1; again <= tick; again++)
        {
            // The oldest tick of the window is simulated here for the last time.
            bool verified = again == tick - _depth + 1;
            var frame = _ring.Advance(_inputs[again % _inputs.Length], verified);
            _outside?.Save(again % Slots, frame);
            ulong actual = frame.CalculateChecksum();
            ulong expected = _checksums[again % _checksums.Length];
            if (actual != expected) return new SyncTestResult(false, tick, again, expected, actual);
        }
        return null;
    }

    /// <summary>Runs <paramref name="ticks"/> ticks of a sync test at depth <paramref name="depth"/>; <paramref name="onTick"/> sees each frame after its tick.</summary>
    public static SyncTestResult Run(ILockstepGameFactory factory, byte[] runtimeConfig, SessionConfig session, int depth, int ticks,
        TickInputSource inputs, Action<FrameBase>? onTick = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(ticks);
        using var test = new SyncTest(factory, runtimeConfig, session, depth);
        for (int i = 0; i < ticks; i++)
        {
            if (test.Step(inputs) is { } failure) return failure;
            onTick?.Invoke(test.Frame);
        }
        return new SyncTestResult(true, ticks, 0, 0, 0);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _ring.Dispose();
        _game.Dispose();
    }
}
