/*
 * Carries a body box record; the inherited Disposed also destroys the wrapper in conditions, so no
 * other asset should share that wrapper.
 */
using Brackenfall.Lockstep.Assets;
using Brackenfall.Sim;

namespace Brackenfall.Game.Fight.View.Assets;

/// <summary>The client's wrapper of a <see cref="BFE_MoveFrameData_HitBox_BodyFrame"/>.</summary>
public sealed class BFE_MoveFrameData_HitBox_BodyFrameAsset : BFE_MoveFrameData_HitBoxAsset
{
    public BFE_MoveFrameData_HitBox_BodyFrame? Settings;

    public override AssetObject? AssetObject => Settings;

    public override void Reset() => Settings = ResetRecord(Settings);
}
