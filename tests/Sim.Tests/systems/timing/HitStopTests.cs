/*
 * Checks how the frame ticker turns a hit into hit-stop, and how a knock-out or a running freeze
 * changes the result. LandHit makes an attack entity and links the victim to it; the ticker then
 * picks the hit up in the same tick. Results are read from the globals: Till_Freeze_Frame is the
 * delay before the freeze, and No_Except_Freeze_Frame counts down the ticks in which everybody is
 * held. A hit counts in the tick that Last_Hit_Frame names, so LandHit has to run inside the tick
 * under test.
 */
using Brackenfall.Lockstep;

namespace Brackenfall.Sim.Tests.Systems.Timing;

public unsafe class HitStopTests
{
    private static FightFixture Fight(out BFE_MoveFrameData_HitBox_HitFrame hit, BFE_MoveFrameData_HitBox_HitFrame? record = null)
    {
        // A lambda cannot capture an out parameter, so the record is caught in this local and
        // handed to hit afterwards.
        BFE_MoveFrameData_HitBox_HitFrame added = null!;
        var fx = new FightFixture(b => added = b.Add(record ?? new BFE_MoveFrameData_HitBox_HitFrame()), new BFE_GameSystem_FrameTicker());
        hit = added;
        return fx;
    }

    /// <summary>Lands a hit of <paramref name="record"/> on the victim in this tick, as hit application does.</summary>
    private static EntityRefBFE_AttackEntity LandHit(Frame f, EntityRefBFE_CharacterEntity attacker, EntityRefBFE_CharacterEntity victim,
        BFE_MoveFrameData record, BFE_Enum_Attack_HitStatus status = BFE_Enum_Attack_HitStatus.Hit_Stand)
    {
        var attack = f.CreateBFE_AttackEntity();
        // Far past the ticks these tests run, so that the attack does not expire while its
        // hit-stop is being watched.
        attack->Signature.Frame_To_Destroy = 10000;
        attack->Signature.Owner = attacker;
        attack->Signature.Frame_Data = AssetRefBFE_MoveFrameData.Of(record);
        // Marks the hit as new. If this differs from the number of the running tick, the hit is
        // old and starts nothing.
        attack->Fields.Last_Hit_Frame = f.Number;
        attack->Fields.Hit_Status = status;
        // The knock-out test expects this position and the angle below back in the raised effect.
        attack->Fields.Hit_Position = new FPVector2(3, 2);
        attack->Fields.Hit_Angle = new FPVector3(0, 45, 0);
        // The ticker finds the hit through the victim, so a second LandHit on the same victim
        // replaces the first.
        f.GetBFE_CharacterEntity(victim)->BFE_CharacterVortex.Attacked_By = attack->EntityRef;
        return attack->EntityRef;
    }

    /// <summary>
    /// Shows whether a character acted: the frame of its current move goes up by one in a normal
    /// tick and stands still in a freeze.
    /// </summary>
    private static int LocalFrame(FightFixture fx, EntityRefBFE_CharacterEntity c) =>
        fx.Frame.GetBFE_MoveEntity(fx.Get(c)->Current_Move)->Local_Frame;

