/*
 * Turns the fraction of a loop's time that has passed into the progress a tween applies.
 * Tween.Advance calls Evaluate for each running step, after mirroring the fraction on odd
 * ping-pong loops; Tween.Finish applies its end value without it.
 */
namespace Brackenfall.Engine;

/// <summary>How a tween's progress runs from 0 to 1 over its time.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,
    OutBack,
    OutBounce,
}

public static class Easing
{
    /// <summary>The eased progress at time fraction <paramref name="t"/> (clamped to 0..1); 0 at 0, 1 at 1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            // Both halves give 0.5 at t = 0.5, so the curve has no jump there.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { var u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t);
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return 0.5f - 0.5f * MathF.Cos(t * MathF.PI);
            case Ease.OutBack:
            {
                const float s = 1.70158f;
                var u = t - 1f;
                // Overshoots: progress peaks near 1.1 at about t = 0.58, then settles to 1, so
                // setters must accept values above 1.
                return 1f + u * u * ((s + 1f) * u + s);
            }
            case Ease.OutBounce: return Bounce(t);
            // Linear and undefined enum values land here.
            default: return t;
        }
    }

    private static float Bounce(float t)
    {
        // n equals d squared, so each parabola reaches exactly 1 where it meets the next; changing
        // one constant alone breaks the joins.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
