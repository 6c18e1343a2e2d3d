using Brackenfall.Lockstep;
using static Brackenfall.Sim.BFE_Enum_GameProgress;
using static Brackenfall.Sim.Tests.Systems.Progress.LessonContent;

namespace Brackenfall.Sim.Tests.Systems.Progress;

/// <summary>Step goals, pauses and panels of a lesson step.</summary>
public unsafe class StepGoalTests
{
    /// <summary>A lesson of <paramref name="step"/> and a waiting step after it, run to the first tick of <paramref name="step"/>.</summary>
    private static LessonRunner Playing(BFE_TutorStep step)
    {
        var content = new LessonContent();
        var run = new LessonRunner(content, content.Lesson(Steps(step, new BFE_TutorStep { require_menu_press = true, reset_step = false })));
        run.TickUntil(TUTORIAL_IDLE);
        return run;
    }

    // ---- goals ---------------------------------------------------------------------------------

    // The player stands at -1 and the cpu at 2: the distance is 3.
    [Theory]
    [InlineData(BFE_Enum_MeterConditionSign.EQUAL, "3", true)]
    [InlineData(BFE_Enum_MeterConditionSign.EQUAL, "2.5", false)]
    [InlineData(BFE_Enum_MeterConditionSign.LARGER_THAN, "3", false)]
    [InlineData(BFE_Enum_MeterConditionSign.LARGER_OR_EQUAL, "3", true)]
    [InlineData(BFE_Enum_MeterConditionSign.SMALLER_THAN, "3", false)]
    [InlineData(BFE_Enum_MeterConditionSign.SMALLER_THAN, "3.5", true)]
    [InlineData(BFE_Enum_MeterConditionSign.SMALLER_OR_EQUAL, "3", true)]
    public void TheDistanceGoal_ComparesTheHorizontalDistanceBetweenTheFighters(BFE_Enum_MeterConditionSign sign, string number, bool passes)
    {
        using var run = Playing(new BFE_TutorStep
        {
            reset_step = false,
            control_player_position = true,
            player_position = new FPVector2(-1, 0),
            control_opponent_position = true,
            opponent_position = new FPVector2(2, 0),
            require_distant = true,
            require_distant_sign = sign,
            require_distant_number = FPParser.Parse(number),
        });
        run.Tick();
        Assert.Equal(passes, run.G->Tutor_Steppass);
    }

    [Fact]
    public void EveryGoalTheStepSets_MustHold()
    {
        // A combo of 2 by either side and the opponent at 300 or less.
        using var run = Playing(new BFE_TutorStep
        {
            reset_step = false,
            require_combo = true,
            require_combo_number = 2,
            require_cpu_hp = true,
            require_cpu_hp_number = 300,
        });
        run.Tick(beforeProgress: f => run.Player->BFE_CharacterMeter.Combo = 2);
        Assert.False(run.G->Tutor_Steppass);
        run.Tick(beforeProgress: f =>
        {
            run.Cpu->BFE_CharacterMeter.Combo = 2;
            run.Cpu->BFE_CharacterMeter.HP_Recoverable = 300;
        });
        Assert.True(run.G->Tutor_Steppass);
    }

    [Fact]
    public void AMenuPress_IsUsedUpByTheCheck_EvenWhenAnotherGoalFails()
    {
        using var run = Playing(new BFE_TutorStep { reset_step = false, require_combo = true, require_combo_number = 1, require_menu_press = true });

        run.Tick("Menu_Press");
        Assert.False(run.Player->BFE_InputBuffer.Final_Menu_Pressed);
        Assert.False(run.G->Tutor_Steppass);
    }

    // A blocked hit used to count on every tick its blocked move lasted, so one block could meet
    // "10 blocks". Each landed block now counts once.
    [Fact]
    public void EachBlock_CountsOnce_HoweverLongTheBlockedMoveLasts()
    {
        using var run = Playing(new BFE_TutorStep { reset_step = false, require_block = true, require_block_number = 3 });

        void Block() => run.Tick(beforeProgress: f =>
        {
            // The cpu's attack lands on the guarding player this tick.
            var hit = f.CreateBFE_AttackEntity();
            hit->Fields.Hit_Status = BFE_Enum_Attack_HitStatus.Defended;
            hit->Fields.Last_Hit_Frame = f.Number;
            run.Player->BFE_CharacterVortex.Attacked_By = hit->EntityRef;
            run.Cpu->BFE_CharacterVortex.Hit_Defend = true;
        });

        Block();
        for (int i = 0; i < 10; i++)
            run.Tick(beforeProgress: f => run.Cpu->BFE_CharacterVortex.Hit_Defend = true); // the blocked move goes on
        Assert.Equal((1, false), (run.G->Tutor_BlockCounter, run.G->Tutor_Steppass));

        Block();
        Block();
        Assert.Equal(3, run.G->Tutor_BlockCounter);
        Assert.True(run.G->Tutor_Steppass);
    }

