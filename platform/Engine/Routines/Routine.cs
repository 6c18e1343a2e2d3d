using System.Collections;

namespace Brackenfall.Engine;

/// <summary>
/// A resumable routine started by <see cref="Component.StartRoutine"/>. It belongs to its
/// component and stops when that component's object is destroyed or deactivated, when it is
/// stopped, when its body ends or when its body throws (the exception is logged).
/// Yielding a routine from another routine waits for it to finish.
/// </summary>
public sealed class Routine : IWaitCondition
{
    private enum WaitKind
    {
        None,
        NextFrame,
        ScaledTime,
        RealTime,
        EndOfFrame,
        Condition,
    }

    private readonly Stack<IEnumerator> _stack = new();
    private WaitKind _wait;
    private long _yieldFrame;
    private double _resumeAt;
    private IWaitCondition? _condition;
    private bool _advancing;

    /// <summary>A routine that has already ended (returned when a routine cannot start).</summary>
    internal static Routine Finished
    {
        get
        {
            var r = new Routine(null, null);
            r.IsFinished = true;
            return r;
        }
    }

    internal Routine(Component? owner, IEnumerator? body)
    {
        Owner = owner;
        if (body != null) _stack.Push(body);
    }

    public Component? Owner { get; private set; }
    public bool IsFinished { get; private set; }
    public bool IsRunning => !IsFinished;
    bool IWaitCondition.IsDone => IsFinished;

    /// <summary>Ends the routine; it never resumes.</summary>
    public void Stop()
    {
        if (IsFinished) return;
        IsFinished = true;
        _stack.Clear();
        _condition = null;
        var owner = Owner;
        Owner = null;
        owner?.ForgetRoutine(this);
    }

    /// <summary>Whether the routine continues in the update phase of this frame.</summary>
    internal bool ReadyAfterUpdate(FrameClock clock)
    {
        if (IsFinished || _advancing) return false;
        switch (_wait)
        {
            case WaitKind.NextFrame:
                return clock.FrameCount > _yieldFrame;
            case WaitKind.ScaledTime:
                return clock.FrameCount > _yieldFrame && clock.TimeAsDouble >= _resumeAt - TimeTolerance;
            case WaitKind.RealTime:
                return clock.FrameCount > _yieldFrame && clock.UnscaledTimeAsDouble >= _resumeAt - TimeTolerance;
            case WaitKind.Condition:
                return CheckCondition();
            default:
                return false;
        }
    }

    /// <summary>Whether the routine continues in the end-of-frame phase of this frame.</summary>
    internal bool ReadyAtEndOfFrame(FrameClock clock) =>
        !IsFinished && !_advancing && _wait == WaitKind.EndOfFrame && clock.FrameCount >= _yieldFrame;

    // Frame times are sums of float steps; a wait of 0.3 s must not slip a frame for a rounding error.
    private const double TimeTolerance = 1e-5;

    private bool CheckCondition()
    {
        try
        {
            return _condition == null || _condition.IsDone;
        }
        catch (Exception e)
        {
            Log.Exception($"routine on \"{Owner?.SceneObject.Path}\": its wait condition failed", e);
            Stop();
            return false;
        }
    }

    /// <summary>Runs the body up to its next wait.</summary>
    internal void Advance()
    {
        if (IsFinished || _advancing) return;
        var owner = Owner;
        if (owner == null || owner.IsDestroyed) { Stop(); return; }
        var loop = owner.Loop;
        var clock = loop.Clock;
        _advancing = true;
        try
        {
            while (!IsFinished)
            {
                if (_stack.Count == 0) { Stop(); return; }
                var top = _stack.Peek();
                bool moved;
                try
                {
                    moved = top.MoveNext();
                }
                catch (Exception e)
                {
                    Log.Exception($"routine {top.GetType().Name} on \"{owner.SceneObject.Path}\"", e);
                    Stop();
                    return;
                }
                if (IsFinished) return; // stopped from inside its own body
                if (!moved)
                {
                    _stack.Pop();
                    continue;
                }

                switch (top.Current)
                {
                    case WaitSeconds w:
                        _wait = WaitKind.ScaledTime;
                        _yieldFrame = clock.FrameCount;
                        _resumeAt = clock.TimeAsDouble + w.Seconds;
                        return;
                    case WaitRealSeconds w:
                        _wait = WaitKind.RealTime;
                        _yieldFrame = clock.FrameCount;
                        _resumeAt = clock.UnscaledTimeAsDouble + w.Seconds;
                        return;
                    case WaitEndOfFrame:
                        _wait = WaitKind.EndOfFrame;
                        // Yielded while the end-of-frame phase runs: the next frame's end.
                        _yieldFrame = loop.Phase == FramePhase.EndOfFrame ? clock.FrameCount + 1 : clock.FrameCount;
                        return;
                    case IEnumerator nested:
                        _stack.Push(nested);
                        continue;
                    case IWaitCondition condition:
                        _condition = condition;
                        _wait = WaitKind.Condition;
                        if (CheckCondition())
                        {
                            _condition = null;
                            continue;
                        }
                        return;
                    default:
                        _wait = WaitKind.NextFrame;
                        _yieldFrame = clock.FrameCount;
                        return;
                }
            }
        }
        finally
        {
            _advancing = false;
        }
    }
}
