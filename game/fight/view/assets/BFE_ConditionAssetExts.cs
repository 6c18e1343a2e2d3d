using Brackenfall.Lockstep.Assets;
using Brackenfall.Sim;

namespace Brackenfall.Game.Fight.View.Assets;

public static class BFE_ConditionAssetExts
{
    /// <summary>The wrapper the database holds under the record's runtime id, when it is a <see cref="BFE_ConditionAsset"/>.</summary>
    public static BFE_ConditionAsset? GetEngineAsset(this BFE_Condition? record, EngineAssetDB database) => database.Find<BFE_ConditionAsset>(record);
}
