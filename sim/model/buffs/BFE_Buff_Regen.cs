/*
 * Parses a buff parameter of the form "rate=factor" and multiplies the chosen regeneration rate of
 * the owning character by that factor. Init has to run before TakeEffect, because the unset fields
 * would multiply SkillA's rate by 0. Text that BuffText refuses leaves Init as a FormatException.
 */
using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>Scales one regeneration rate of the character by a factor.</summary>
public sealed unsafe class BFE_Buff_Regen : BFE_BuffData
{
    public enum BFE_Buff_Regen_Selector
    {
        SkillA = 0,
        SkillB = 1,
        SkillC = 2,
        EX = 3,
        SP = 4,
        HP = 5,
    }

    public BFE_Buff_Regen_Selector regen_target;
    public FP regen_modification;

    public override void Init(Frame f, string parameter)
    {
        // "HP=0.5" splits into "HP" and "0.5", so TakeEffect later halves HP_Regen.
        var (target, factor) = BuffText.TwoParts(parameter);
        regen_target = BuffText.Member<BFE_Buff_Regen_Selector>(target, "rate");
        regen_modification = BuffText.Number(factor);
    }

    public override void TakeEffect(Frame f)
    {
        var c = f.GetBFE_CharacterEntity(owner);
        if (c == null) return;
        ref var m = ref c->BFE_CharacterMeter;
        // The product is written back into the meter, so two buffs of 1.5 on one rate compound to
        // 2.25.
        switch (regen_target)
        {
            case BFE_Buff_Regen_Selector.SkillA: m.Skill_1.CD_Regen *= regen_modification; break;
            case BFE_Buff_Regen_Selector.SkillB: m.Skill_2.CD_Regen *= regen_modification; break;
            case BFE_Buff_Regen_Selector.SkillC: m.Skill_3.CD_Regen *= regen_modification; break;
            case BFE_Buff_Regen_Selector.EX: m.Skill_Spec.CD_Regen *= regen_modification; break;
            case BFE_Buff_Regen_Selector.SP: m.SP_Regen *= regen_modification; break;
            case BFE_Buff_Regen_Selector.HP: m.HP_Regen *= regen_modification; break;
        }
    }
}
