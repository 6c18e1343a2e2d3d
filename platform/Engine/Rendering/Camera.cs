using System.Numerics;

namespace Brackenfall.Engine;

/// <summary>
/// A view of the world, orthographic (by half-height <see cref="OrthographicSize"/>) or with
/// perspective (by vertical <see cref="FieldOfView"/>). The camera looks down its own +z axis;
/// its local x goes right and y up on the screen. Screen points have their origin at the
/// bottom-left, in pixels. Enabled cameras draw in order of <see cref="Depth"/>; the first clears
/// the screen. A camera draws only objects on the layers of its <see cref="CullingMask"/>.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the height of the view, in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>True: orthographic; false: perspective.</summary>
    public bool Orthographic { get; set; } = true;

    /// <summary>Vertical field of view in degrees, for perspective.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 0.01f, 179f) : _fieldOfView;
    }
    private float _fieldOfView = 60f;

    /// <summary>Nearest distance drawn with perspective.</summary>
    public float NearClipPlane { get; set; } = 0.3f;

    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.12f);

    public float Depth { get; set; }

    /// <summary>Whether this camera fills the screen with its background before drawing.</summary>
    public bool ClearsScreen { get; set; } = true;

    /// <summary>Bits of the layers drawn (see <see cref="RenderLayers"/>).</summary>
    public int CullingMask { get; set; } = RenderLayers.Everything;

    /// <summary>Marks the scene's main camera (see <see cref="Main"/>).</summary>
    public bool IsMain { get; set; }

    /// <summary>The first enabled camera marked main in the current loop; else the enabled camera drawn first; null without any.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var scene in EngineLoop.Current.SceneRegistry.AllScenes)
                foreach (var root in scene.RootObjects)
                    foreach (var camera in root.GetComponentsInChildren<Camera>())
                    {
                        if (!camera.IsActiveAndEnabled) continue;
                        if (camera.IsMain) return camera;
                        if (first == null || camera.Depth < first.Depth) first = camera;
                    }
            return first;
        }
    }

    public bool Draws(int layer) => RenderLayers.Contains(CullingMask, layer);

    /// <summary>World to view: the inverse of the camera's placement without its scale.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var placement = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(placement, out var view) ? view : Matrix4x4.Identity;
        }
    }

    /// <summary>World units per screen pixel for a screen of the given height, at a distance (perspective only).</summary>
    public float UnitsPerPixel(int screenHeight, float distance = 1f)
    {
        var halfHeight = Orthographic ? OrthographicSize : distance * MathF.Tan(FieldOfView * MathF.PI / 360f);
        return 2f * halfHeight / Math.Max(1, screenHeight);
    }

    /// <summary>The screen point of a world point, and its distance in front of the camera (z; negative behind it).</summary>
    public Vector3 WorldToScreen(Vector3 world, int screenWidth, int screenHeight)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        var upp = UnitsPerPixel(screenHeight, Orthographic ? 1f : Math.Max(Math.Abs(v.Z), 1e-6f));
        return new Vector3(screenWidth * 0.5f + v.X / upp, screenHeight * 0.5f + v.Y / upp, v.Z);
    }

    public Vector2 WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight)
    {
        var p = WorldToScreen(world, screenWidth, screenHeight);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The world point under a screen point: on the camera's plane when orthographic, at <paramref name="distance"/> in front of it with perspective.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen, int screenWidth, int screenHeight, float distance = 0f)
    {
        var upp = UnitsPerPixel(screenHeight, Orthographic ? 1f : distance);
        var v = new Vector3((screen.X - screenWidth * 0.5f) * upp, (screen.Y - screenHeight * 0.5f) * upp, distance);
        return Matrix4x4.Invert(ViewMatrix, out var placement) ? Vector3.Transform(v, placement) : v;
    }

    public Vector2 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, Loop.ScreenWidth, Loop.ScreenHeight);
    public Vector3 ScreenToWorldPoint(Vector2 screen, float distance = 0f) => ScreenToWorldPoint(screen, Loop.ScreenWidth, Loop.ScreenHeight, distance);
}
