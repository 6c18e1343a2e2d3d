using System.Numerics;
using Brackenfall.Engine;

namespace Brackenfall.Game.Fight.View.Effects;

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