    // ---- pauses --------------------------------------------------------------------------------

    /// <summary>A step whose player script pauses at counter 10 until a tap, held for <paramref name="hold"/> ticks.</summary>
    private static BFE_TutorStep PauseForTap(int hold) => new()
    {
        reset_step = false,
        require_move = true,
        require_move_name = "Punch",
        control_player_input = true,
        control_player_input_list =
        [
            new() { relative_start_frame = 10, hold_duration = hold, attack_input = BFE_Enum_AttackInput.Tap, require_hit_confirm = true },
        ],
    };

    [Fact]
    public void APauseEntry_FreezesTheGameAtItsStart_UntilThePlayerEntersItsInput()
    {
        using var run = Playing(PauseForTap(hold: 30));
        run.TickUntil(() => run.Counter == 10, limit: 20);
        run.Tick();

        // Frozen from the entry's start, with the time line moved on by one.
        Assert.True(BFE_GameSystem_Helper.IsFreezed(run.Frame));
        Assert.Equal((TUTORIAL_PLAY, 11), (run.Progress, run.Counter));
        run.Ticks(30, "Skill_Btn_A");
        run.Tick(); // the skill button's release is the input of this tick
        Assert.True(BFE_GameSystem_Helper.IsFreezed(run.Frame));
        Assert.Equal(11, run.Counter);

        run.Tick("Tap");
        Assert.False(BFE_GameSystem_Helper.IsFreezed(run.Frame));
        Assert.Equal(12, run.Counter);
        run.TickUntil(() => run.G->Tutor_Steppass, limit: 5, buttons: "Tap");
        Assert.Equal("Punch", run.MoveOf(run.Player));
    }

    // A hold below 2 left the pause's window empty: the game froze for 9,999,999 ticks and no
    // input could end it. Such an entry is held for the shortest hold that has a window.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void APauseEntryHeldForLessThanTwoTicks_IsStillEndedByItsInput(int hold)
    {
        using var run = Playing(PauseForTap(hold));
        run.TickUntil(() => run.Counter == 10, limit: 20);
        run.Ticks(5);
        Assert.True(BFE_GameSystem_Helper.IsFreezed(run.Frame));

        run.Tick("Tap");

        Assert.False(BFE_GameSystem_Helper.IsFreezed(run.Frame));
        Assert.Equal(BFE_Enum_AttackInput.Tap, run.Player->BFE_InputBuffer.Final_Attack);
    }

    [Fact]
    public void APanelStep_FreezesTheGameFromItsStart_AndTheMenuButtonRestartsItsTimeLine()
    {
        var content = new LessonContent();
        var panel = new BFE_TutorStep { display_video = true, reset_step = false, require_combo = true, require_combo_number = 1 };
        using var run = new LessonRunner(content, content.Lesson(Steps(panel)));
        run.TickUntil(TUTORIAL_IDLE);
        run.Ticks(40);
        Assert.True(BFE_GameSystem_Helper.IsFreezed(run.Frame));
        Assert.False(run.G->Tutor_Steppass);

        run.Tick("Menu_Press");

        Assert.False(BFE_GameSystem_Helper.IsFreezed(run.Frame));
        Assert.True(run.G->Game_Progress_Playable);
        Assert.Equal(1, run.Counter); // set to 0 by the release, then one tick on
    }

    // A step that was passed while its own pause still held the game (a panel step without a
    // menu-press goal, say) left the game frozen with nothing able to end the freeze, and the
    // flow stuck between steps. The pause now ends with the step.
    [Fact]
    public void AStepPassedDuringItsOwnPause_TakesThePauseWithIt()
    {
        var content = new LessonContent();
        var panelWithoutGoal = new BFE_TutorStep { display_prefab = true };
        var next = new BFE_TutorStep { require_menu_press = true, reset_step = false };
        using var run = new LessonRunner(content, content.Lesson(Steps(panelWithoutGoal, next)));
        run.TickUntil(TUTORIAL_IDLE);
        run.Tick();
        Assert.Equal(TUTORIAL_STEP_PASS, run.Progress);

        run.TickUntil(TUTORIAL_IDLE, limit: 40);

        Assert.Equal((0, 1), run.Indices);
        Assert.False(BFE_GameSystem_Helper.IsFreezed(run.Frame));
    }
}
