using System.Numerics;
using Brackenfall.Engine;

namespace Brackenfall.Game.Fight;

/// <summary>
/// Plays a strip of sprite frames on its object's sprite renderer at a rate in game time, from
/// the first frame each time its effect starts; after the last frame it holds it and fades out
/// over <see cref="FadeSeconds"/>.
/// </summary>
public sealed class SpriteFlipbook : Component, IEffectPart, ISlashPart
{
    private float _time;

    /// <summary>Shown by the fraction a slash gives (<see cref="Sample"/>) instead of by game time.</summary>
    public bool Driven { get; private set; }

    public List<Sprite> Frames { get; set; } = new();
    public float FramesPerSecond { get; set; } = 24f;
    public float FadeSeconds { get; set; } = 0.1f;
    public Color Tint { get; set; } = Color.White;

    /// <summary>Growth of the picture from start to end of the strip (1 keeps its size).</summary>
    public float Grow { get; set; } = 1f;

    private Vector3 _baseScale = Vector3.One;
    private bool _baseKnown;

    public void Restart()
    {
        if (!_baseKnown) { _baseScale = Transform.LocalScale; _baseKnown = true; }
        _time = 0f;
        Show();
    }

    protected override void OnUpdate()
    {
        if (Driven) return;
        _time += Loop.Clock.DeltaTime;
        Show();
    }

    public void Rewind()
    {
        Driven = true;
        Sample(0f);
    }

    /// <summary>Shows the strip at a fraction of its length: past 1 it holds the last frame and fades.</summary>
    public void Sample(float n)
    {
        Driven = true;
        if (!_baseKnown) { _baseScale = Transform.LocalScale; _baseKnown = true; }
        _time = Math.Max(0f, n) * Frames.Count / FramesPerSecond;
        Show();
    }

    /// <summary>"_Alpha" scales the picture's opacity; other names are not used by sprites.</summary>
    public void SetFloat(string name, float value)
    {
        if (name == "_Alpha") Tint = Tint.WithAlpha(Math.Clamp(value, 0f, 1f));
    }

    /// <summary>The frame shown at <paramref name="time"/> game seconds into the effect.</summary>
    public int FrameAt(float time) => Frames.Count == 0 ? -1 : Math.Clamp((int)(time * FramesPerSecond + 1e-3f), 0, Frames.Count - 1);

    private void Show()
    {
        if (SceneObject.GetComponent<SpriteRenderer>() is not { } renderer || Frames.Count == 0) return;
        renderer.Sprite = Frames[FrameAt(_time)];
        var length = Frames.Count / FramesPerSecond;
        var fade = FadeSeconds <= 0f ? 1f : Math.Clamp(1f - (_time - length) / FadeSeconds, 0f, 1f);
        renderer.Color = Tint.WithAlpha(Tint.A * fade);
        var grow = 1f + (Grow - 1f) * Math.Clamp(_time / Math.Max(1e-3f, length), 0f, 1f);
        Transform.LocalScale = _baseScale * grow;
    }
}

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

/// <summary>A damage number's motion: it rises up the fight plane and fades, in game time.</summary>
public sealed class DamageNumberRise : Component, IEffectPart
{
    private float _time;
    private Vector3 _start;

    public float RiseSpeed { get; set; } = 1.2f;
    public float FadeAfter { get; set; } = 0.5f;
    public float FadeSeconds { get; set; } = 0.3f;

    public void Restart()
    {
        _time = 0f;
        _start = Transform.LocalPosition;
        Place();
    }

    protected override void OnUpdate()
    {
        _time += Loop.Clock.DeltaTime;
        Place();
    }

    private void Place()
    {
        Transform.LocalPosition = _start + new Vector3(0f, 0f, RiseSpeed * _time); // up on the fight plane
        var alpha = Math.Clamp(1f - (_time - FadeAfter) / Math.Max(1e-3f, FadeSeconds), 0f, 1f);
        foreach (var text in SceneObject.GetComponentsInChildren<TextRenderer>(includeInactive: true))
            text.Color = text.Color.WithAlpha(alpha);
    }
}
