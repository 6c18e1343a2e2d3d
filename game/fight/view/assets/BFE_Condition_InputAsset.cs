/*
 * Holds one input condition record and hands it out as AssetObject, which is null until Settings
 * is set.
 */
using Brackenfall.Lockstep.Assets;
using Brackenfall.Sim;

namespace Brackenfall.Game.Fight.View.Assets;

/// <summary>The client's wrapper of a <see cref="BFE_Condition_Input"/>.</summary>
public sealed class BFE_Condition_InputAsset : BFE_ConditionAsset
{
    public BFE_Condition_Input? Settings;

    public override AssetObject? AssetObject => Settings;

    public override void Reset() => Settings = ResetRecord(Settings);
}
