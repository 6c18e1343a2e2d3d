/*
 * Drives the meter calculator through a fixture and checks the meters, combos, cool-downs and body
 * effect it leaves on two fighters. Each test builds a Fight, whose constructor already runs one
 * tick: it sets up a playable game, adds the fighters, then lets the test's callback overwrite
 * that state before the upkeep sees it. A test reads its result at once or runs further ticks
 * first, so an expected value counts the constructor's tick plus those asked of Ticks. Fight owns
 * the fixture and releases it when disposed.
 */
using Brackenfall.Lockstep;
using Brackenfall.Sim.Tests.Systems.Hits;

namespace Brackenfall.Sim.Tests.Systems.Meters;

public unsafe class MeterUpkeepTests
{
    private const BFE_Enum_CharacterBodyOrientation Left = BFE_Enum_CharacterBodyOrientation.Facing_Left;
    private const BFE_Enum_CharacterBodyOrientation Right = BFE_Enum_CharacterBodyOrientation.Facing_Right;

    /// <summary>A fight in play with one fighter per team; <paramref name="setUp"/> runs in the first tick, before the upkeep.</summary>
    private sealed class Fight : IDisposable
    {
        public readonly HitFixture Fx = new(null, new BFE_GameSystem_MeterCalculator());
        public EntityRefBFE_CharacterEntity P1, P2;

