using System.Numerics;

namespace Brackenfall.Engine;

/// <summary>
/// The root of an interface drawn over the world, filling the screen. With a reference
/// resolution the canvas scales its units with the screen: by the width's ratio at
/// <see cref="MatchWidthOrHeight"/> 0, by the height's at 1, and geometrically between. Canvases
/// draw after the world, in order of <see cref="SortOrder"/>, then scene and tree order. Its
/// object needs a <see cref="RectTransform"/> (made with <see cref="SceneObject.CreateUi"/>).
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The screen size the interface was laid out for; zero means one canvas unit per pixel.</summary>
    public Vector2 ReferenceResolution { get; set; }

    public float MatchWidthOrHeight { get; set; }

    /// <summary>
    /// Scale by the smaller of the width's and the height's ratio (ignoring
    /// <see cref="MatchWidthOrHeight"/>), so the whole reference layout stays on a screen of any
    /// shape and the canvas grows along the other side.
    /// </summary>
    public bool ExpandToFit { get; set; }

    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor => ScaleFor(Owner?.Loop.ScreenWidth ?? 0, Owner?.Loop.ScreenHeight ?? 0);

    /// <summary>The size of the whole canvas in canvas units.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            var loop = Owner?.Loop;
            if (loop == null) return Vector2.Zero;
            var f = ScaleFactor;
            return new Vector2(loop.ScreenWidth / f, loop.ScreenHeight / f);
        }
    }

    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f || screenWidth <= 0 || screenHeight <= 0) return 1f;
        if (ExpandToFit) return MathF.Min(screenWidth / ReferenceResolution.X, screenHeight / ReferenceResolution.Y);
        var logWidth = MathF.Log2(screenWidth / ReferenceResolution.X);
        var logHeight = MathF.Log2(screenHeight / ReferenceResolution.Y);
        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }

    /// <summary>Converts a screen point (pixels, origin bottom-left) to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;

    /// <summary>Whether this canvas is the outermost one of its tree (only those are drawn as canvases).</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var o = Owner?.Parent; o != null; o = o.Parent)
                if (o.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }
}
