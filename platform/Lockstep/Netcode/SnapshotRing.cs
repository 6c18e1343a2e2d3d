namespace Brackenfall.Lockstep.Netcode;

/// <summary>
/// The frames of consecutive ticks, oldest to newest, in a fixed ring of frames made once: the
/// frame of tick t lives in slot t mod capacity. Simulating the next tick copies the newest
/// frame's two blocks into the next slot and runs the tick there, so every frame in the ring is
/// a snapshot of its tick and rolling back is only moving the newest tick back: no frame is
/// copied to restore one and nothing is allocated.
/// </summary>
public sealed class SnapshotRing : IDisposable
{
    private readonly FrameBase[] _frames;
    private readonly Simulator _simulator;
    private bool _started;
    private bool _disposed;

    public SnapshotRing(ILockstepGame game, int capacity)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 2);
        _simulator = game.Simulator;
        _frames = new FrameBase[capacity];
        for (int i = 0; i < capacity; i++) _frames[i] = game.CreateFrame();
    }

    public int Capacity => _frames.Length;

    /// <summary>The oldest tick the ring holds.</summary>
    public int Oldest { get; private set; }

    /// <summary>The newest tick the ring holds.</summary>
    public int Newest { get; private set; }

    public int Count => Newest - Oldest + 1;

    public bool IsFull => Count == Capacity;

    /// <summary>The frame of <paramref name="tick"/>, which must lie in <see cref="Oldest"/> to <see cref="Newest"/>.</summary>
    public FrameBase this[int tick]
    {
        get
        {
            if (!_started || tick < Oldest || tick > Newest)
                throw new ArgumentOutOfRangeException(nameof(tick), tick, $"The ring holds ticks {Oldest} to {Newest}.");
            return _frames[tick % _frames.Length];
        }
    }

    public FrameBase NewestFrame => this[Newest];

    /// <summary>Makes slot 0 the verified frame of tick 0 and starts the game's systems on it.</summary>
    public FrameBase Start()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_started) throw new InvalidOperationException("The ring has started already.");
        _started = true;
        var first = _frames[0];
        first.Number = 0;
        first.IsVerified = true;
        Oldest = Newest = 0;
        _simulator.Start(first, initialTick: 0);
        return first;
    }

    /// <summary>Simulates the tick after <see cref="Newest"/> into the next slot; the ring must not be full.</summary>
    public FrameBase Advance(TickInputs? inputs, bool verified)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_started) throw new InvalidOperationException("Start the ring first.");
        if (IsFull) throw new InvalidOperationException($"The ring is full ({Oldest} to {Newest}); drop old ticks first.");
        var previous = _frames[Newest % _frames.Length];
        var next = _frames[(Newest + 1) % _frames.Length];
        _simulator.Step(previous, next, verified, inputs);
        Newest++;
        return next;
    }

    /// <summary>Forgets the ticks after <paramref name="tick"/>, which becomes the newest; the next <see cref="Advance"/> simulates from it.</summary>
    public void RewindTo(int tick)
    {
        if (tick < Oldest || tick > Newest) throw new ArgumentOutOfRangeException(nameof(tick), tick, $"The ring holds ticks {Oldest} to {Newest}.");
        Newest = tick;
    }

    /// <summary>Forgets the ticks before <paramref name="tick"/>, freeing their slots.</summary>
    public void DropBefore(int tick)
    {
        if (tick < Oldest || tick > Newest) throw new ArgumentOutOfRangeException(nameof(tick), tick, $"The ring holds ticks {Oldest} to {Newest}.");
        Oldest = tick;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var frame in _frames)
        {
            frame.Reset();
            frame.Free();
        }
    }
}
