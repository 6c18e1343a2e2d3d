using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>Raises the character's maximum health and starts it at the new maximum.</summary>
public sealed unsafe class BFE_Buff_Max_Hp : BFE_BuffData
{
    public FP overriding_max_HP;

    public override void Init(Frame f, string parameter) => overriding_max_HP = BuffText.Number(parameter);

    public override void TakeEffect(Frame f)
    {
        var c = f.GetBFE_CharacterEntity(owner);
        if (c == null) return;
        ref var m = ref c->BFE_CharacterMeter;
        m.HP_Max += overriding_max_HP;
        m.HP_Recoverable = m.HP_Max;
        m.HP_Solid = m.HP_Max;
    }
}
