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
        foreach (var link in condition_list)
        {
            var c = Resolve(f, link);
            if (c == null) continue;
            switch (c.operation)
            {
                case BFE_Enum_ConditionOperator.AND:
                    if (r) r = c.IsValid(f, owner, input_already_checked, ignore_hit_status);
                    break;
                case BFE_Enum_ConditionOperator.OR:
                    if (!r) r = c.IsValid(f, owner, input_already_checked, ignore_hit_status);
                    break;
                case BFE_Enum_ConditionOperator.NOT:
                    if (r) r = !c.IsValid(f, owner, input_already_checked, ignore_hit_status);
                    break;
            }
        }
        return r;
    }

    /// <summary>The input stage of a group is its full test, event and meter members included.</summary>
    public override bool IsValidInput(Frame f, EntityRefBFE_CharacterEntity owner) => IsValid(f, owner, false, false);
}
