/*
 * Checks what buffs do to a live fighter once they are created from their text. The constructor
 * makes a fight with one fighter, and each test creates buffs for that fighter with CreateBuff.
 * Meter buffs are applied at once through TakeEffect and read back from the fighter's meters;
 * damage buffs are asked to recalculate a value instead.
 */
using Brackenfall.Lockstep;
using static Brackenfall.Sim.BFE_BuffData;

namespace Brackenfall.Sim.Tests.Model.Buffs;

public sealed unsafe class BuffEffectTests : IDisposable
{
    private readonly FightFixture _fight;
    /// <summary>
    /// Points into the fight's own memory, so it must not be used after _fight is disposed.
    /// </summary>
    private readonly BFE_CharacterEntity* _c;

    /// <summary>
    /// The order matters: the command is only queued by Send, the tick carries it out, and only
    /// then is there a fighter to point to.
    /// </summary>
    public BuffEffectTests()
    {
        _fight = new FightFixture(new FightContent());
        _fight.Send(0, FightFixture.Fighter(BFE_Enum_CharacterTeam.Team_A, _fight.Content.Character));
        _fight.Tick();
        _c = _fight.FighterOf(0);
    }

    public void Dispose() => _fight.Dispose();

    private Frame F => _fight.Frame;

    /// <summary>
    /// Creates the buff and applies it in the same frame. An item that makes no buff would fail
    /// here with a null reference.
    /// </summary>
    private void Apply(string item) => CreateBuff(F, _c->EntityRef, item, 99999)!.TakeEffect(F);

    [Fact]
    public void MaxHp_RaisesTheMaximum_AndFillsBothHealthValues()
    {
        // Starts far below the maximum, so the test shows health being filled to 1000 + 200 = 1200
        // and not merely raised by 200.
        _c->BFE_CharacterMeter.HP_Solid = 10;
        Apply("Max_HP:200");
        ref var m = ref _c->BFE_CharacterMeter;
        Assert.Equal((1200, 1200, 1200), (m.HP_Max.AsInt, m.HP_Recoverable.AsInt, m.HP_Solid.AsInt));
    }

    // Stock limit 4 (skill 1): whole-number change rounded toward minus infinity, kept in 0..6.
    [Theory]
    [InlineData("3", 6)]
    [InlineData("2", 6)]
    [InlineData("-1", 3)]
    [InlineData("1.5", 5)]
    [InlineData("-1.5", 2)]
    [InlineData("-10", 0)]
    public void MaxStock_ChangesTheLimit_WithinZeroToSix(string change, int expected)
    {
        // The stock already held must stay at 1 in all rows, even where the limit falls to 0.
        _c->BFE_CharacterMeter.Skill_1.Stock = 1;
        Apply($"Max_Stock:SkillA={change}");
        Assert.Equal((expected, 1), (_c->BFE_CharacterMeter.Skill_1.Stock_Max, _c->BFE_CharacterMeter.Skill_1.Stock));
        Assert.Equal(2, _c->BFE_CharacterMeter.Skill_2.Stock_Max);
    }

    [Fact]
    public void Regen_ScalesTheChosenRate_AndTwoBuffsCompound()
    {
        FP sp = _c->BFE_CharacterMeter.SP_Regen;
        Apply("Regen:SP=0.5");
        Assert.Equal((sp * FP._0_50).RawValue, _c->BFE_CharacterMeter.SP_Regen.RawValue);
        // The second buff scales the rate left by the first, so two halves leave a quarter of the
        // starting rate.
        Apply("Regen:SP=0.5");
        Assert.Equal((sp * FP._0_50 * FP._0_50).RawValue, _c->BFE_CharacterMeter.SP_Regen.RawValue);

        Apply("Regen:SkillB=3");
        Assert.Equal(6, _c->BFE_CharacterMeter.Skill_2.CD_Regen.AsInt);
        Apply("Regen:HP=2");
        Assert.Equal((FP._0_05 * FP._2).RawValue, _c->BFE_CharacterMeter.HP_Regen.RawValue);
    }

    // Damage values are negative: "+" deals more, "-" less, "*" scales; no operation adds the whole number.
    [Theory]
    [InlineData("AttackDamage:Skills=+50", 4, -150)]
    [InlineData("AttackDamage:Skills=+50", 1, -100)]
    [InlineData("AttackDamage:Skills=-50", 6, -50)]
    [InlineData("AttackDamage:Skills=*1.5", 2, -150)]
    [InlineData("AttackDamage:Skills=50", 2, -50)]
    [InlineData("AttackDamage:None=+50", -1, -100)]
    [InlineData("AttackDamage:Gun=+10", 1, -110)]
    [InlineData("DamageTaken:Defended=*0.5", 1048576, -50)]
    [InlineData("DamageTaken:Defended=*0.5", 2048, -100)]
    public void DamageBuff_ChangesValuesOfItsKinds_FromTheNextFrame(string item, int bits, int expected)
    {
        var buff = CreateBuff(F, _c->EntityRef, item, 99999)!;
        int created = F.Number;

        // In the frame of its creation the buff leaves the value alone, whatever its kind.
        Assert.Equal(-100, buff.CalculateEffectValue(F, bits, -100).AsInt);
        // Moves the clock by hand, without a tick. With "+50", bit 4 is among the Skills and gives
        // -100 - 50 = -150, while bit 1 is not and stays at -100.
        F.Number = created + 1;
        Assert.Equal(expected, buff.CalculateEffectValue(F, bits, -100).AsInt);
    }
}
