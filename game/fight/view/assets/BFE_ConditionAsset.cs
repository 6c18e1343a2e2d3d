using Brackenfall.Lockstep.Assets;

namespace Brackenfall.Game.Fight.View.Assets;

/// <summary>Base of the condition wrappers.</summary>
public abstract class BFE_ConditionAsset : EngineAsset
{
}
