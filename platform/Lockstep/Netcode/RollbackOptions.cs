namespace Brackenfall.Lockstep.Netcode;

/// <summary>How a <see cref="RollbackSession"/> trades input latency against prediction.</summary>
public sealed class RollbackOptions
{
    /// <summary>The most ticks a session simulates past its verified tick.</summary>
    public const int MaxPredictionWindow = 8;

    public const int MaxInputDelay = 16;

    /// <summary>Ticks between polling the local input and simulating it (D); the first D ticks carry no input.</summary>
    public int InputDelay { get; init; }

    /// <summary>Ticks the session may run past its verified tick before it waits, 1 to <see cref="MaxPredictionWindow"/>.</summary>
    public int PredictionWindow { get; init; } = MaxPredictionWindow;

    /// <summary>Every this many ticks the verified frame's checksum is sent to the relay for comparison.</summary>
    public int ChecksumInterval { get; init; } = 1;

    /// <summary>Record the verified ticks' inputs and checksums for a replay.</summary>
    public bool Record { get; init; } = true;

    /// <summary>Hold back a tick now and then while this peer runs ahead of the others, so no peer predicts for everyone.</summary>
    public bool TimeSync { get; init; } = true;

    internal void Validate()
    {
        if (InputDelay < 0 || InputDelay > MaxInputDelay)
            throw new ArgumentOutOfRangeException(nameof(InputDelay), InputDelay, $"The input delay must lie in 0 to {MaxInputDelay} ticks.");
        if (PredictionWindow < 1 || PredictionWindow > MaxPredictionWindow)
            throw new ArgumentOutOfRangeException(nameof(PredictionWindow), PredictionWindow, $"The prediction window must lie in 1 to {MaxPredictionWindow} ticks.");
        if (ChecksumInterval < 1 || ChecksumInterval > ushort.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(ChecksumInterval), ChecksumInterval, $"The checksum interval must lie in 1 to {ushort.MaxValue} ticks.");
    }
}

/// <summary>What a session did so far.</summary>
public sealed class RollbackStats
{
    /// <summary>Times a differing input made the session restore a frame and simulate again.</summary>
    public int Rollbacks { get; internal set; }

    /// <summary>The most ticks simulated again in one rollback.</summary>
    public int MaxRollback { get; internal set; }

    public long ResimulatedTicks { get; internal set; }

    /// <summary>Ticks simulated with at least one predicted input (re-simulations included).</summary>
    public long PredictedTicks { get; internal set; }

    /// <summary>Times the session began waiting at the end of its prediction window.</summary>
    public int Waits { get; internal set; }

    /// <summary>Ticks held back to let slower peers catch up.</summary>
    public int TimeSyncSkips { get; internal set; }

    /// <summary>Messages dropped as malformed, truncated, corrupt or unexpected.</summary>
    public int DroppedMessages { get; internal set; }

    /// <summary>Of the dropped messages, those whose checksum did not match their bytes.</summary>
    public int CorruptMessages { get; internal set; }

    /// <summary>Messages dropped as out of order or duplicates: usual on a network that reorders, and harmless.</summary>
    public int StaleMessages { get; internal set; }

    /// <summary>Inputs that arrived again for a tick with other content than the first time (kept: the first).</summary>
    public int ConflictingInputs { get; internal set; }
}
