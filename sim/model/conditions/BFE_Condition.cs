using Brackenfall.Lockstep.Assets;

namespace Brackenfall.Sim;

/// <summary>
/// Base of the condition records that frame records, triggers and moves name by
/// <see cref="BFE_ConditionLink"/>. A condition answers one question about a character at the
/// current tick; it reads the frame and the character and keeps no state. The kinds are
/// <see cref="BFE_Condition_Input"/>, <see cref="BFE_Condition_Event"/>,
/// <see cref="BFE_Condition_Meter"/> and <see cref="BFE_Condition_Group"/>.
/// </summary>
public abstract class BFE_Condition : AssetObject
{
    /// <summary>How a group folds this condition into its running result; input conditions also read it.</summary>
    public BFE_Enum_ConditionOperator operation;

    /// <summary>
    /// The full test for <paramref name="owner"/> at this tick. <paramref name="input_already_checked"/>
    /// tells input conditions that the trigger processor has already latched the input;
    /// <paramref name="ignore_hit_status"/> makes the hit-confirm and hit-defended events hold.
    /// </summary>
    public virtual bool IsValid(Frame f, EntityRefBFE_CharacterEntity owner, bool input_already_checked, bool ignore_hit_status) => true;

    /// <summary>The input part of the test only: event and meter conditions answer true, groups run their full test.</summary>
    public virtual bool IsValidInput(Frame f, EntityRefBFE_CharacterEntity owner) => true;

    /// <summary>
    /// The condition a link names, looked up in the frame's asset database (or the link's own when
    /// the frame has none); null for an empty link or one that names nothing.
    /// </summary>
    public static BFE_Condition? Resolve(Frame f, BFE_ConditionLink link)
    {
        if (string.IsNullOrEmpty(link.Guid)) return null;
        return f.Assets != null ? link.Resolve(f.Assets) : link.Instance;
    }

    /// <summary>
    /// What <see cref="Resolve"/> gives for <paramref name="link"/> in a frame of
    /// <paramref name="database"/>, taken once when that database is frozen: false when the link
    /// names no condition there, which is left to <see cref="Resolve"/> to report.
    /// </summary>
    internal static bool TryTake(AssetDB database, BFE_ConditionLink link, out BFE_Condition? condition)
    {
        condition = null;
        if (string.IsNullOrEmpty(link.Guid)) return true;
        if (!database.TryGet(link.Guid, out var asset) || asset is not BFE_Condition found) return false;
        condition = found;
        return true;
    }
}
