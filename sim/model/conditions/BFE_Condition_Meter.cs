using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>
/// Compares a meter of the owner, its team's main character or its opponent with a value; or
/// draws a random digit (<c>RND_10</c>, <c>RND_100</c>) from the frame's generator and compares that.
/// </summary>
public sealed unsafe class BFE_Condition_Meter : BFE_Condition
{
    public BFE_Enum_Target meter_target;
    public BFE_Enum_MeterSelection meter_select;
    public BFE_Enum_MeterConditionSign meter_sign;
    public int meter_value;

    /// <remarks>
    /// A random draw is made whenever the condition is evaluated, subject or not. A meter of a
    /// subject that does not exist (no opponent, say) fails the condition.
    /// </remarks>
    public override bool IsValid(Frame f, EntityRefBFE_CharacterEntity owner, bool input_already_checked, bool ignore_hit_status)
    {
        int v;
        switch (meter_select)
        {
            case BFE_Enum_MeterSelection.RND_10:
                v = (f.RNG->Next() * 100).AsInt % 10;
                break;
            case BFE_Enum_MeterSelection.RND_100:
                v = (f.RNG->Next() * 100).AsInt % 100;
                break;
            default:
                var subject = Subject(f, owner);
                if (subject == null) return false;
                v = MeterValue(subject, meter_select);
                break;
        }
        return Compare(v, meter_sign, meter_value);
    }

    /// <summary>The input stage of a meter condition on its own holds and draws nothing.</summary>
    public override bool IsValidInput(Frame f, EntityRefBFE_CharacterEntity owner) => true;

    private BFE_CharacterEntity* Subject(Frame f, EntityRefBFE_CharacterEntity owner)
    {
        var c = f.GetBFE_CharacterEntity(owner);
        if (c == null) return null;
        return meter_target switch
        {
            BFE_Enum_Target.Team_MainCharacter => BFE_GameSystem_Helper.GetTeamMainCharacter(f, c),
            BFE_Enum_Target.Opponent_MainCharacter => BFE_GameSystem_Helper.GetOpponent(f, c),
            _ => c,
        };
    }

    /// <summary>The selected meter of <paramref name="c"/>; the random selections (and any unknown one) read 0.</summary>
    internal static int MeterValue(BFE_CharacterEntity* c, BFE_Enum_MeterSelection select)
    {
        ref readonly var m = ref c->BFE_CharacterMeter;
        return select switch
        {
            BFE_Enum_MeterSelection.HP or BFE_Enum_MeterSelection.HP_RECOVERABLE => m.HP_Recoverable.AsInt,
            BFE_Enum_MeterSelection.SP => m.SP.AsInt,
            BFE_Enum_MeterSelection.COUNTER_1 => m.Counter_1,
            BFE_Enum_MeterSelection.COUNTER_2 => m.Counter_2,
            BFE_Enum_MeterSelection.COUNTER_3 => m.Counter_3,
            BFE_Enum_MeterSelection.STOCK_1 => m.Skill_1.Stock,
            BFE_Enum_MeterSelection.STOCK_2 => m.Skill_2.Stock,
            BFE_Enum_MeterSelection.STOCK_3 => m.Skill_3.Stock,
            BFE_Enum_MeterSelection.STOCK_SPEC => m.Skill_Spec.Stock,
            _ => 0,
        };
    }

    /// <summary>v against the value by the sign; an unknown sign holds.</summary>
    internal static bool Compare(int v, BFE_Enum_MeterConditionSign sign, int value) => sign switch
    {
        BFE_Enum_MeterConditionSign.EQUAL => v == value,
        BFE_Enum_MeterConditionSign.LARGER_THAN => v > value,
        BFE_Enum_MeterConditionSign.LARGER_OR_EQUAL => v >= value,
        BFE_Enum_MeterConditionSign.SMALLER_THAN => v < value,
        BFE_Enum_MeterConditionSign.SMALLER_OR_EQUAL => v <= value,
        _ => true,
    };
}
