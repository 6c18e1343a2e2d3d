using Brackenfall.Lockstep.Assets;
using Brackenfall.Sim;

namespace Brackenfall.Game.Fight.View.Assets;

public static class BFE_MoveDataAssetExts
{
    /// <summary>The wrapper the database holds under the record's runtime id, when it is a <see cref="BFE_MoveDataAsset"/>.</summary>
    public static BFE_MoveDataAsset? GetEngineAsset(this BFE_MoveData? record, EngineAssetDB database) => database.Find<BFE_MoveDataAsset>(record);
}
