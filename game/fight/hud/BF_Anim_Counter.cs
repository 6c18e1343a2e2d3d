using Brackenfall.Engine;

namespace Brackenfall.Game.Fight.Hud;

/// <summary>
/// The last-seconds counter: each time it is activated its number swells and settles over
/// <see cref="Length"/> seconds, then it switches itself off.
/// </summary>
public sealed class BF_Anim_Counter : Component
{
    public const float Length = 0.9f;

    public TextLabel? _txt;

    private float _time;
    private float _size;

    protected override void OnEnabled()
    {
        _time = 0f;
        if (_txt != null && _size <= 0f) _size = _txt.FontSize;
    }

    protected override void OnUpdate()
    {
        _time += Loop.Clock.DeltaTime;
        var swell = 1f + 0.6f * MathF.Max(0f, 1f - _time / 0.25f);
        if (_txt != null)
        {
            _txt.FontSize = _size * swell;
            _txt.Color = _txt.Color with { A = Math.Clamp((Length - _time) / 0.3f, 0f, 1f) };
        }
        if (_time >= Length) RestartEvent();
    }

    /// <summary>The animation's start; nothing to do.</summary>
    public static void PrintEvent() { }

    /// <summary>The animation's end: the counter switches off.</summary>
    public void RestartEvent() => SceneObject.SetActive(false);
}
