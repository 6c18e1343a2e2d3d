using Brackenfall.Lockstep.Assets;
using Brackenfall.Sim;

namespace Brackenfall.Game.Fight.View.Assets;

public static class BFE_MoveFrameData_HitBox_HurtFrameAssetExts
{
    /// <summary>The wrapper the database holds under the record's runtime id, when it is a <see cref="BFE_MoveFrameData_HitBox_HurtFrameAsset"/>.</summary>
    public static BFE_MoveFrameData_HitBox_HurtFrameAsset? GetEngineAsset(this BFE_MoveFrameData_HitBox_HurtFrame? record, EngineAssetDB database) => database.Find<BFE_MoveFrameData_HitBox_HurtFrameAsset>(record);
}
