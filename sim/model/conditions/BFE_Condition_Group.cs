using Brackenfall.Lockstep.Assets;

namespace Brackenfall.Sim;

/// <summary>
/// A combination of conditions, folded strictly left to right by each member's own
/// <see cref="BFE_Condition.operation"/>: [a AND, b OR, c AND] means ((a) or b) and c. A member
/// is evaluated only when the fold needs it, so the random draws of meter members behind a
/// settled result are never made. An empty group holds.
/// </summary>
public sealed class BFE_Condition_Group : BFE_Condition
{
    public List<BFE_ConditionLink> condition_list = new();

    /// <remarks>A member link that names no condition is passed over, as is a member with an unknown operator.</remarks>
    public override bool IsValid(Frame f, EntityRefBFE_CharacterEntity owner, bool input_already_checked, bool ignore_hit_status)
    {
        bool r = true;
        if (_members != null && ReferenceEquals(f.Assets, Database))
        {
            foreach (var c in _members) r = Fold(r, c, f, owner, input_already_checked, ignore_hit_status);
            return r;
        }
        foreach (var link in condition_list)
            if (Resolve(f, link) is { } c) r = Fold(r, c, f, owner, input_already_checked, ignore_hit_status);
        return r;
    }

    private static bool Fold(bool r, BFE_Condition c, Frame f, EntityRefBFE_CharacterEntity owner, bool input_already_checked, bool ignore_hit_status) =>
        c.operation switch
        {
            BFE_Enum_ConditionOperator.AND => r ? c.IsValid(f, owner, input_already_checked, ignore_hit_status) : r,
            BFE_Enum_ConditionOperator.OR => r ? r : c.IsValid(f, owner, input_already_checked, ignore_hit_status),
            BFE_Enum_ConditionOperator.NOT => r ? !c.IsValid(f, owner, input_already_checked, ignore_hit_status) : r,
            _ => r,
        };

    // The members in the group's own database, taken when it is frozen (empty links left out, as
    // the fold passes over them); null when a member names no condition there, so that the
    // lookup reports it at each evaluation as before.
    private BFE_Condition[]? _members;

    protected override void OnFrozen(AssetDB database)
    {
        var members = new List<BFE_Condition>(condition_list.Count);
        foreach (var link in condition_list)
        {
            if (!TryTake(database, link, out var c)) return;
            if (c != null) members.Add(c);
        }
        _members = [.. members];
    }

    /// <summary>The input stage of a group is its full test, event and meter members included.</summary>
    public override bool IsValidInput(Frame f, EntityRefBFE_CharacterEntity owner) => IsValid(f, owner, false, false);
}
