using System.Numerics;

namespace Brackenfall.Engine;

/// <summary>Base of the components the host draws in the world, in tree order, under every camera.</summary>
public abstract class WorldRenderer : Component
{
    public Color Color { get; set; } = Color.White;
}

/// <summary>Draws a sprite at its object's placement; its size in world units comes from the sprite.</summary>
public sealed class SpriteRenderer : WorldRenderer
{
    public Sprite? Sprite { get; set; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
}

/// <summary>Draws a filled rectangle centred on its object, scaled and turned with it.</summary>
public sealed class RectangleRenderer : WorldRenderer
{
    /// <summary>Size in the object's local units.</summary>
    public Vector2 Size { get; set; } = Vector2.One;
}

/// <summary>Draws connected line segments through points, in world space or in the object's local space.</summary>
public sealed class LineRenderer : WorldRenderer
{
    public List<Vector3> Points { get; set; } = new();

    /// <summary>Line width in screen pixels.</summary>
    public float Width { get; set; } = 2f;

    /// <summary>Joins the last point to the first.</summary>
    public bool Closed { get; set; }

    /// <summary>True: points are world positions; false: they are local to the object.</summary>
    public bool UseWorldSpace { get; set; } = true;

    public void SetPoints(params Vector3[] points)
    {
        Points.Clear();
        Points.AddRange(points);
    }
}
