using System.Numerics;
using Brackenfall.Engine;

namespace Brackenfall.Game.Fight.View.Effects;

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
