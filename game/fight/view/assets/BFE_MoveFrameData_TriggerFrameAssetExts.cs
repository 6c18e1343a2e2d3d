using Brackenfall.Lockstep.Assets;
using Brackenfall.Sim;

namespace Brackenfall.Game.Fight.View.Assets;

public static class BFE_MoveFrameData_TriggerFrameAssetExts
{
    /// <summary>The wrapper the database holds under the record's runtime id, when it is a <see cref="BFE_MoveFrameData_TriggerFrameAsset"/>.</summary>
    public static BFE_MoveFrameData_TriggerFrameAsset? GetEngineAsset(this BFE_MoveFrameData_TriggerFrame? record, EngineAssetDB database) => database.Find<BFE_MoveFrameData_TriggerFrameAsset>(record);
}
