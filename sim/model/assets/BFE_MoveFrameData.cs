using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Assets;

namespace Brackenfall.Sim;

/// <summary>
/// Base of every move-frame record: an optional condition and the local frames the record
/// covers. The record's kind overrides the hooks it acts on; the base hooks do nothing.
/// </summary>
/// <remarks>
/// When the hooks run (carried out by the entity manager, move changes and the movement system):
/// <list type="number">
/// <item>At a move change, for each record of the new move in list order whose condition holds
/// (trigger records test theirs themselves) and whose integer range holds the start frame:
/// <see cref="OnFrameBegin"/>, then for box kinds <c>OnCreateHitboxEntity</c> with force_create true.</item>
/// <item>Every tick, for each character that is not frozen, for each record of its current move
/// in list order whose condition holds: <see cref="OnFrameBegin"/> when the local frame equals
/// <see cref="Frame_Begin_Int"/>; for box kinds <c>OnCreateHitboxEntity</c> with force_create
/// false; for effect records <see cref="OnFrame"/> while frame_begin &lt; local frame &lt; frame_end;
/// <see cref="OnFrameEnd"/> when the local frame equals <see cref="frame_end"/> (so a frame_end
/// with a fraction never ends).</item>
/// <item>The movement system runs <see cref="OnFrame"/> of movement records.</item>
/// </list>
/// No rule runs <see cref="OnFrame"/> of the other kinds.
/// </remarks>
public abstract class BFE_MoveFrameData : AssetObject
{
    /// <summary>Optional; when it resolves to a condition that is false for the owner, the record is skipped.</summary>
    public BFE_ConditionLink conditions;

    [ContentRequired] public FP frame_begin;

    [ContentRequired] public FP frame_end;

    /// <summary>Integer part of <see cref="frame_begin"/>, rounded toward minus infinity.</summary>
    public int Frame_Begin_Int => frame_begin.AsInt;

    /// <summary>Integer part of <see cref="frame_end"/>, rounded toward minus infinity.</summary>
    public int Frame_End_Int => frame_end.AsInt;

    // The condition the link names in the record's own database, taken when it is frozen; left
    // to the lookup when the link names no condition there (it reports that as it meets it).
    private BFE_Condition? _condition;
    private bool _conditionTaken;

    /// <summary>The record's condition for a frame: what <see cref="BFE_Condition.Resolve"/> gives for <see cref="conditions"/>.</summary>
    internal BFE_Condition? Condition(Frame f) =>
        _conditionTaken && ReferenceEquals(f.Assets, Database) ? _condition : BFE_Condition.Resolve(f, conditions);

    protected override void OnFrozen(AssetDB database) =>
        _conditionTaken = BFE_Condition.TryTake(database, conditions, out _condition);

    public virtual void OnFrameBegin(Frame f, EntityRefBFE_CharacterEntity owner)
    {
    }

    public virtual void OnFrame(Frame f, int local_frame_number, EntityRefBFE_CharacterEntity owner)
    {
    }

    public virtual void OnFrameEnd(Frame f, EntityRefBFE_CharacterEntity owner)
    {
    }
}