    [Fact]
    public void A_heavy_hit_freezes_everybody_from_the_next_tick_for_sixteen_ticks()
    {
        using var fx = Fight(out var heavy, new BFE_MoveFrameData_HitBox_HitFrame { attack_strength = BFE_Enum_Attack_Strength.Heavy });
        EntityRefBFE_CharacterEntity a = default, b = default;
        fx.Tick(f =>
        {
            a = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_A, x: -1);
            b = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_B, x: 1, facing: BFE_Enum_CharacterBodyOrientation.Facing_Left);
        });
        Assert.Equal((0, 0), (LocalFrame(fx, a), LocalFrame(fx, b))); // made in that tick: no advance yet

        var seen = new List<(int Till, int NoExcept, int A, int B)>();
        fx.Tick(f => LandHit(f, a, b, heavy)); // tick T
        seen.Add((fx.Frame.Global->Till_Freeze_Frame, fx.Frame.Global->No_Except_Freeze_Frame, LocalFrame(fx, a), LocalFrame(fx, b)));
        // Runs to T+18, so that two normal ticks after the freeze are seen as well.
        for (int t = 1; t <= 18; t++)
        {
            fx.Tick();
            seen.Add((fx.Frame.Global->Till_Freeze_Frame, fx.Frame.Global->No_Except_Freeze_Frame, LocalFrame(fx, a), LocalFrame(fx, b)));
        }

        var expected = new List<(int, int, int, int)>
        {
            (1, 16, 1, 1), // T: the characters still act
            (0, 16, 1, 1), // T+1: the delay has passed, everybody is frozen
        };
        // T+2 gives 17 - 2 = 15 and T+16 gives 1, the last frozen tick. The local frame is thus
        // held at 1 from T+1 to T+16, which makes the sixteen ticks.
        for (int t = 2; t <= 16; t++) expected.Add((0, 17 - t, 1, 1)); // counting down from T+2
        expected.Add((0, 0, 2, 2)); // T+17: the freeze ends and the characters act again
        expected.Add((0, 0, 3, 3));
        Assert.Equal(expected, seen);
    }

    /// <summary>
    /// A Counter attack wins over the hit type, so even with a Grab it gives 20. A Grab hit type
    /// has a delay of 2 and 10 ticks, for Crush as for Light. Custom starts the delay but no
    /// freeze. Hit and Slash go by strength: Light 6, Heavy 16, Crush 25, and 0 for a value outside
    /// the enumeration. An attack type of Grab changes nothing by itself, as the row with Hit and
    /// Light shows.
    /// </summary>
    public static TheoryData<BFE_Enum_Attack_Type, BFE_Enum_Hit_Type, BFE_Enum_Attack_Strength, int, int> Records => new()
    {
        // attack type, hit type, strength -> Till_Freeze_Frame, No_Except_Freeze_Frame after the hit's tick
        { BFE_Enum_Attack_Type.Counter, BFE_Enum_Hit_Type.Grab, BFE_Enum_Attack_Strength.Heavy, 1, 20 },
        { BFE_Enum_Attack_Type.Hit, BFE_Enum_Hit_Type.Grab, BFE_Enum_Attack_Strength.Crush, 2, 10 },
        { BFE_Enum_Attack_Type.Grab, BFE_Enum_Hit_Type.Grab, BFE_Enum_Attack_Strength.Light, 2, 10 },
        { BFE_Enum_Attack_Type.Hit, BFE_Enum_Hit_Type.Custom, BFE_Enum_Attack_Strength.Heavy, 1, 0 },
        { BFE_Enum_Attack_Type.Hit, BFE_Enum_Hit_Type.Hit, BFE_Enum_Attack_Strength.Crush, 1, 25 },
        { BFE_Enum_Attack_Type.Hit, BFE_Enum_Hit_Type.Slash, BFE_Enum_Attack_Strength.Heavy, 1, 16 },
        { BFE_Enum_Attack_Type.Grab, BFE_Enum_Hit_Type.Hit, BFE_Enum_Attack_Strength.Light, 1, 6 },
        { BFE_Enum_Attack_Type.Hit, BFE_Enum_Hit_Type.Slash, (BFE_Enum_Attack_Strength)7, 1, 0 },
    };

    [Theory, MemberData(nameof(Records))]
    public void The_hit_record_sets_the_hit_stop(BFE_Enum_Attack_Type attackType, BFE_Enum_Hit_Type hitType, BFE_Enum_Attack_Strength strength, int till, int noExcept)
    {
        using var fx = Fight(out var hit, new BFE_MoveFrameData_HitBox_HitFrame { attack_type = attackType, hit_type = hitType, attack_strength = strength });

        fx.Tick(f =>
        {
            var a = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_A);
            var b = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_B);
            LandHit(f, a, b, hit);
        });

        Assert.Equal((till, noExcept), (fx.Frame.Global->Till_Freeze_Frame, fx.Frame.Global->No_Except_Freeze_Frame));
    }

    [Fact]
    public void A_hit_of_an_earlier_tick_starts_nothing_and_one_without_a_hit_record_only_the_delay()
    {
        using var fx = Fight(out var hit, new BFE_MoveFrameData_HitBox_HitFrame { attack_strength = BFE_Enum_Attack_Strength.Heavy });
        EntityRefBFE_CharacterEntity a = default, b = default;
        fx.Tick(f =>
        {
            a = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_A);
            b = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_B);
            var old = LandHit(f, a, b, hit);
            // Dated one tick back after LandHit has set it to the current tick, which makes the
            // hit an old one.
            f.GetBFE_AttackEntity(old)->Fields.Last_Hit_Frame = f.Number - 1;
        });
        Assert.Equal((0, 0), (fx.Frame.Global->Till_Freeze_Frame, fx.Frame.Global->No_Except_Freeze_Frame));

        fx.Tick(f =>
        {
            var attack = LandHit(f, a, b, hit);
            // Without a record there is no strength to look up, so the delay of 1 starts and no
            // freeze ticks follow.
            f.GetBFE_AttackEntity(attack)->Signature.Frame_Data = default; // no record behind it
        });
        Assert.Equal((1, 0), (fx.Frame.Global->Till_Freeze_Frame, fx.Frame.Global->No_Except_Freeze_Frame));
    }

    /// <summary>
    /// A player or AI character is knocked out at 0 HP or below, but not in Training and not once
    /// the progress is KO. That raises Super and sets 120 ticks, which remain for a Custom hit; a
    /// Light Hit ends at its own 6 instead. A Scene_Object at 0 raises Throw_Tech even in Training
    /// or after the KO, with a delay of 3 that a Grab replaces by its 2 and 10. With HP left, the
    /// hit's plain values apply.
    /// </summary>
    public static TheoryData<BFE_Enum_CharacterType, int, BFE_Enum_GameMode, BFE_Enum_GameProgress, BFE_Enum_Hit_Type, BFE_Enum_Attack_Strength, int, int, BFE_Effect_Type> KnockOuts => new()
    {
        // victim, HP, mode, progress, hit type, strength -> Till, NoExcept, effect raised (NONE: none)
        { BFE_Enum_CharacterType.Player_Character, 0, BFE_Enum_GameMode.BF, BFE_Enum_GameProgress.PLAY, BFE_Enum_Hit_Type.Hit, BFE_Enum_Attack_Strength.Light, 1, 6, BFE_Effect_Type.Super },
        { BFE_Enum_CharacterType.AI_Character, -20, BFE_Enum_GameMode.Survival, BFE_Enum_GameProgress.PLAY, BFE_Enum_Hit_Type.Custom, BFE_Enum_Attack_Strength.Light, 1, 120, BFE_Effect_Type.Super },
        { BFE_Enum_CharacterType.Player_Character, 0, BFE_Enum_GameMode.Training, BFE_Enum_GameProgress.PLAY, BFE_Enum_Hit_Type.Custom, BFE_Enum_Attack_Strength.Light, 1, 0, BFE_Effect_Type.NONE },
        { BFE_Enum_CharacterType.Player_Character, 0, BFE_Enum_GameMode.BF, BFE_Enum_GameProgress.KO, BFE_Enum_Hit_Type.Hit, BFE_Enum_Attack_Strength.Heavy, 1, 16, BFE_Effect_Type.NONE },
        { BFE_Enum_CharacterType.Player_Character, 1, BFE_Enum_GameMode.BF, BFE_Enum_GameProgress.PLAY, BFE_Enum_Hit_Type.Custom, BFE_Enum_Attack_Strength.Light, 1, 0, BFE_Effect_Type.NONE },
        { BFE_Enum_CharacterType.Scene_Object, 0, BFE_Enum_GameMode.Training, BFE_Enum_GameProgress.KO, BFE_Enum_Hit_Type.Custom, BFE_Enum_Attack_Strength.Light, 3, 0, BFE_Effect_Type.Throw_Tech },
        { BFE_Enum_CharacterType.Scene_Object, 0, BFE_Enum_GameMode.BF, BFE_Enum_GameProgress.PLAY, BFE_Enum_Hit_Type.Grab, BFE_Enum_Attack_Strength.Light, 2, 10, BFE_Effect_Type.Throw_Tech },
        { BFE_Enum_CharacterType.Scene_Object, 5, BFE_Enum_GameMode.BF, BFE_Enum_GameProgress.PLAY, BFE_Enum_Hit_Type.Hit, BFE_Enum_Attack_Strength.Heavy, 1, 16, BFE_Effect_Type.NONE },
    };

    [Theory, MemberData(nameof(KnockOuts))]
    public void A_knock_out_freezes_longer_and_raises_its_effect(BFE_Enum_CharacterType victimType, int hp, BFE_Enum_GameMode mode,
        BFE_Enum_GameProgress progress, BFE_Enum_Hit_Type hitType, BFE_Enum_Attack_Strength strength, int till, int noExcept, BFE_Effect_Type effect)
    {
        using var fx = Fight(out var hit, new BFE_MoveFrameData_HitBox_HitFrame { hit_type = hitType, attack_strength = strength });
        fx.Config.bfe_game_mode = mode;
        EntityRefBFE_CharacterEntity victim = default;

        fx.Tick(f =>
        {
            f.Global->Game_Progress = progress;
            var a = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_A);
            victim = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_B, type: victimType);
            // LandHit takes no health off, so this is the value the ticker finds when it decides
            // about the knock-out.
            f.GetBFE_CharacterEntity(victim)->BFE_CharacterMeter.HP_Recoverable = hp;
            LandHit(f, a, victim, hit);
        });

        Assert.Equal((till, noExcept), (fx.Frame.Global->Till_Freeze_Frame, fx.Frame.Global->No_Except_Freeze_Frame));
        var effects = new List<EventBFE_Effect>();
        // The frame's events form a list linked through Tail; events of other kinds are passed
        // over.
        for (var e = fx.Frame.EventHead; e != null; e = e.Tail)
            if (e is EventBFE_Effect ev) effects.Add(ev);
        if (effect == BFE_Effect_Type.NONE)
        {
            Assert.Empty(effects);
            return;
        }
        var raised = Assert.Single(effects);
        // The effect names the victim as its character, not the attacker.
        Assert.Equal((fx.Frame.Number, new FPVector2(3, 2), new FPVector3(0, 45, 0), effect, victim, 0),
            (raised.frame, raised.hit_position, raised.hit_orientation, raised.effect_type, raised.character, raised.custom_effect_index));
    }

    [Fact]
    public void With_several_victims_in_one_tick_the_last_in_pool_order_sets_the_values()
    {
        BFE_MoveFrameData_HitBox_HitFrame grab = null!, light = null!;
        using var fx = new FightFixture(b =>
        {
            grab = b.Add(new BFE_MoveFrameData_HitBox_HitFrame { hit_type = BFE_Enum_Hit_Type.Grab });
            light = b.Add(new BFE_MoveFrameData_HitBox_HitFrame { attack_strength = BFE_Enum_Attack_Strength.Light });
        }, new BFE_GameSystem_FrameTicker());

        fx.Tick(f =>
        {
            var a = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_A);
            var first = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_B);
            var second = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_B); // newer: visited first
            // Values are not combined across victims. The newer one is visited first and would
            // leave a delay of 2 and 10 ticks; the older one comes last and overwrites both,
            // although its freeze is shorter. The reverse order would end at (2, 10).
            LandHit(f, a, second, grab);
            LandHit(f, a, first, light);
        });

        // The grab (visited first) set a delay of 2; the light hit after it set the delay back to 1.
        Assert.Equal((1, 6), (fx.Frame.Global->Till_Freeze_Frame, fx.Frame.Global->No_Except_Freeze_Frame));
    }

    [Theory]
    [InlineData(BFE_Enum_Attack_HitStatus.Hit_Stand, BFE_Enum_Hit_Type.Custom, 0, false)] // cancels the no-exception freeze and every exception
    [InlineData(BFE_Enum_Attack_HitStatus.Defended, BFE_Enum_Hit_Type.Custom, 9, true)]  // a block cancels nothing
    [InlineData(BFE_Enum_Attack_HitStatus.Defended, BFE_Enum_Hit_Type.Hit, 16, true)]    // but still sets its own hit-stop
    [InlineData(BFE_Enum_Attack_HitStatus.Countered, BFE_Enum_Hit_Type.Hit, 16, false)]
    public void A_hit_during_a_running_freeze_cancels_it_unless_blocked(BFE_Enum_Attack_HitStatus status, BFE_Enum_Hit_Type hitType, int noExcept, bool exceptionKept)
    {
        using var fx = Fight(out var hit, new BFE_MoveFrameData_HitBox_HitFrame { hit_type = hitType, attack_strength = BFE_Enum_Attack_Strength.Heavy });
        EntityRefBFE_CharacterEntity a = default, b = default;
        fx.Tick(f =>
        {
            a = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_A);
            b = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_B);
        });

        fx.Tick(f =>
        {
            var g = f.Global;
            // Sets up a freeze that is already running, with character a exempt from it. It is
            // written in the same tick as the hit, so the ticker meets both together.
            g->No_Except_Freeze_Frame = 10;
            g->Freeze_Frame = 30;
            g->Freeze_Exception_Target = BFE_Enum_FreezeExceptionTarget.Character;
            g->Freeze_Starter_Team = BFE_Enum_CharacterTeam.Team_A;
            f.GetBFE_CharacterEntity(a)->Freeze_Except = true;
            LandHit(f, a, b, hit, status);
        });

        var globals = fx.Frame.Global;
        // After a blocked Custom hit the 10 has just counted down to 9, and after an unblocked one
        // it is 0. A Heavy Hit writes its 16 in either case. Freeze_Frame keeps its 30 in this
        // tick, so cancelling ends the exceptions but leaves that counter alone.
        Assert.Equal((1, noExcept, 30), (globals->Till_Freeze_Frame, globals->No_Except_Freeze_Frame, globals->Freeze_Frame));
        Assert.Equal(exceptionKept, fx.Get(a)->Freeze_Except);
        // Cancelling clears the flag on the character, while the target kept in the globals stays
        // as it was.
        Assert.Equal(BFE_Enum_FreezeExceptionTarget.Character, globals->Freeze_Exception_Target);
    }
}
