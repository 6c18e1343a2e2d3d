using Brackenfall.Lockstep.Assets;
using Brackenfall.Sim;

namespace Brackenfall.Game.Fight.View.Assets;

public static class BFE_MoveFrameData_HitBox_ThreadFrameAssetExts
{
    /// <summary>The wrapper the database holds under the record's runtime id, when it is a <see cref="BFE_MoveFrameData_HitBox_ThreadFrameAsset"/>.</summary>
    public static BFE_MoveFrameData_HitBox_ThreadFrameAsset? GetEngineAsset(this BFE_MoveFrameData_HitBox_ThreadFrame? record, EngineAssetDB database) => database.Find<BFE_MoveFrameData_HitBox_ThreadFrameAsset>(record);
}
