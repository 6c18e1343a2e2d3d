namespace Brackenfall.Engine;

/// <summary>
/// Frame time of one engine loop. Game time follows <see cref="TimeScale"/> (a freeze-frame effect
/// slows it almost to a stop); real time does not. The lockstep runner paces its ticks on real
/// time, so the time scale never changes how fast the simulation steps.
/// </summary>
public sealed class FrameClock
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;
    private bool _inFixedStep;
    private double _fixedAccumulator;

    /// <summary>Game seconds of the current frame (the fixed step inside fixed updates).</summary>
    public float DeltaTime => _inFixedStep ? _fixedDeltaTime : ScaledDelta;

    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the loop started.</summary>
    public float Time => (float)TimeAsDouble;
    public double TimeAsDouble { get; private set; }

    /// <summary>Real seconds since the loop started.</summary>
    public float UnscaledTime => (float)UnscaledTimeAsDouble;
    public double UnscaledTimeAsDouble { get; private set; }

    /// <summary>Number of the current frame: 1 in the first frame, 0 before it.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Multiplier of game time; 0 stops it. Negative values count as 0.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Game seconds between fixed updates.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = value > 0f && float.IsFinite(value) ? value : _fixedDeltaTime;
    }

    /// <summary>Longest game step of one frame; a long stall does not turn into a huge jump.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frames per second the host aims for; 0 or less means as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public bool InFixedStep => _inFixedStep;

    private float ScaledDelta { get; set; }

    internal void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f) realDelta = 0f;
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        UnscaledTimeAsDouble += realDelta;
        ScaledDelta = Math.Min(realDelta, MaximumDeltaTime) * _timeScale;
        TimeAsDouble += ScaledDelta;
        _fixedAccumulator += ScaledDelta;
    }

    /// <summary>How many fixed steps this frame owes; at most a few, so a stall cannot snowball.</summary>
    internal int TakeFixedSteps()
    {
        const int maxStepsPerFrame = 8;
        var steps = 0;
        while (_fixedAccumulator >= _fixedDeltaTime - 1e-7 && steps < maxStepsPerFrame)
        {
            _fixedAccumulator -= _fixedDeltaTime;
            steps++;
        }
        if (steps == maxStepsPerFrame) _fixedAccumulator = 0;
        return steps;
    }

    internal void EnterFixedStep(bool inside) => _inFixedStep = inside;
}