        /// <summary>
        /// The callback comes last on purpose: P1 and P2 are already assigned when it runs, so it
        /// can look the fighters up, and whatever it writes to the globals wins over the defaults
        /// set here.
        /// </summary>
        public Fight(Action<Frame, Fight>? setUp = null) => Fx.Tick(f =>
        {
            f.Global->Game_Progress = BFE_Enum_GameProgress.PLAY;
            f.Global->Game_Progress_Playable = true;
            f.Global->Game_Time = 99;
            P1 = Fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_A, 0, Right);
            P2 = Fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_B, 3, Left);
            setUp?.Invoke(f, this);
        });

        /// <summary>
        /// Looks the fighter up in the current frame on each call and returns a reference into its
        /// state, so a test can also write to a meter between ticks.
        /// </summary>
        public ref BFE_CharacterMeter Meter(EntityRefBFE_CharacterEntity c) => ref HitFixture.Get(Fx.Frame, c)->BFE_CharacterMeter;
        public BFE_Enum_BodyEffectType Effect(EntityRefBFE_CharacterEntity c) => HitFixture.Get(Fx.Frame, c)->BFE_CharacterBodyEffect.effect_type;

        public void Ticks(int n)
        {
            for (int i = 0; i < n; i++) Fx.Tick();
        }

        public void Dispose() => Fx.Dispose();
    }

    [Fact]
    public void In_rage_a_fighter_shows_it_turns_all_health_white_and_gains_super_meter_twice_as_fast()
    {
        using var fight = new Fight((f, x) =>
        {
            // 150 recoverable health is enough for rage, and the 151 written further down ends it,
            // so the two values pin the threshold from both sides.
            ref var m = ref HitFixture.Get(f, x.P1)->BFE_CharacterMeter;
            (m.HP_Recoverable, m.HP_Solid, m.SP_Regen) = (150, 100, 2);
            ref var other = ref HitFixture.Get(f, x.P2)->BFE_CharacterMeter;
            (other.HP_Recoverable, other.HP_Solid, other.SP_Regen) = (150, 150, 2);
            // P2 has the same 150 recoverable health as P1, so only the effect it already carries
            // can keep the rage effect from showing.
            HitFixture.Get(f, x.P2)->BFE_CharacterBodyEffect.effect_type = BFE_Enum_BodyEffectType.Fire_Burning;
        });

        Assert.Equal(BFE_Enum_BodyEffectType.Rage_mode, fight.Effect(fight.P1));
        Assert.Equal(BFE_Enum_BodyEffectType.Fire_Burning, fight.Effect(fight.P2));   // another effect stays
        // Solid health of 100 lies below the total of 150 and falls to 0. Super meter gains 2 * 2
        // = 4 in the one tick run so far.
        Assert.Equal(((FP)0, (FP)4), (fight.Meter(fight.P1).HP_Solid, fight.Meter(fight.P1).SP));
        Assert.Equal((FP)150, fight.Meter(fight.P2).HP_Solid);                       // equal to the total: stays

        fight.Meter(fight.P1).HP_Recoverable = 151;
        fight.Ticks(1);
        Assert.Equal(BFE_Enum_BodyEffectType.NONE, fight.Effect(fight.P1));
        // Out of rage the gain is back to the plain rate: 4 + 2 = 6.
        Assert.Equal((FP)6, fight.Meter(fight.P1).SP);
    }

    [Theory]
    [InlineData(1980, 999)]
    [InlineData(991, 500)]
    [InlineData(1, 0)]
    [InlineData(0, 303)]  // no combo breaker: regeneration from where the meter stands
    [InlineData(-5, 300)] // a negative counter leaves the meter alone
    public void A_running_combo_breaker_drains_the_teams_super_meter(int counter, int sp)
    {
        using var fight = new Fight((f, x) =>
        {
            f.Global->ComboBreaker_TeamA = counter;
            // The meter starts at 300 so that a drained value can be told from a regenerated one.
            // A running breaker sets the meter from its counter, whatever stood there: the
            // expected values fit (counter - 1) * 1000 / 1980 cut to a whole number, so 991 gives
            // 990 * 1000 / 1980 = 500.
            ref var m = ref HitFixture.Get(f, x.P1)->BFE_CharacterMeter;
            (m.SP, m.SP_Regen) = (300, 3);
        });

        Assert.Equal((FP)sp, fight.Meter(fight.P1).SP);
    }

    [Theory]
    [InlineData(BFE_Enum_CharacterTeam.Scene_Object)]
    [InlineData(BFE_Enum_CharacterTeam.Spectator)]
    public void Only_the_two_fighting_teams_gain_super_meter(BFE_Enum_CharacterTeam team)
    {
        using var fight = new Fight((f, x) =>
        {
            // The fighter is created on Team_A and moved to the other team afterwards, within the
            // same tick and before the upkeep reads it.
            HitFixture.Get(f, x.P1)->Current_Team = team;
            HitFixture.Get(f, x.P1)->BFE_CharacterMeter.SP_Regen = 3;
        });
        Assert.Equal(FP._0, fight.Meter(fight.P1).SP);
    }

    [Theory]
    [InlineData(7, 50, false, 0, 7, 9)]
    [InlineData(12, 50, false, 0, 12, 12)]
    [InlineData(0, 0, false, 0, 4, 9)]  // an empty combo leaves the last combo alone
    [InlineData(7, 50, true, 7, 4, 9)]  // the victim is still under a hit: the combo stays open
    public void A_combo_closes_once_its_victim_is_free(int combo, int damage, bool underHit, int comboAfter, int lastCombo, int maxCombo)
    {
        using var fight = new Fight((f, x) =>
        {
            // Last_Combo 4 and Max_Combo 9 are the old records. A combo of 7 replaces the last one
            // but not the maximum, while 12 replaces both.
            ref var m = ref HitFixture.Get(f, x.P1)->BFE_CharacterMeter;
            (m.Combo, m.Combo_Damage, m.Last_Combo, m.Max_Combo) = (combo, damage, 4, 9);
            if (!underHit) return;
            var h = f.CreateBFE_AttackEntity();
            // The late destroy frame keeps the attack alive during the test, so that Attacked_By
            // still points to an existing hit when the upkeep looks at the victim.
            h->Signature.Frame_To_Destroy = 10000;
            HitFixture.Get(f, x.P2)->BFE_CharacterVortex.Attacked_By = h->EntityRef;
        });

        // This copies the meter out of the frame, so the assertions below read one snapshot.
        var meter = fight.Meter(fight.P1);
        Assert.Equal((comboAfter, lastCombo, maxCombo), (meter.Combo, meter.Last_Combo, meter.Max_Combo));
        if (!underHit && combo > 0) Assert.Equal((0, damage), (meter.Combo_Damage, meter.Last_Combo_Damage));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_completed_skill_cool_down_refills_every_stock_at_once(int stock)
    {
        using var fight = new Fight((f, x) =>
        {
            ref var s = ref HitFixture.Get(f, x.P1)->BFE_CharacterMeter.Skill_1;
            (s.Stock, s.Stock_Max, s.CD_Max, s.CD_Regen) = (stock, 2, 100, 1);
        });
        // With the constructor's tick this makes 99 ticks at 1 each, one short of CD_Max, so the
        // stock has not moved yet.
        fight.Ticks(98);
        Assert.Equal((stock, (FP)99), (fight.Meter(fight.P1).Skill_1.Stock, fight.Meter(fight.P1).Skill_1.CD));

        fight.Ticks(1); // the 100th tick counted
        Assert.Equal((2, FP._0), (fight.Meter(fight.P1).Skill_1.Stock, fight.Meter(fight.P1).Skill_1.CD));

        // With the stock full the cool-down no longer runs, so it stays at 0 instead of climbing
        // to 5.
        fight.Ticks(5);
        Assert.Equal((2, FP._0), (fight.Meter(fight.P1).Skill_1.Stock, fight.Meter(fight.P1).Skill_1.CD));
    }

    [Fact]
    public void The_special_skill_gains_one_stock_per_cool_down_and_carries_the_excess()
    {
        using var fight = new Fight((f, x) =>
        {
            ref var s = ref HitFixture.Get(f, x.P1)->BFE_CharacterMeter.Skill_Spec;
            (s.Stock, s.Stock_Max, s.CD_Max, s.CD_Regen) = (0, 2, 100, 30);
        });
        fight.Ticks(3); // four ticks counted
        // Four ticks of 30 make 120: 100 buys one stock and the remaining 20 is kept.
        Assert.Equal((1, (FP)20), (fight.Meter(fight.P1).Skill_Spec.Stock, fight.Meter(fight.P1).Skill_Spec.CD));

        fight.Ticks(3);
        // From 20 the cool-down goes 50, 80, 110 and buys the second stock. That fills the stock,
        // so the cool-down rests at its maximum of 100 and the excess of 10 is dropped, unlike
        // Skill_1, which rests at 0.
        Assert.Equal((2, (FP)100), (fight.Meter(fight.P1).Skill_Spec.Stock, fight.Meter(fight.P1).Skill_Spec.CD));
    }

    [Fact]
    public void While_comboing_only_the_special_skill_cools_down()
    {
        using var fight = new Fight((f, x) =>
        {
            ref var m = ref HitFixture.Get(f, x.P1)->BFE_CharacterMeter;
            // A combo above zero is what holds Skill_1 back. It would close in the first tick if
            // P2 were free, and Skill_1 would then start to cool down, hence the attack created
            // below.
            m.Combo = 2;
            (m.Skill_1.Stock_Max, m.Skill_1.CD_Max, m.Skill_1.CD_Regen) = (1, 100, 1);
            (m.Skill_Spec.Stock_Max, m.Skill_Spec.CD_Max, m.Skill_Spec.CD_Regen) = (1, 100, 1);
            // keep the combo open: the victim is under a hit
            var h = f.CreateBFE_AttackEntity();
            h->Signature.Frame_To_Destroy = 10000;
            HitFixture.Get(f, x.P2)->BFE_CharacterVortex.Attacked_By = h->EntityRef;
        });
        fight.Ticks(2);

        Assert.Equal((FP._0, (FP)3), (fight.Meter(fight.P1).Skill_1.CD, fight.Meter(fight.P1).Skill_Spec.CD));
    }

    [Theory]
    [InlineData(BFE_Enum_GameProgress.SYNCING, 99, true, false)]
    [InlineData(BFE_Enum_GameProgress.PLAY, 0, true, false)]
    [InlineData(BFE_Enum_GameProgress.KO, 99, false, true)] // not playable: combos close, nothing regenerates
    public void Nothing_changes_while_syncing_or_after_the_time_ran_out(BFE_Enum_GameProgress progress, int time, bool playable, bool comboCloses)
    {
        using var fight = new Fight((f, x) =>
        {
            f.Global->Game_Progress = progress;
            f.Global->Game_Time = time;
            f.Global->Game_Progress_Playable = playable;
            // The values are chosen so that each rule would show if it ran: P2 is free, so the
            // combo could close, 5 super meter could be gained, and 100 recoverable health is low
            // enough for rage.
            ref var m = ref HitFixture.Get(f, x.P1)->BFE_CharacterMeter;
            (m.Combo, m.SP_Regen, m.HP_Recoverable, m.HP_Solid) = (3, 5, 100, 50);
        });

        var meter = fight.Meter(fight.P1);
        Assert.Equal(comboCloses ? 0 : 3, meter.Combo);
        Assert.Equal((FP._0, (FP)50), (meter.SP, meter.HP_Solid));
        // In the KO case the rage effect appears although solid health stays at 50 and no super
        // meter is gained, so showing rage does not depend on the game being playable.
        Assert.Equal(comboCloses ? BFE_Enum_BodyEffectType.Rage_mode : BFE_Enum_BodyEffectType.NONE, fight.Effect(fight.P1));
    }
}
