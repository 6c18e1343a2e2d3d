using Brackenfall.Lockstep.Assets;
using Brackenfall.Sim;

namespace Brackenfall.Game.Fight.View.Assets;

public static class BFE_AIAssetExts
{
    /// <summary>The wrapper the database holds under the record's runtime id, when it is a <see cref="BFE_AIAsset"/>.</summary>
    public static BFE_AIAsset? GetEngineAsset(this BFE_AI? record, EngineAssetDB database) => database.Find<BFE_AIAsset>(record);
}
