using Brackenfall.Lockstep.Assets;
using Brackenfall.Sim;

namespace Brackenfall.Game.Fight.View.Assets;

public static class BFE_MoveFrameDataAssetExts
{
    /// <summary>The wrapper the database holds under the record's runtime id, when it is a <see cref="BFE_MoveFrameDataAsset"/>.</summary>
    public static BFE_MoveFrameDataAsset? GetEngineAsset(this BFE_MoveFrameData? record, EngineAssetDB database) => database.Find<BFE_MoveFrameDataAsset>(record);
}
