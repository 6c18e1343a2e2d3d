/*
 * Carries a movement record and reads its GUID and frame bounds from Settings on each call.
 */
using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Assets;
using Brackenfall.Sim;

namespace Brackenfall.Game.Fight.View.Assets;

/// <summary>The client's wrapper of a <see cref="BFE_MoveFrameData_MovementFrame"/>.</summary>
public sealed class BFE_MoveFrameData_MovementFrameAsset : BFE_MoveFrameDataAsset
{
    public BFE_MoveFrameData_MovementFrame? Settings;

    public string? Guid => Settings?.Guid;
    /// <summary>
    /// With no record this gives the default FP, so check Settings to tell that from a real start
    /// frame.
    /// </summary>
    public FP FrameBegin => Settings?.frame_begin ?? default;
    public FP FrameEnd => Settings?.frame_end ?? default;

    public override AssetObject? AssetObject => Settings;

    public override void Reset() => Settings = ResetRecord(Settings);
}
