using System.Numerics;
using Brackenfall.Engine;

namespace Brackenfall.Game.Fight.View.Effects;

/// <summary>
/// A burst of sprite particles: on each start every particle leaves the centre in its own
/// direction and speed, falls with <see cref="Gravity"/>, shrinks and fades over its life (game
/// time). The particles are children made once; a restart reuses them.
/// </summary>
public sealed class EffectParticles : Component, IEffectPart
{
    private readonly List<(SceneObject Obj, Vector2 Start, Vector2 Velocity, float Life, float Spin, float Phase)> _particles = new();
    private float _time;
    private int _starts;

    public Sprite? Sprite { get; set; }
    public int Count { get; set; } = 8;
    public float SpeedMin { get; set; } = 2f;
    public float SpeedMax { get; set; } = 5f;
    public float LifeMin { get; set; } = 0.25f;
    public float LifeMax { get; set; } = 0.5f;
    public float Size { get; set; } = 1f;

    /// <summary>Directions spread around <see cref="Direction"/> (degrees, 0 = right, 90 = up) by ± this many degrees.</summary>
    public float Spread { get; set; } = 180f;
    public float Direction { get; set; } = 90f;
    public float Gravity { get; set; } = -6f;
    public Color Color { get; set; } = Color.White;

    /// <summary>Half size of the area particles start from (zero: the centre).</summary>
    public Vector2 Area { get; set; }

    /// <summary>Each particle starts again when its life ends, for as long as the object lives.</summary>
    public bool Looping { get; set; }

    /// <summary>Seed of the directions; each start draws new ones from it.</summary>
    public int Seed { get; set; } = 1;

    public int Live => _particles.Count(p => p.Obj.ActiveSelf);

    public void Restart()
    {
        while (_particles.Count < Count)
        {
            var obj = new SceneObject("Particle " + _particles.Count, SceneObject);
            obj.AddComponent<SpriteRenderer>().Sprite = Sprite;
            _particles.Add((obj, Vector2.Zero, Vector2.Zero, 0f, 0f, 0f));
        }
        var random = new Random(unchecked(Seed * 7919 + _starts++));
        for (var i = 0; i < _particles.Count; i++)
        {
            var angle = (Direction + (float)(random.NextDouble() * 2 - 1) * Spread) * MathF.PI / 180f;
            var speed = SpeedMin + (float)random.NextDouble() * (SpeedMax - SpeedMin);
            var life = LifeMin + (float)random.NextDouble() * (LifeMax - LifeMin);
            var spin = (float)(random.NextDouble() * 2 - 1) * 6f;
            var start = new Vector2((float)(random.NextDouble() * 2 - 1) * Area.X, (float)(random.NextDouble() * 2 - 1) * Area.Y);
            var phase = Looping ? (float)random.NextDouble() * life : 0f;
            _particles[i] = (_particles[i].Obj, start, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed, life, spin, phase);
            _particles[i].Obj.SetActive(true);
        }
        _time = 0f;
        Place();
    }

    protected override void OnUpdate()
    {
        _time += Loop.Clock.DeltaTime;
        Place();
    }

    private void Place()
    {
        foreach (var (obj, start, velocity, life, spin, phase) in _particles)
        {
            var age = Looping && life > 0f ? (_time + phase) % life : _time;
            var k = life <= 0f ? 1f : age / life;
            if (k >= 1f) { if (obj.ActiveSelf) obj.SetActive(false); continue; }
            var p = start + velocity * age + new Vector2(0f, 0.5f * Gravity * age * age);
            obj.Transform.LocalPosition = new Vector3(p.X, p.Y, 0f);
            obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, spin * age);
            obj.Transform.LocalScale = Vector3.One * (Size * (1f - 0.6f * k));
            if (obj.GetComponent<SpriteRenderer>() is { } r) r.Color = Color.WithAlpha(Color.A * (1f - k * k));
        }
    }
}
