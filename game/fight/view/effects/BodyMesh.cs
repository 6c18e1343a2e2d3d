using System.Numerics;
using Brackenfall.Engine;

namespace Brackenfall.Game.Fight.View.Effects;

/// <summary>
/// One drawn part of a fighter as body effects see it: its renderer, the materials it is drawn
/// with (the first shows its tint on the renderer) and the area particles start from.
/// </summary>
public sealed class BodyMesh : Component
{
    private List<EffectMaterial>? _materials;

    public WorldRenderer? Renderer { get; set; }

    /// <summary>Half size of the part's area in its object's plane, around <see cref="Center"/>.</summary>
    public Vector2 Extent { get; set; } = new(0.5f, 0.9f);
    public Vector3 Center { get; set; } = new(0f, 0f, 0.9f);

    public List<EffectMaterial> Materials => _materials ??= [new EffectMaterial { Renderer = Renderer }];

    /// <summary>The part is drawn: its renderer is enabled and its object's own active flag is set.</summary>
    public bool Visible => SceneObject.ActiveSelf && (Renderer == null || Renderer.Enabled);
}
