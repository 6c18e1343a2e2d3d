/*
 * Carries a thread box record under the shared box base, so code that handles box wrappers by that
 * type accepts this one too.
 */
using Brackenfall.Lockstep.Assets;
using Brackenfall.Sim;

namespace Brackenfall.Game.Fight.View.Assets;

/// <summary>The client's wrapper of a <see cref="BFE_MoveFrameData_HitBox_ThreadFrame"/>.</summary>
public sealed class BFE_MoveFrameData_HitBox_ThreadFrameAsset : BFE_MoveFrameData_HitBoxAsset
{
    public BFE_MoveFrameData_HitBox_ThreadFrame? Settings;

    public override AssetObject? AssetObject => Settings;

    public override void Reset() => Settings = ResetRecord(Settings);
}
