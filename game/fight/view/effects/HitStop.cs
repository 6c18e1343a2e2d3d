using Brackenfall.Engine;

namespace Brackenfall.Game.Fight.View.Effects;

/// <summary>
/// Holds the engine's global time scale down while hit-stops run. Each hold lasts a span of real
/// time; while any hold runs the scale is the lowest one asked for, and it returns to 1 only when
/// the last hold ends, so a short hit-stop ending inside a longer one does not cut the longer one
/// short. Holds are kept here, not in the effect object that asked, so an effect given back to its
/// pool (which stops its routines) can never leave the game clock stopped. The lockstep runner
/// paces its ticks on real time: none of this changes how fast the fight is simulated.
/// </summary>
public sealed class HitStop : PersistentSingleton<HitStop>
{
    private readonly List<(float Scale, double EndsAt)> _holds = new();
    private bool _holding;

    /// <summary>Hit-stops running now.</summary>
    public int Count => _holds.Count;

    /// <summary>Starts a hit-stop of <paramref name="scale"/> for <paramref name="realSeconds"/> in the current loop.</summary>
    public static void Hold(float scale, float realSeconds) => Of(EngineLoop.Current).Add(scale, realSeconds);

    /// <summary>The loop's hit-stop keeper, made on first use.</summary>
    public static HitStop Of(EngineLoop loop) =>
        loop.Singletons.Get<HitStop>() ?? new SceneObject("Hit-stop").AddComponent<HitStop>();

    public void Add(float scale, float realSeconds)
    {
        if (!float.IsFinite(scale) || !float.IsFinite(realSeconds) || realSeconds <= 0f) return;
        _holds.Add((Math.Max(0f, scale), Loop.Clock.UnscaledTimeAsDouble + realSeconds));
        Apply();
    }

    protected override void OnUpdate()
    {
        if (_holds.Count == 0) return;
        var now = Loop.Clock.UnscaledTimeAsDouble;
        _holds.RemoveAll(h => h.EndsAt <= now + 1e-5);
        Apply();
    }

    protected override void OnSingletonDestroyed()
    {
        _holds.Clear();
        Apply();
    }

    private void Apply()
    {
        if (_holds.Count == 0)
        {
            if (_holding) Loop.Clock.TimeScale = 1f;
            _holding = false;
            return;
        }
        var scale = float.MaxValue;
        foreach (var h in _holds) scale = Math.Min(scale, h.Scale);
        Loop.Clock.TimeScale = scale;
        _holding = true;
    }
}
