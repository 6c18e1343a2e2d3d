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
