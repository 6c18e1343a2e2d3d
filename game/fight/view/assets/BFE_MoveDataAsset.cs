using Brackenfall.Engine.Animation;
using Brackenfall.Lockstep.Assets;
using Brackenfall.Sim;

namespace Brackenfall.Game.Fight.View.Assets;

/// <summary>
/// The client's wrapper of a move: the record, the character it belongs to, its frame-record
/// wrappers and its two clips, one per facing. The links refer to wrappers owned by the content.
/// </summary>
public sealed class BFE_MoveDataAsset : EngineAsset
{
    public BFE_MoveData? Settings;

    /// <summary>The character wrapper whose move list holds this move.</summary>
    public BFE_CharacterDataAsset? character_data_asset;

    /// <summary>The wrappers of the move's frame records, in the record's order.</summary>
    public readonly List<BFE_MoveFrameDataAsset> frame_data_asset_list = new();

    /// <summary>The move's clips for a fighter facing left and right.</summary>
    public Clip? animation_face_left;
    public Clip? animation_face_right;

    public string? Guid => Settings?.Guid;

    public override AssetObject? AssetObject => Settings;

    public override void Reset() => Settings = ResetRecord(Settings);
}
