using Brackenfall.Lockstep.Assets;
using Brackenfall.Sim;

namespace Brackenfall.Game.Fight.View.Assets;

public static class BFE_CharacterDataAssetExts
{
    /// <summary>The wrapper the database holds under the record's runtime id, when it is a <see cref="BFE_CharacterDataAsset"/>.</summary>
    public static BFE_CharacterDataAsset? GetEngineAsset(this BFE_CharacterData? record, EngineAssetDB database) => database.Find<BFE_CharacterDataAsset>(record);
}
