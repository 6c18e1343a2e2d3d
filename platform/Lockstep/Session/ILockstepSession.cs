namespace Brackenfall.Lockstep;

/// <summary>
/// A running game as the client sees it, whether played on this machine, online or from a
/// recording: it is started and stopped, advanced by real time (or one tick at a time), fed by
/// input providers and player settings, and read through three frames. The verified frame is the
/// newest tick whose inputs are all known; the predicted frame is the newest simulated one, which
/// may rest on guessed inputs; the current frame is the one the client shows. All three are null
/// until the session starts and after it stops.
/// </summary>
public interface ILockstepSession : IDisposable
{
    /// <summary>How the frames came to be: on this machine, online, or from a recording.</summary>
    SessionMode Mode { get; }

    /// <summary>The game the session runs.</summary>
    ILockstepGame Game { get; }

    /// <summary>True from <see cref="Start"/> until <see cref="Stop"/>.</summary>
    bool IsRunning { get; }

    /// <summary>Starts the session at tick 0; the first tick simulated starts it when nothing did before. Does nothing while running.</summary>
    void Start();

    /// <summary>Ends the session and frees its frames; it cannot be started again. Does nothing once stopped.</summary>
    void Stop();

    FrameBase? FrameVerified { get; }

    FrameBase? FramePredicted { get; }

    FrameBase? FrameCurrent { get; }

    /// <summary>The tick of the newest simulated frame (0 before the first tick).</summary>
    int Tick { get; }

    /// <summary>Who fills a local player's input record each tick; null leaves the player's buttons up.</summary>
    void SetInputProvider(int player, IInputProvider? provider);

    /// <summary>
    /// Queues a local player's settings payload for the next tick. The actor number is appended as
    /// the last four bytes (little-endian), as the payload arrives on every peer.
    /// </summary>
    void SetPlayerData(int player, byte[] settings, int actorNumber = 0);

    /// <summary>Hands the game's events to the client once per distinct event.</summary>
    EventDispatcher Events { get; }

    /// <summary>
    /// Raised with (tick, event id, event hash) for an event handed out from a prediction that the
    /// verified simulation of its tick did not raise. Only a session that predicts raises it.
    /// </summary>
    event Action<int, int, int>? EventCancelled;

    /// <summary>Advances by the ticks that are due after <paramref name="unscaledElapsed"/> of real time; returns how many were simulated.</summary>
    int Update(TimeSpan unscaledElapsed);

    /// <summary>Simulates one tick now, when the session can; returns whether it did.</summary>
    bool Step();

    /// <summary>The recording of the verified ticks so far, or null when the session does not record.</summary>
    Replay? Recording { get; }
}

/// <summary>
/// Turns real (unscaled) time into due ticks at a fixed rate, independent of rendering and of any
/// time scale; at most <see cref="MaxTicksPerUpdate"/> ticks fall due at once, and a longer
/// backlog is dropped, so a long stall never freezes the client.
/// </summary>
internal struct TickPacer
{
    public const int MaxTicksPerUpdate = 8;

    private const long NanosPerSecond = 1_000_000_000L;

    private long _accumulatedNanos;

    public int Due(TimeSpan unscaledElapsed, int ticksPerSecond)
    {
        if (unscaledElapsed < TimeSpan.Zero) unscaledElapsed = TimeSpan.Zero;
        _accumulatedNanos += unscaledElapsed.Ticks * (NanosPerSecond / TimeSpan.TicksPerSecond);
        long tickNanos = NanosPerSecond / ticksPerSecond;
        int due = (int)Math.Min(_accumulatedNanos / tickNanos, MaxTicksPerUpdate);
        _accumulatedNanos -= due * tickNanos;
        if (_accumulatedNanos > tickNanos * MaxTicksPerUpdate) _accumulatedNanos = 0;
        return due;
    }
}
