using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>
/// A damage buff: changes a damage value whose damage kinds it accepts. Damage values are
/// negative, so <c>Minus</c> (written "+") makes a hit deal more damage and <c>Plus</c>
/// (written "-") less; <c>Multiply</c> ("*") scales it. A buff acts from the frame after the one
/// it was made on.
/// </summary>
public abstract class BFE_Buff_Calculate : BFE_BuffData
{
    public BFE_CalculationSign modification_sign;
    public FP modification_value;

    public override FP CalculateEffectValue(Frame f, int filter, FP origin_value)
    {
        if (start_frame >= f.Number) return origin_value;
        if (!ValidateFilter(f, filter)) return origin_value;
        return modification_sign switch
        {
            BFE_CalculationSign.Plus => origin_value + modification_value,
            BFE_CalculationSign.Minus => origin_value - modification_value,
            BFE_CalculationSign.Multiply => origin_value * modification_value,
            _ => origin_value,
        };
    }

    /// <summary>Whether the buff applies to damage of these kinds.</summary>
    public virtual bool ValidateFilter(Frame f, int filter) => false;

    /// <summary>
    /// Reads "operation and number": "+" is <c>Minus</c>, "-" is <c>Plus</c>, "*" is
    /// <c>Multiply</c>, each followed by the number. A text that starts with none of them is
    /// the number itself, taken as <c>Plus</c> ("50" adds 50).
    /// </summary>
    protected void ReadModification(string text)
    {
        text = text.Trim();
        modification_sign = BFE_CalculationSign.Plus;
        if (text.Length > 0)
        {
            switch (text[0])
            {
                case '+': modification_sign = BFE_CalculationSign.Minus; text = text[1..]; break;
                case '-': modification_sign = BFE_CalculationSign.Plus; text = text[1..]; break;
                case '*': modification_sign = BFE_CalculationSign.Multiply; text = text[1..]; break;
            }
        }
        modification_value = BuffText.Number(text);
    }
}

/// <summary>Changes the damage the owner's attacks deal, for attacks of the chosen kinds.</summary>
public sealed class BFE_Buff_Calculate_AttackDamage : BFE_Buff_Calculate
{
    public BFE_Buff_DamageType_Filter attack_damage_target;

    public override void Init(Frame f, string parameter)
    {
        var (kinds, modification) = BuffText.TwoParts(parameter);
        attack_damage_target = BuffText.Member<BFE_Buff_DamageType_Filter>(kinds, "damage kind");
        ReadModification(modification);
    }

    public override bool ValidateFilter(Frame f, int filter) => (filter & (int)attack_damage_target) != 0;
}

/// <summary>Changes the damage the owner receives, for damage of the chosen kinds.</summary>
public sealed class BFE_Buff_Calculate_DamageTaken : BFE_Buff_Calculate
{
    public BFE_Buff_DefenceDamage_Selector attack_damage_target;

    public override void Init(Frame f, string parameter)
    {
        var (kinds, modification) = BuffText.TwoParts(parameter);
        attack_damage_target = BuffText.Member<BFE_Buff_DefenceDamage_Selector>(kinds, "damage kind");
        ReadModification(modification);
    }

    public override bool ValidateFilter(Frame f, int filter) => (filter & (int)attack_damage_target) != 0;
}
