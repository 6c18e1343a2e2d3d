namespace Brackenfall.Game.Fight.View.Assets;

/// <summary>Base of the four box-record wrappers.</summary>
public abstract class BFE_MoveFrameData_HitBoxAsset : BFE_MoveFrameDataAsset
{
}
