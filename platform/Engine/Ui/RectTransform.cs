using System.Numerics;

namespace Brackenfall.Engine;

/// <summary>
/// Placement of an interface object inside its parent's rectangle. Coordinates are canvas units
/// with the origin at the bottom-left and y going up. The anchors are fractions of the parent's
/// rectangle (equal anchors pin a point, different ones stretch); the pivot is the fraction of
/// this rectangle placed at the anchors' reference point plus <see cref="AnchoredPosition"/>;
/// the size is the anchors' span plus <see cref="SizeDelta"/>. The local scale (x and y) scales the
/// rectangle about its pivot; rotation plays no part in interface layout.
/// </summary>
public sealed class RectTransform : Transform
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    public Vector2 AnchorMin { get; set; } = Half;
    public Vector2 AnchorMax { get; set; } = Half;
    public Vector2 Pivot { get; set; } = Half;
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Stretches over the whole parent rectangle.</summary>
    public void FillParent()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }

    /// <summary>Pins the rectangle's pivot at one anchor point of the parent with a fixed size.</summary>
    public void Pin(Vector2 anchor, Vector2 size, Vector2 anchoredPosition, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        SizeDelta = size;
        AnchoredPosition = anchoredPosition;
        Pivot = pivot ?? anchor;
    }

    /// <summary>The rectangle in its own units, relative to its pivot.</summary>
    public Rect LocalRect
    {
        get
        {
            var size = Size;
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The size in its own units: the anchors' span of the parent plus <see cref="SizeDelta"/>.</summary>
    public Vector2 Size
    {
        get
        {
            if (IsRootCanvasRect(out var canvas)) return canvas.CanvasSize;
            var parent = ParentRect();
            var parentSize = parent?.Size ?? Vector2.Zero;
            return (AnchorMax - AnchorMin) * parentSize + SizeDelta;
        }
    }

    /// <summary>The canvas this rectangle is laid out in (the outermost canvas above or on it), or null.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            Canvas? found = null;
            for (var o = Owner; o != null; o = o.Parent)
                if (o.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    /// <summary>The rectangle in canvas units.</summary>
    public Rect CanvasRect
    {
        get
        {
            var (origin, scale) = CanvasPlacement();
            var local = LocalRect;
            var a = origin + local.Min * scale;
            var b = origin + local.Max * scale;
            return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }

    /// <summary>The rectangle in screen pixels (origin bottom-left).</summary>
    public Rect ScreenRect
    {
        get
        {
            var r = CanvasRect;
            var f = RootCanvas?.ScaleFactor ?? 1f;
            return new Rect(r.X * f, r.Y * f, r.Width * f, r.Height * f);
        }
    }

    /// <summary>Whether a screen point (pixels, origin bottom-left) falls inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    /// <summary>Where this rectangle's pivot lies in canvas units, and the scale its local units have there.</summary>
    internal (Vector2 Origin, Vector2 Scale) CanvasPlacement()
    {
        if (IsRootCanvasRect(out var canvas))
            return (Pivot * canvas.CanvasSize, Vector2.One);
        var parent = ParentRect();
        Vector2 parentOrigin = Vector2.Zero, parentScale = Vector2.One;
        var parentRect = new Rect(0, 0, 0, 0);
        if (parent != null)
        {
            (parentOrigin, parentScale) = parent.CanvasPlacement();
            parentRect = parent.LocalRect;
        }
        var anchorMin = parentRect.Min + parentRect.Size * AnchorMin;
        var anchorMax = parentRect.Min + parentRect.Size * AnchorMax;
        var pivotInParent = anchorMin + (anchorMax - anchorMin) * Pivot + AnchoredPosition;
        var ownScale = new Vector2(LocalScale.X, LocalScale.Y);
        return (parentOrigin + pivotInParent * parentScale, parentScale * ownScale);
    }

    private bool IsRootCanvasRect(out Canvas canvas)
    {
        canvas = null!;
        if (Owner?.GetComponent<Canvas>() is not { } own) return false;
        for (var o = Owner.Parent; o != null; o = o.Parent)
            if (o.GetComponent<Canvas>() != null) return false;
        canvas = own;
        return true;
    }

    /// <summary>The nearest ancestor rectangle; plain transforms in between are passed over.</summary>
    private RectTransform? ParentRect()
    {
        for (var o = Owner?.Parent; o != null; o = o.Parent)
            if (o.Transform is RectTransform r) return r;
        return null;
    }

    internal override void CopyFrom(Transform other)
    {
        base.CopyFrom(other);
        if (other is not RectTransform r) return;
        AnchorMin = r.AnchorMin;
        AnchorMax = r.AnchorMax;
        Pivot = r.Pivot;
        AnchoredPosition = r.AnchoredPosition;
        SizeDelta = r.SizeDelta;
    }
}
