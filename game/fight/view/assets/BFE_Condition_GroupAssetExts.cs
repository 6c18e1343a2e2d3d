using Brackenfall.Lockstep.Assets;
using Brackenfall.Sim;

namespace Brackenfall.Game.Fight.View.Assets;

public static class BFE_Condition_GroupAssetExts
{
    /// <summary>The wrapper the database holds under the record's runtime id, when it is a <see cref="BFE_Condition_GroupAsset"/>.</summary>
    public static BFE_Condition_GroupAsset? GetEngineAsset(this BFE_Condition_Group? record, EngineAssetDB database) => database.Find<BFE_Condition_GroupAsset>(record);
}
