using Brackenfall.Lockstep.Assets;
using Brackenfall.Sim;

namespace Brackenfall.Game.Fight.View.Assets;

/// <summary>The client's wrapper of a <see cref="BFE_Condition_Group"/>, owning the wrappers of its members.</summary>
public sealed class BFE_Condition_GroupAsset : BFE_ConditionAsset
{
    public BFE_Condition_Group? Settings;

    /// <summary>The wrappers of the nested conditions, owned by the group: destroyed with it.</summary>
    public readonly List<BFE_ConditionAsset> condition_list = new();

    public override void Disposed()
    {
        foreach (var nested in condition_list) nested.Destroy();
    }

    public override AssetObject? AssetObject => Settings;

    public override void Reset() => Settings = ResetRecord(Settings);
}
