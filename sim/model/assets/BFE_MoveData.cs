using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Assets;

namespace Brackenfall.Sim;

/// <summary>A move: its length, its follow-up and its frame records, visited in list order.</summary>
public sealed class BFE_MoveData : AssetObject
{
    public string? move_name;

    /// <summary>Length in frames; once the local frame reaches it with nothing queued, <see cref="move_next"/> follows.</summary>
    [ContentRequired] public FP move_duration;

    public BFE_MoveChain move_next = new();

    public List<BFE_MoveFrameDataLink> move_frame_data = new();

    /// <summary>Body-part visibility at the move's start while facing left; its length is the body-part count.</summary>
    public List<bool> initial_bodypart_visibility = new();

    /// <summary>The same while facing right; at least as long as the first list.</summary>
    public List<bool> initial_bodypart_visibility_2 = new();

    public bool on_start_snap_to_ground;
    public bool on_start_remove_movement_reaction;
    public bool on_start_remove_attacked_by_entity;

    /// <summary>The move counts as idle for body effects, triggers, the computer opponent and the match flow.</summary>
    public bool treat_as_idle;

    /// <summary>A change to this move is carried out at once instead of by the frame ticker.</summary>
    public bool excute_immediately;

    /// <summary>The move may be entered only when <see cref="move_equip_tag"/> is in the player's moveset.</summary>
    public bool require_move_name_equiped;

    public string? move_equip_tag;

    private MoveRecordIndex? _recordIndex;

    /// <summary>The records by local frame, built when the database is frozen; null when the list has a faulty link (the systems then walk the list).</summary>
    internal MoveRecordIndex? RecordIndex => _recordIndex;

    protected override void OnFrozen(AssetDB database) => _recordIndex = MoveRecordIndex.Build(this, database);
}
