using System.Numerics;

namespace Brackenfall.Engine;

/// <summary>
/// An orthographic view of the world. The camera looks down its own z axis; its local x goes
/// right and y up on the screen. Screen points have their origin at the bottom-left, in pixels.
/// Enabled cameras draw in order of <see cref="Depth"/>; the first clears the screen.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the height of the view, in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.12f);

    public float Depth { get; set; }

    /// <summary>Whether this camera fills the screen with its background before drawing.</summary>
    public bool ClearsScreen { get; set; } = true;

    /// <summary>World to view: the inverse of the camera's placement without its scale.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var placement = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(placement, out var view) ? view : Matrix4x4.Identity;
        }
    }

    /// <summary>World units per screen pixel for a screen of the given height.</summary>
    public float UnitsPerPixel(int screenHeight) => 2f * OrthographicSize / Math.Max(1, screenHeight);

    public Vector2 WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        var upp = UnitsPerPixel(screenHeight);
        return new Vector2(screenWidth * 0.5f + v.X / upp, screenHeight * 0.5f + v.Y / upp);
    }

    public Vector3 ScreenToWorldPoint(Vector2 screen, int screenWidth, int screenHeight)
    {
        var upp = UnitsPerPixel(screenHeight);
        var v = new Vector3((screen.X - screenWidth * 0.5f) * upp, (screen.Y - screenHeight * 0.5f) * upp, 0f);
        return Matrix4x4.Invert(ViewMatrix, out var placement) ? Vector3.Transform(v, placement) : v;
    }

    public Vector2 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, Loop.ScreenWidth, Loop.ScreenHeight);
    public Vector3 ScreenToWorldPoint(Vector2 screen) => ScreenToWorldPoint(screen, Loop.ScreenWidth, Loop.ScreenHeight);
}
