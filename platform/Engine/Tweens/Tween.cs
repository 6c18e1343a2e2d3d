namespace Brackenfall.Engine;

/// <summary>How a tween with several loops repeats: from the start again, or back and forth.</summary>
public enum LoopType
{
    Restart,
    PingPong,
}

/// <summary>
/// A change over time run by the loop's <see cref="TweenRunner"/>: after its delay, each loop runs
/// the eased progress from 0 to 1 (back again on the odd loops of a ping-pong). It runs on game
/// time (slowed by the time scale) unless set to real time, stops when its target object is
/// destroyed, and calls its completion callback once when its last loop ends.
/// </summary>
public class Tween
{
    private readonly Action<float>? _apply;
    private Action? _onStart;
    private Action? _onComplete;
    private bool _started;

    internal Tween(float duration, Action<float>? apply, Action? onStart = null)
    {
        Duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        _apply = apply;
        _onStart = onStart;
    }

    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }

    /// <summary>True: runs on real time, untouched by the time scale.</summary>
    public bool Unscaled { get; private set; }

    /// <summary>The object whose destruction ends the tween (without its completion callback).</summary>
    public SceneObject? Target { get; internal set; }

    /// <summary>Seconds run since the tween was started, the delay included.</summary>
    public float Elapsed { get; private set; }

    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f; return this; }
    public Tween SetUnscaled(bool unscaled = true) { Unscaled = unscaled; return this; }
    public Tween SetTarget(SceneObject? target) { Target = target; return this; }

    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        return this;
    }

    public Tween OnComplete(Action callback) { _onComplete += callback; return this; }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to its end first and calls its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            Finish();
            return;
        }
        IsActive = false;
    }

    /// <summary>Advances by game or real seconds; false once the tween has ended.</summary>
    internal bool Advance(float delta)
    {
        if (!IsActive) return false;
        if (Target != null && (!SceneObject.IsAlive(Target) || Target.IsDestroyPending))
        {
            IsActive = false;
            return false;
        }
        Elapsed += delta;
        var running = Elapsed - Delay;
        if (running < 0f) return true;
        Start();
        if (Loops > 0 && (Duration <= 0f || running >= Duration * Loops))
        {
            Finish();
            return false;
        }
        var loop = (int)(running / Duration);
        var local = (running - loop * Duration) / Duration;
        if (LoopType == LoopType.PingPong && (loop & 1) == 1) local = 1f - local;
        Apply(Easing.Evaluate(Ease, local));
        return true;
    }

    private void Start()
    {
        if (_started) return;
        _started = true;
        _onStart?.Invoke();
        _onStart = null;
    }

    private void Finish()
    {
        Start();
        IsActive = false;
        IsComplete = true;
        // A ping-pong with an even number of loops ends where it began.
        var end = LoopType == LoopType.PingPong && Loops > 0 && (Loops & 1) == 0 ? 0f : 1f;
        Apply(end);
        OnFinished();
        var callback = _onComplete;
        _onComplete = null;
        callback?.Invoke();
    }

    /// <summary>Applies the eased progress (0 at the start, 1 at the end; beyond for overshooting eases).</summary>
    protected virtual void Apply(float progress) => _apply?.Invoke(progress);

    /// <summary>Runs once when the tween reaches its end, before the completion callback.</summary>
    protected virtual void OnFinished() { }
}
