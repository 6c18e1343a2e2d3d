using System.Numerics;

namespace Brackenfall.Game.Fight.Stage;

/// <summary>
/// The camera's eased steps: a critically damped spring started from rest on every call, with
/// no speed limit. With smooth time s and step dt a value goes from c towards g as
/// g + (c - g)(1 + x)e, x = 2dt/s, e = 1 / (1 + x + 0.48x² + 0.235x³); it never overshoots.
/// </summary>
public static class CameraEasing
{
    /// <summary>The least smooth time used.</summary>
    public const float MinimumSmoothTime = 0.0001f;

    public static float Step(float current, float target, float smoothTime, float deltaTime)
    {
        var s = Math.Max(MinimumSmoothTime, smoothTime);
        var x = 2f * Math.Max(0f, deltaTime) / s;
        var e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        return target + (current - target) * (1f + x) * e;
    }

    public static Vector3 Step(Vector3 current, Vector3 target, float smoothTime, float deltaTime) => new(
        Step(current.X, target.X, smoothTime, deltaTime),
        Step(current.Y, target.Y, smoothTime, deltaTime),
        Step(current.Z, target.Z, smoothTime, deltaTime));

    /// <summary>An angle in degrees eased along the shortest way round to the target.</summary>
    public static float StepAngle(float current, float target, float smoothTime, float deltaTime) =>
        Step(current, current + DeltaAngle(current, target), smoothTime, deltaTime);

    public static Vector3 StepAngles(Vector3 current, Vector3 target, float smoothTime, float deltaTime) => new(
        StepAngle(current.X, target.X, smoothTime, deltaTime),
        StepAngle(current.Y, target.Y, smoothTime, deltaTime),
        StepAngle(current.Z, target.Z, smoothTime, deltaTime));

    /// <summary>The shortest turn from one angle to another, in (-180, 180].</summary>
    public static float DeltaAngle(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }

    /// <summary>
    /// The Euler angles (degrees) of a camera at <paramref name="from"/> looking at
    /// <paramref name="at"/> with the world's y as up: a pitch and a yaw, no roll.
    /// </summary>
    public static Vector3 LookAngles(Vector3 from, Vector3 at)
    {
        var d = at - from;
        if (d.LengthSquared() < 1e-12f) return Vector3.Zero;
        d = Vector3.Normalize(d);
        const float toDegrees = 180f / MathF.PI;
        var pitch = MathF.Asin(Math.Clamp(-d.Y, -1f, 1f)) * toDegrees;
        var yaw = MathF.Atan2(d.X, d.Z) * toDegrees;
        return new Vector3(pitch, yaw, 0f);
    }
}
