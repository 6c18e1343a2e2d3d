using Brackenfall.Lockstep.Assets;
using Brackenfall.Sim;

namespace Brackenfall.Game.Fight.View.Assets;

public static class BFE_MoveFrameData_ObjectFrameAssetExts
{
    /// <summary>The wrapper the database holds under the record's runtime id, when it is a <see cref="BFE_MoveFrameData_ObjectFrameAsset"/>.</summary>
    public static BFE_MoveFrameData_ObjectFrameAsset? GetEngineAsset(this BFE_MoveFrameData_ObjectFrame? record, EngineAssetDB database) => database.Find<BFE_MoveFrameData_ObjectFrameAsset>(record);
}
