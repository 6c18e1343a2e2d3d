/*
 * Carries a hit box record; AssetObject reads Settings on each call, so a record that Reset stores
 * there shows at once.
 */
using Brackenfall.Lockstep.Assets;
using Brackenfall.Sim;

namespace Brackenfall.Game.Fight.View.Assets;

/// <summary>The client's wrapper of a <see cref="BFE_MoveFrameData_HitBox_HitFrame"/>.</summary>
public sealed class BFE_MoveFrameData_HitBox_HitFrameAsset : BFE_MoveFrameData_HitBoxAsset
{
    public BFE_MoveFrameData_HitBox_HitFrame? Settings;

    public override AssetObject? AssetObject => Settings;

    public override void Reset() => Settings = ResetRecord(Settings);
}
