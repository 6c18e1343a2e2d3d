namespace Brackenfall.Engine;

/// <summary>
/// Runs the tweens of one engine loop, once per frame after the routines. Tweens started during
/// a frame begin counting in the next one.
/// </summary>
public sealed class TweenRunner
{
    private static readonly Predicate<Tween> Ended = t => !t.IsActive;
    private readonly List<Tween> _running = new();
    private readonly List<Tween> _starting = new();

    /// <summary>Tweens that are running or waiting out their delay.</summary>
    public int Count => _running.Count + _starting.Count;

    public T Add<T>(T tween) where T : Tween
    {
        _starting.Add(tween);
        return tween;
    }

    /// <summary>Stops every tween on the target object; with <paramref name="complete"/> they jump to their end first.</summary>
    public int Kill(SceneObject target, bool complete = false)
    {
        var killed = 0;
        foreach (var list in new[] { _running, _starting })
            for (var i = 0; i < list.Count; i++)
                if (list[i].Target == target && list[i].IsActive)
                {
                    list[i].Kill(complete);
                    killed++;
                }
        return killed;
    }

    public void KillAll()
    {
        foreach (var t in _running) t.Kill();
        foreach (var t in _starting) t.Kill();
        _running.Clear();
        _starting.Clear();
    }

    /// <summary>Advances every tween by the frame's game or real seconds.</summary>
    public void Update(FrameClock clock)
    {
        var scaled = clock.DeltaTime;
        var real = clock.UnscaledDeltaTime;
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _running[i];
            t.Advance(t.Unscaled ? real : scaled);
        }
        _running.RemoveAll(Ended);
        _starting.RemoveAll(Ended);
        _running.AddRange(_starting);
        _starting.Clear();
    }
}
