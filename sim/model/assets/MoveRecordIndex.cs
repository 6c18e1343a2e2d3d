using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Assets;

namespace Brackenfall.Sim;

/// <summary>
/// A move's frame records by local frame, built once when the asset database is frozen. For
/// every local frame from 0 to <see cref="LastFrame"/> it lists, in the move's list order:
/// <list type="bullet">
/// <item>the records the entity manager's per-tick pass has to visit there: those with a
/// condition (trigger records aside, which test theirs themselves), visited at every frame because
/// evaluating a condition can draw from the random generator; and those with a hook due at that
/// frame (the record's first frame, a box entry's first frame, an effect record's inner frames,
/// the record's last frame);</item>
/// <item>the movement records whose integer range covers the frame.</item>
/// </list>
/// Every other record would be passed over at that frame anyway, so visiting only these gives the
/// same result at a cost that follows the records that act. A frame outside the index, and a move
/// whose record links do not all name records, go through the whole list as before.
/// </summary>
public sealed class MoveRecordIndex
{
    // Past this many frames a move keeps no index (a record reaching that far is walked in full).
    private const int MostFrames = 4096;

    private readonly BFE_MoveFrameData[] _visits;
    private readonly int[] _visitStart;
    private readonly BFE_MoveFrameData_MovementFrame[] _movements;
    private readonly int[] _movementStart;

    private MoveRecordIndex(int lastFrame, List<BFE_MoveFrameData> visits, int[] visitStart,
        List<BFE_MoveFrameData_MovementFrame> movements, int[] movementStart)
    {
        LastFrame = lastFrame;
        _visits = [.. visits];
        _visitStart = visitStart;
        _movements = [.. movements];
        _movementStart = movementStart;
    }

    /// <summary>The last local frame the index holds; it starts at frame 0.</summary>
    public int LastFrame { get; }

    /// <summary>Whether the index holds <paramref name="local"/>.</summary>
    public bool Covers(int local) => (uint)local <= (uint)LastFrame;

    /// <summary>The records the entity manager visits at a covered local frame, in list order.</summary>
    public ReadOnlySpan<BFE_MoveFrameData> VisitsAt(int local) =>
        _visits.AsSpan(_visitStart[local], _visitStart[local + 1] - _visitStart[local]);

    /// <summary>The movement records whose range covers a covered local frame, in list order.</summary>
    public ReadOnlySpan<BFE_MoveFrameData_MovementFrame> MovementsAt(int local) =>
        _movements.AsSpan(_movementStart[local], _movementStart[local + 1] - _movementStart[local]);

    /// <summary>
    /// The index of <paramref name="move"/>'s records in <paramref name="database"/>, or null when a
    /// record link names no record (unknown, or an asset of another kind), a box record holds a
    /// missing entry or a record reaches past <see cref="MostFrames"/>: the systems then walk the
    /// list and report the fault as they meet it.
    /// </summary>
    public static MoveRecordIndex? Build(BFE_MoveData move, AssetDB database)
    {
        var records = new List<BFE_MoveFrameData>(move.move_frame_data.Count);
        int last = 0;
        foreach (var link in move.move_frame_data)
        {
            if (string.IsNullOrEmpty(link.Guid)) continue;
            if (!database.TryGet(link.Guid, out var asset) || asset is not BFE_MoveFrameData record) return null;
            last = Math.Max(last, Math.Max(record.Frame_Begin_Int, record.Frame_End_Int));
            if (record is BFE_MoveFrameData_HitBox boxes)
            {
                foreach (var box in boxes.hitboxes)
                {
                    if (box == null) return null;
                    last = Math.Max(last, box.frame_begin);
                }
            }
            records.Add(record);
        }
        if (last > MostFrames) return null;

        var visits = new List<BFE_MoveFrameData>();
        var movements = new List<BFE_MoveFrameData_MovementFrame>();
        var visitStart = new int[last + 2];
        var movementStart = new int[last + 2];
        for (int local = 0; local <= last; local++)
        {
            visitStart[local] = visits.Count;
            movementStart[local] = movements.Count;
            foreach (var record in records)
            {
                if (VisitedAt(record, local)) visits.Add(record);
                if (record is BFE_MoveFrameData_MovementFrame movement && movement.Frame_Begin_Int <= local && local <= movement.Frame_End_Int)
                    movements.Add(movement);
            }
        }
        visitStart[last + 1] = visits.Count;
        movementStart[last + 1] = movements.Count;
        return new MoveRecordIndex(last, visits, visitStart, movements, movementStart);
    }

    // Whether the entity manager's pass can do anything with the record at this local frame.
    private static bool VisitedAt(BFE_MoveFrameData record, int local)
    {
        if (record is not BFE_MoveFrameData_TriggerFrame && !string.IsNullOrEmpty(record.conditions.Guid)) return true;
        if (local == record.Frame_Begin_Int) return true;
        FP at = local;
        if (at == record.frame_end) return true;
        if (record is BFE_MoveFrameData_EffectFrame && record.frame_begin < at && at < record.frame_end) return true;
        if (record is BFE_MoveFrameData_HitBox boxes)
            foreach (var box in boxes.hitboxes)
                if (box.frame_begin == local) return true;
        return false;
    }
}
