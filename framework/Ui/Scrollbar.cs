using System.Numerics;
using Brackenfall.Engine;

namespace Brackenfall.Framework;

/// <summary>A bar whose "Handle" child fills the given fraction (0 to 1) of its width, from the left.</summary>
public sealed class Scrollbar : Component
{
    private float _size;

    public float Size
    {
        get => _size;
        set
        {
            _size = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (IsAlive(this) && SceneObject.FindChild("Handle")?.RectTransform is { } handle)
            {
                handle.AnchorMin = Vector2.Zero;
                handle.AnchorMax = new Vector2(_size, 1f);
                handle.SizeDelta = Vector2.Zero;
                handle.AnchoredPosition = Vector2.Zero;
            }
        }
    }

    protected override void OnCreated() => Size = _size;
}
