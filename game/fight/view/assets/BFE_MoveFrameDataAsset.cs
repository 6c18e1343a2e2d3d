using Brackenfall.Lockstep.Assets;

namespace Brackenfall.Game.Fight.View.Assets;

/// <summary>Base of the frame-record wrappers; owns the wrapper of its record's condition.</summary>
public abstract class BFE_MoveFrameDataAsset : EngineAsset
{
    /// <summary>The condition wrapper of the frame record, destroyed with it.</summary>
    public BFE_ConditionAsset? conditions;

    public override void Disposed() => conditions?.Destroy();
}
