using System.Numerics;
using Brackenfall.Engine;

namespace Brackenfall.Game.Fight.Stage;

/// <summary>
/// A fighter's shadow on the floor: it stays at height 0 under its fighter and shrinks to
/// 1 / (height + 1) while the fighter is above 0.1.
/// </summary>
public sealed class ShadeInFight : Component
{
    /// <summary>The object whose height the shadow follows.</summary>
    public SceneObject? _cube;

    protected override void OnUpdate() => Follow();

    public void Follow()
    {
        var p = Transform.Position;
        Transform.Position = p with { Z = 0f };
        if (_cube == null) return;
        var z = _cube.Transform.Position.Z;
        if (z > 0.1f) Transform.LocalScale = new Vector3(1f / (z + 1f));
        else if (Math.Abs(Transform.LocalScale.X - 1f) > 0.01f) Transform.LocalScale = Vector3.One;
    }
}
