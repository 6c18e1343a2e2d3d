using System.Numerics;

namespace Brackenfall.Engine;

/// <summary>
/// A position shake: the offset jumps between seeded random points, <c>vibrato</c> of them per
/// second, each smaller than the last, and goes back to none at the end. Only the change of the
/// offset is added to the position, so movements made meanwhile by other code are kept.
/// </summary>
internal sealed class ShakeTween : Tween
{
    private readonly Transform _transform;
    private readonly Vector3[] _points;
    private Vector3 _applied;

    public ShakeTween(Transform transform, float duration, Vector3 strength, int vibrato, int seed)
        : base(duration, null)
    {
        _transform = transform;
        var count = Math.Max(2, (int)MathF.Ceiling(Math.Max(0f, Duration) * Math.Max(1, vibrato)) + 1);
        _points = new Vector3[count];
        var random = new Random(seed);
        for (var i = 1; i < count - 1; i++)
        {
            var fade = 1f - (float)i / (count - 1);
            _points[i] = new Vector3(Next(random), Next(random), Next(random)) * strength * fade;
        }
        // The first and last points are zero: the shake starts and ends on the resting place.
    }

    private static float Next(Random random) => (float)(random.NextDouble() * 2.0 - 1.0);

    protected override void Apply(float progress)
    {
        var position = Math.Clamp(progress, 0f, 1f) * (_points.Length - 1);
        var index = Math.Min((int)position, _points.Length - 2);
        var offset = Vector3.Lerp(_points[index], _points[index + 1], position - index);
        SetOffset(offset);
    }

    protected override void OnFinished() => SetOffset(Vector3.Zero);

    private void SetOffset(Vector3 offset)
    {
        if (!SceneObject.IsAlive(_transform.SceneObject)) return;
        _transform.Position += offset - _applied;
        _applied = offset;
    }
}
