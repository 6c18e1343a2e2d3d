using Brackenfall.Engine.Animation;

namespace Brackenfall.Game.Fight.View.Effects;

/// <summary>Where the fight's shared effects come from: one named asset at a time.</summary>
public interface ISharedEffectBundle
{
    /// <summary>A scene-object template or a <see cref="BFE_BodyEffectViewAsset"/>; null when the bundle has no such asset.</summary>
    object? LoadAsset(string name);

    /// <summary>The slash effects of a fighter's skeleton, bound to its clips; empty for none.</summary>
    IReadOnlyList<BFE_MoveEffectViewAsset> MoveEffects(SkeletonData skeleton) => [];
}
