using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>Changes one skill's stock limit, which stays between 0 and 6.</summary>
public sealed unsafe class BFE_Buff_Max_Stock : BFE_BuffData
{
    /// <summary>The largest stock limit a skill can have.</summary>
    public const int StockLimit = 6;

    public enum BFE_Buff_Max_Stock_Selector
    {
        SkillA = 0,
        SkillB = 1,
        SkillC = 2,
        EX = 3,
    }

    public BFE_Buff_Max_Stock_Selector stock_target;
    public FP stock_modification;

    public override void Init(Frame f, string parameter)
    {
        var (target, amount) = BuffText.TwoParts(parameter);
        stock_target = BuffText.Member<BFE_Buff_Max_Stock_Selector>(target, "skill");
        stock_modification = BuffText.Number(amount);
    }

    /// <summary>
    /// Adds the change rounded down to a whole number. The stock itself is not touched. A limit
    /// below 0 would mean nothing, so it stops at 0.
    /// </summary>
    public override void TakeEffect(Frame f)
    {
        var c = f.GetBFE_CharacterEntity(owner);
        if (c == null) return;
        ref var m = ref c->BFE_CharacterMeter;
        switch (stock_target)
        {
            case BFE_Buff_Max_Stock_Selector.SkillA: Apply(ref m.Skill_1); break;
            case BFE_Buff_Max_Stock_Selector.SkillB: Apply(ref m.Skill_2); break;
            case BFE_Buff_Max_Stock_Selector.SkillC: Apply(ref m.Skill_3); break;
            case BFE_Buff_Max_Stock_Selector.EX: Apply(ref m.Skill_Spec); break;
        }
    }

    private void Apply(ref BFE_SkillCoolDown skill) =>
        skill.Stock_Max = Math.Clamp(skill.Stock_Max + stock_modification.AsInt, 0, StockLimit);
}
