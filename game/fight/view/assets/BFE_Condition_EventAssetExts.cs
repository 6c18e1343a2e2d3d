using Brackenfall.Lockstep.Assets;
using Brackenfall.Sim;

namespace Brackenfall.Game.Fight.View.Assets;

public static class BFE_Condition_EventAssetExts
{
    /// <summary>The wrapper the database holds under the record's runtime id, when it is a <see cref="BFE_Condition_EventAsset"/>.</summary>
    public static BFE_Condition_EventAsset? GetEngineAsset(this BFE_Condition_Event? record, EngineAssetDB database) => database.Find<BFE_Condition_EventAsset>(record);
}
