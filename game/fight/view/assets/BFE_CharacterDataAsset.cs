using Brackenfall.Engine;
using Brackenfall.Lockstep.Assets;
using Brackenfall.Sim;

namespace Brackenfall.Game.Fight.View.Assets;

/// <summary>
/// The client's wrapper of a character (one per skin): the record and the scene templates of its
/// look for team A and team B. A runtime player's character link names this wrapper's GUID, so
/// one choice decides both the fighter's data and its look.
/// </summary>
public sealed class BFE_CharacterDataAsset : EngineAsset
{
    public BFE_CharacterData? Settings;

    /// <summary>The look of a team A fighter.</summary>
    public SceneObject? prefab_color_p1;

    /// <summary>The look of a team B fighter.</summary>
    public SceneObject? prefab_color_p2;

    public string? Guid => Settings?.Guid;

    public List<BFE_MoveDataLink> CharacterMoveList
    {
        get => Settings?.character_move_list ?? [];
        set
        {
            if (Settings != null) Settings.character_move_list = value;
        }
    }

    public override AssetObject? AssetObject => Settings;

    public override void Reset() => Settings = ResetRecord(Settings);
}
