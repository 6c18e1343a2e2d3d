using Brackenfall.Lockstep.Assets;
using Brackenfall.Sim;

namespace Brackenfall.Game.Fight.View.Assets;

public static class BFE_MoveFrameData_EffectFrameAssetExts
{
    /// <summary>The wrapper the database holds under the record's runtime id, when it is a <see cref="BFE_MoveFrameData_EffectFrameAsset"/>.</summary>
    public static BFE_MoveFrameData_EffectFrameAsset? GetEngineAsset(this BFE_MoveFrameData_EffectFrame? record, EngineAssetDB database) => database.Find<BFE_MoveFrameData_EffectFrameAsset>(record);
}
