using System.Numerics;

namespace Brackenfall.Engine;

/// <summary>
/// Starting tweens on the current engine loop. Move, scale and rotate tweens take their start
/// values when they start (after their delay), so tweens queued one after another chain up.
/// </summary>
public static class Tweens
{
    private static TweenRunner Runner => EngineLoop.Current.Tweens;

    /// <summary>Moves the object's world position to <paramref name="target"/>.</summary>
    public static Tween MoveTo(this Transform transform, Vector3 target, float duration)
    {
        var from = Vector3.Zero;
        return Start(transform, duration, p => transform.Position = Vector3.Lerp(from, target, p), () => from = transform.Position);
    }

    /// <summary>Moves the object's local position to <paramref name="target"/>.</summary>
    public static Tween LocalMoveTo(this Transform transform, Vector3 target, float duration)
    {
        var from = Vector3.Zero;
        return Start(transform, duration, p => transform.LocalPosition = Vector3.Lerp(from, target, p), () => from = transform.LocalPosition);
    }

    public static Tween ScaleTo(this Transform transform, Vector3 target, float duration)
    {
        var from = Vector3.One;
        return Start(transform, duration, p => transform.LocalScale = Vector3.Lerp(from, target, p), () => from = transform.LocalScale);
    }

    public static Tween ScaleTo(this Transform transform, float uniform, float duration) =>
        transform.ScaleTo(new Vector3(uniform), duration);

    /// <summary>Turns the object's local rotation to the given Euler angles in degrees, the shorter way.</summary>
    public static Tween RotateTo(this Transform transform, Vector3 eulerDegrees, float duration)
    {
        var from = Quaternion.Identity;
        var to = Transform.FromEulerDegrees(eulerDegrees);
        return Start(transform, duration, p => transform.LocalRotation = Quaternion.Slerp(from, to, p), () => from = transform.LocalRotation);
    }

    /// <summary>A number running from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="setter"/> every frame.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> setter) =>
        Runner.Add(new Tween(duration, p => setter(from + (to - from) * p)));

    public static Tween Value(Vector3 from, Vector3 to, float duration, Action<Vector3> setter) =>
        Runner.Add(new Tween(duration, p => setter(Vector3.Lerp(from, to, p))));

    public static Tween Value(Color from, Color to, float duration, Action<Color> setter) =>
        Runner.Add(new Tween(duration, p => setter(Color.Lerp(from, to, p))));

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/>.</summary>
    public static Tween DelayedCall(float seconds, Action callback, bool unscaled = false)
    {
        var tween = new Tween(0f, null).SetDelay(seconds).SetUnscaled(unscaled).OnComplete(callback);
        return Runner.Add(tween);
    }

    /// <summary>
    /// Shakes the object's position by up to <paramref name="strength"/> per axis for
    /// <paramref name="duration"/> seconds, fading out. The shake is an offset on top of whatever
    /// else moves the object, and the offset is gone when it ends.
    /// </summary>
    public static Tween ShakePosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10, int seed = 0) =>
        Runner.Add(new ShakeTween(transform, duration, strength, vibrato, seed)).SetTarget(transform.SceneObject).SetEase(Ease.Linear);

    /// <summary>Stops every tween on the object.</summary>
    public static int KillTweens(this Transform transform, bool complete = false) => Runner.Kill(transform.SceneObject, complete);

    private static Tween Start(Transform transform, float duration, Action<float> apply, Action onStart) =>
        Runner.Add(new Tween(duration, apply, onStart)).SetTarget(transform.SceneObject);
}
