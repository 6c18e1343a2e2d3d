/*
 * Carries an object frame record; it derives directly from the frame base, so it can own a
 * condition wrapper but is no box wrapper.
 */
using Brackenfall.Lockstep.Assets;
using Brackenfall.Sim;

namespace Brackenfall.Game.Fight.View.Assets;

/// <summary>The client's wrapper of a <see cref="BFE_MoveFrameData_ObjectFrame"/>.</summary>
public sealed class BFE_MoveFrameData_ObjectFrameAsset : BFE_MoveFrameDataAsset
{
    public BFE_MoveFrameData_ObjectFrame? Settings;

    public override AssetObject? AssetObject => Settings;

    public override void Reset() => Settings = ResetRecord(Settings);
}
