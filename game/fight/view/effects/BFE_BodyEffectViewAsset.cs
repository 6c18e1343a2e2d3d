using Brackenfall.Engine;

namespace Brackenfall.Game.Fight.View.Effects;

/// <summary>A body-effect look (burning, frozen, rage ...): the particles it attaches to each mesh and the colours it flashes.</summary>
public sealed class BFE_BodyEffectViewAsset
{
    /// <summary>Template of the particle object (carries a <see cref="BFE_BodyEffectView"/>); null for a look that only flashes.</summary>
    public SceneObject? particle;

    public int flash_rate = 25;
    public float rim_min, rim_max;
    public Color rim_color_start, rim_color_end, tint_color_start = Color.White, tint_color_end = Color.White;

    /// <summary>The look's name in the shared effects.</summary>
    public string Name { get; init; } = "";
}
