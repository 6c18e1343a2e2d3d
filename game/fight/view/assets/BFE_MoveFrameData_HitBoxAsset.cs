namespace Brackenfall.Game.Fight;

/// <summary>Base of the four box-record wrappers.</summary>
public abstract class BFE_MoveFrameData_HitBoxAsset : BFE_MoveFrameDataAsset
{
}
