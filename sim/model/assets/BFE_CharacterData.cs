using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Assets;

namespace Brackenfall.Sim;

/// <summary>
/// A character (fighter or spawned object): its meters, its moves indexed by
/// <see cref="BFE_Enum_Move_Index"/> and its computer-opponent profiles by difficulty.
/// A fighter needs entries 0 to 44 of the move list; entry 0 is the move it starts in.
/// </summary>
public sealed class BFE_CharacterData : AssetObject
{
    public string? character_skin_name;

    /// <summary>Moveset descriptor used when the player's own setting is null or blank.</summary>
    public string? default_moveset_setting;

    [ContentRequired] public List<BFE_MoveDataLink> character_move_list = new();

    [ContentRequired] public FP HP_Max;
    public FP HP_Regen;
    public FP SP_Max;
    public FP SP_Regen;

    public bool Use_General_CD;
    public FP Skill_General_CD_Max;
    public FP Skill_General_CD_Regen;
    public int Skill_General_Stock_Max;

    public FP Skill_1_CD_Max;
    public FP Skill_1_CD_Regen;
    public int Skill_1_Stock_Max;

    public FP Skill_2_CD_Max;
    public FP Skill_2_CD_Regen;
    public int Skill_2_Stock_Max;

    public FP Skill_3_CD_Max;
    public FP Skill_3_CD_Regen;
    public int Skill_3_Stock_Max;

    public FP Skill_Spec_CD_Max;
    public FP Skill_Spec_CD_Regen;
    public int Skill_Spec_Stock_Max;

    public bool Play_VO;

    /// <summary>Computer-opponent profiles; entry k serves difficulty k.</summary>
    public List<BFE_AILink> character_AI_list = new();

    // The runtime id of each move-list entry (0 for an empty one), taken when the database is
    // frozen; null when an entry names no move, so that the lookup reports it as it meets it.
    private int[]? _moveIds;

    /// <summary>
    /// Whether move-list entry <paramref name="index"/> has runtime id <paramref name="moveId"/>,
    /// answered from the ids taken at freezing; null when they were not taken (an entry that names
    /// no move, or an asset outside a database): the caller then resolves the entry.
    /// </summary>
    internal bool? IsMoveAt(int index, int moveId) =>
        _moveIds is { } ids ? (uint)index < (uint)ids.Length && ids[index] != 0 && ids[index] == moveId : null;

    protected override void OnFrozen(AssetDB database)
    {
        var ids = new int[character_move_list.Count];
        for (int i = 0; i < ids.Length; i++)
        {
            var guid = character_move_list[i].Guid;
            if (string.IsNullOrEmpty(guid)) continue;
            if (!database.TryGet(guid, out var asset) || asset is not BFE_MoveData) return;
            ids[i] = asset.Id;
        }
        _moveIds = ids;
    }
}
