using Brackenfall.Lockstep.Assets;
using Brackenfall.Sim;

namespace Brackenfall.Game.Fight.View.Assets;

public static class BFE_Condition_MeterAssetExts
{
    /// <summary>The wrapper the database holds under the record's runtime id, when it is a <see cref="BFE_Condition_MeterAsset"/>.</summary>
    public static BFE_Condition_MeterAsset? GetEngineAsset(this BFE_Condition_Meter? record, EngineAssetDB database) => database.Find<BFE_Condition_MeterAsset>(record);
}
