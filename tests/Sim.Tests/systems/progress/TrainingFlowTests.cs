/*
 * Checks how the progress controller runs a practice fight: the sync phase, the endless play
 * phase, and the refilling of health, meter and skill stocks. Each test builds a Practice, which
 * owns the fixture and has added both fighters by the time its constructor returns. A test then
 * writes the state it needs inside a tick callback, which runs before the systems, and asserts on
 * the frame that tick leaves behind. Because the controller acts in the same tick, one call to
 * Tick is often both the set-up and the step under test.
 */
using Brackenfall.Lockstep;
using static Brackenfall.Sim.BFE_Enum_DummyHealthOption;

namespace Brackenfall.Sim.Tests.Systems.Progress;

public unsafe class TrainingFlowTests
{
    /// <summary>A practice fight under the progress controller: the player (team A) at -3, the dummy (team B) at 3.</summary>
    private sealed class Practice : IDisposable
    {
        public Practice(BFE_Enum_GameMode mode = BFE_Enum_GameMode.Training)
        {
            // The controller is the one system passed in, so the tests set moves, combos and
            // counters by hand instead of playing them out.
            Fx = new FightFixture(null, new BFE_GameSystem_ProgressController());
            Fx.Config.bfe_game_mode = mode;
            // The fighter references are assigned inside this callback, so they are usable once
            // the tick has run. The guard break amount of 150 set here is the value the health
            // restore test later expects on the meter.
            Fx.Tick(f =>
            {
                f.Global->Guard_Break_Amount = 150;
                Player = Fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_A, x: -3);
                Dummy = Fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_B, x: 3, facing: BFE_Enum_CharacterBodyOrientation.Facing_Left);
            });
        }

        public FightFixture Fx { get; }
        public EntityRefBFE_CharacterEntity Player { get; private set; }
        public EntityRefBFE_CharacterEntity Dummy { get; private set; }

        public BFE_CharacterEntity* Get(EntityRefBFE_CharacterEntity c) => Fx.Get(c);

        public void Dispose() => Fx.Dispose();
    }

    [Theory]
    [InlineData(BFE_Enum_GameMode.Training)]
    [InlineData(BFE_Enum_GameMode.Test_Scene)]
    public void Syncing_LastsUntilSetUpAndSixtyOneTicks_ThenPlayNeverEnds(BFE_Enum_GameMode mode)
    {
        using var practice = new Practice(mode);
        var fx = practice.Fx;
        fx.Tick(f =>
        {
            f.Global->Game_Progress = BFE_Enum_GameProgress.SYNCING;
            // A counter of 70 is already past the wait, so the missing set-up flag is what holds
            // the match in SYNCING. The clock still goes from 12 to 99, which shows that it is
            // reset during syncing too.
            f.Global->Game_Progress_Counter = 70;
            f.Global->Game_Progress_Playable = false;
            f.Global->Game_Time = 12;
        });
        Assert.Equal((BFE_Enum_GameProgress.SYNCING, 99), (fx.Frame.Global->Game_Progress, fx.Frame.Global->Game_Time.AsInt)); // set-up not complete

        fx.Tick(f =>
        {
            f.Global->Game_Setup_Completed = true;
            // Puts the counter right at the boundary: with set-up complete, 60 is still too low in
            // this tick, and the next tick switches to PLAY with the counter at 0.
            f.Global->Game_Progress_Counter = 60;
        });
        Assert.Equal(BFE_Enum_GameProgress.SYNCING, fx.Frame.Global->Game_Progress);
        fx.Tick();
        Assert.Equal((BFE_Enum_GameProgress.PLAY, 0), (fx.Frame.Global->Game_Progress, fx.Frame.Global->Game_Progress_Counter));

        for (int i = 0; i < 200; i++)
        {
            // Winding the clock down to 3 before each tick proves that it is put back to 99 every
            // time. The counter likewise reads 1 after each pass instead of growing, so no time
            // limit is ever reached.
            fx.Tick(f => f.Global->Game_Time = 3);
            Assert.Equal(BFE_Enum_GameProgress.PLAY, fx.Frame.Global->Game_Progress);
            Assert.Equal(1, fx.Frame.Global->Game_Progress_Counter);
            Assert.Equal(99, fx.Frame.Global->Game_Time.AsInt);
            Assert.True(fx.Frame.Global->Game_Progress_Playable);
        }
    }

    /// <summary>
    /// Columns are the side knocked out, its option, then the solid and recoverable health expected
    /// after the restore. The fighter starts from -20 and 0, which is why the unknown option
    /// expects those same numbers.
    /// </summary>
    public static TheoryData<BFE_Enum_CharacterTeam, BFE_Enum_DummyHealthOption, int, int> Restores => new()
    {
        { BFE_Enum_CharacterTeam.Team_B, Full, 1000, 1000 },
        { BFE_Enum_CharacterTeam.Team_B, FHGB, 700, 1000 },
        { BFE_Enum_CharacterTeam.Team_B, Critical, 150, 150 },
        { BFE_Enum_CharacterTeam.Team_A, FHGB, 700, 1000 },
        { BFE_Enum_CharacterTeam.Team_A, (BFE_Enum_DummyHealthOption)7, -20, 0 }, // an unknown option changes nothing
    };

    // The side's option is applied once the knocked-out fighter is up and the opponent's combo is over.
    [Theory]
    [MemberData(nameof(Restores))]
    public void AKnockedOutFighter_GetsItsHealthBack_ByItsSidesOption(BFE_Enum_CharacterTeam team, BFE_Enum_DummyHealthOption option, int solid, int recoverable)
    {
        using var practice = new Practice();
        var fx = practice.Fx;
        // The other side gets Full, so reading the wrong side's option would give 1000 and 1000
        // and fail each row that expects something else.
        fx.Config.dummy_health_option = team == BFE_Enum_CharacterTeam.Team_B ? option : Full;
        fx.Config.player_health_option = team == BFE_Enum_CharacterTeam.Team_A ? option : Full;
        var down = team == BFE_Enum_CharacterTeam.Team_A ? practice.Player : practice.Dummy;
        var other = team == BFE_Enum_CharacterTeam.Team_A ? practice.Dummy : practice.Player;

        fx.Tick(f =>
        {
            FightFixture.SetMove(f, down, fx.Standard(BFE_Enum_Move_Index.Recovery_Ground_FaceUp), 0);
            ref var m = ref f.GetBFE_CharacterEntity(down)->BFE_CharacterMeter;
            m.HP_Solid = -20;
            m.HP_Recoverable = 0;
            m.HP_GuardBreakAmount = 40;
            f.GetBFE_CharacterEntity(other)->BFE_CharacterMeter.Combo = 4;
        });
        Assert.Equal(0, practice.Get(down)->BFE_CharacterMeter.HP_Recoverable.AsInt); // the combo goes on

        // Ending the opponent's combo is the sole change from the tick before, so it alone
        // triggers the restore. The guard break amount goes from 40 to 150 in every row, even with
        // the unknown option.
        fx.Tick(f => f.GetBFE_CharacterEntity(other)->BFE_CharacterMeter.Combo = 0);
        ref var after = ref practice.Get(down)->BFE_CharacterMeter;
        Assert.Equal((solid, recoverable, 150), (after.HP_Solid.AsInt, after.HP_Recoverable.AsInt, after.HP_GuardBreakAmount.AsInt));
    }

    // Back in an idle move the restore also ends any combo breaker; in other moves nothing happens.
    [Theory]
    [InlineData(BFE_Enum_Move_Index.Walk_Forward, true)]
    [InlineData(BFE_Enum_Move_Index.Emo_Taunt, false)]
    [InlineData(BFE_Enum_Move_Index.Jump_Landing, false)]
    public void RestoringFromAnIdleMove_ClearsTheComboBreakers(BFE_Enum_Move_Index move, bool restored)
    {
        using var practice = new Practice();
        var fx = practice.Fx;
        fx.Tick(f =>
        {
            FightFixture.SetMove(f, practice.Dummy, fx.Standard(move), 0);
            // Health below zero counts as knocked out, just as the exact zero in the test above
            // does.
            f.GetBFE_CharacterEntity(practice.Dummy)->BFE_CharacterMeter.HP_Recoverable = -5;
            f.Global->ComboBreaker_TeamA = 2;
            f.Global->ComboBreaker_TeamB = 3;
        });

        Assert.Equal(restored ? 1000 : -5, practice.Get(practice.Dummy)->BFE_CharacterMeter.HP_Recoverable.AsInt);
        // Both teams' counters are cleared although the dummy alone was restored; when the move
        // does not allow a restore, 2 and 3 stay as they were.
        Assert.Equal(restored ? (0, 0) : (2, 3), (fx.Frame.Global->ComboBreaker_TeamA, fx.Frame.Global->ComboBreaker_TeamB));
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("combo", false)]
    [InlineData("breaker", false)]
    [InlineData("other-breaker", true)]
    [InlineData("computer", false)]
    [InlineData("busy", false)]
    public void AnIdlePlayer_OutOfAnyCombo_GetsItsMeterAndStocksBack(string state, bool refilled)
    {
        using var practice = new Practice();
        var fx = practice.Fx;
        fx.Tick(f =>
        {
            var c = f.GetBFE_CharacterEntity(practice.Player);
            ref var m = ref c->BFE_CharacterMeter;
            m.SP = 10;
            m.Skill_1 = new BFE_SkillCoolDown { Stock = 0, Stock_Max = 2 };
            m.Skill_2 = new BFE_SkillCoolDown { Stock = 0, Stock_Max = 1 };
            // Starts partly filled, so the expected 3 shows a refill up to Stock_Max rather than a
            // single stock being added.
            m.Skill_3 = new BFE_SkillCoolDown { Stock = 1, Stock_Max = 3 };
            m.Skill_General = new BFE_SkillCoolDown { Stock = 0, Stock_Max = 1 };
            m.Skill_Spec = new BFE_SkillCoolDown { Stock = 0, Stock_Max = 2 };
            if (state == "combo") m.Combo = 2;
            if (state == "breaker") f.Global->ComboBreaker_TeamA = 1;
            // The player is on team A, so a breaker counted for team B does not hold back the
            // refill.
            if (state == "other-breaker") f.Global->ComboBreaker_TeamB = 1;
            if (state == "computer") c->Character_Type = BFE_Enum_CharacterType.AI_Character;
            if (state == "busy") FightFixture.SetMove(f, practice.Player, fx.Standard(BFE_Enum_Move_Index.Recovery_Ground_FaceDown), 0);
        });

        ref var after = ref practice.Get(practice.Player)->BFE_CharacterMeter;
        var expected = refilled ? (100, 2, 1, 3, 1, 2) : (10, 0, 0, 1, 0, 0);
        Assert.Equal(expected, (after.SP.AsInt, after.Skill_1.Stock, after.Skill_2.Stock, after.Skill_3.Stock, after.Skill_General.Stock, after.Skill_Spec.Stock));
    }
}
