using System.Numerics;
using Brackenfall.Engine;

namespace Brackenfall.Game.Fight.Input.Touch;

/// <summary>
/// The finger's trail: a row of fading dots at the last places its object stood, drawn while
/// <see cref="Emitting"/>. Its object sits under the trail's head; the dots are its children.
/// </summary>
public sealed class TouchTrail : Component
{
    public const int Length = 10;

    private readonly Vector2[] _points = new Vector2[Length];
    private readonly Image?[] _dots = new Image?[Length];
    private int _count;

    public Color Color { get; set; } = new(1f, 0.85f, 0.55f, 0.8f);
    public float DotSize { get; set; } = 18f;

    /// <summary>The trail is drawn and grows while true.</summary>
    public bool Emitting { get; set; }

    /// <summary>Forgets the points.</summary>
    public void Clear()
    {
        _count = 0;
        foreach (var d in _dots)
            if (d != null) d.Enabled = false;
    }

    protected override void OnLateUpdate()
    {
        if (!Emitting || RectTransform is not { } rt)
        {
            foreach (var d in _dots)
                if (d != null) d.Enabled = false;
            return;
        }
        var head = rt.CanvasRect.Center;
        Array.Copy(_points, 0, _points, 1, Length - 1);
        _points[0] = head;
        _count = Math.Min(Length, _count + 1);
        for (var i = 0; i < Length; i++)
        {
            var dot = _dots[i] ??= MakeDot(i);
            dot.Enabled = i < _count;
            if (i >= _count) continue;
            dot.RectTransform!.AnchoredPosition = _points[i] - head;
            var fade = 1f - (float)i / Length;
            dot.Color = Color with { A = Color.A * fade };
            dot.RectTransform.SizeDelta = new Vector2(DotSize * (0.4f + 0.6f * fade));
        }
    }

    private Image MakeDot(int index)
    {
        var o = SceneObject.CreateUi("Dot " + index, SceneObject);
        o.RectTransform!.Pin(new Vector2(0.5f, 0.5f), new Vector2(DotSize), Vector2.Zero);
        var image = o.AddComponent<Image>();
        image.RaycastTarget = false;
        return image;
    }
}
