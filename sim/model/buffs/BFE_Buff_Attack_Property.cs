namespace Brackenfall.Sim;

/// <summary>An attack property for one move; read from the setting, with no effect in the fight.</summary>
public sealed class BFE_Buff_Attack_Property : BFE_BuffData
{
    public enum BFE_Buff_Attack_Selector
    {
        SkillA = 0,
        SkillB = 1,
        SkillC = 2,
        EX = 3,
        SF = 4,
        SB = 5,
        SD = 6,
        SU = 7,
    }

    public enum BFE_Buff_Attack_Modifier
    {
        FHGB = 0,
        ArmorBreak = 1,
    }

    public BFE_Buff_Attack_Selector target;
    public BFE_Buff_Attack_Modifier modifier;

    public override void Init(Frame f, string parameter)
    {
        var (move, property) = BuffText.TwoParts(parameter);
        target = BuffText.Member<BFE_Buff_Attack_Selector>(move, "move");
        modifier = BuffText.Member<BFE_Buff_Attack_Modifier>(property, "attack property");
    }
}
