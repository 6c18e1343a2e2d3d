/*
 * Runs a tutorial lesson whose single step scripts the computer opponent, and checks which buttons
 * the opponent holds. Scripted builds the lesson from Entry values and ticks until the step is
 * idle; from there the tests advance the runner and read CpuButtons. A test that changes facing,
 * flags or counters does so through beforeProgress in one tick and reads the buttons after a
 * second tick. Runners are disposable and belong to the test that asked for them.
 */
using static Brackenfall.Sim.BFE_Enum_CharacterBodyOrientation;
using static Brackenfall.Sim.Tests.Systems.Progress.LessonContent;
using Brackenfall.Sim.Tests.Systems.Progress;

namespace Brackenfall.Sim.Tests.Systems.Recognition;

/// <summary>The scripted opponent: the buttons it holds in its AI record on the step's time line.</summary>
public unsafe class OpponentScriptTests
{
    /// <summary>
    /// A channel left at No_Matter adds no button, so an entry with just an attack holds no
    /// direction. The start is relative to the step's counter, not to the match.
    /// </summary>
    private static BFE_AI_Input Entry(int start, int hold, BFE_Enum_AttackInput attack = BFE_Enum_AttackInput.No_Matter,
        BFE_Enum_MovementInput movement = BFE_Enum_MovementInput.No_Matter, bool hitConfirm = false) =>
        new() { relative_start_frame = start, hold_duration = hold, attack_input = attack, movement_input = movement, require_hit_confirm = hitConfirm };

    /// <summary>A lesson whose waiting step scripts the opponent with <paramref name="entries"/>, run to the step's first tick.</summary>
    private static LessonRunner Scripted(Action<BFE_TutorStep>? with, params BFE_AI_Input[] entries)
    {
        var content = new LessonContent();
        // The step waits for a menu press that the tests do not give, so it stays active while
        // they tick.
        var step = new BFE_TutorStep { require_menu_press = true, reset_step = false, control_opponent_input = true, control_opponent_input_list = [.. entries] };
        // Runs after the defaults are in place, so a test can override any of them, and before the
        // lesson is built from the step.
        with?.Invoke(step);
        var run = new LessonRunner(content, content.Lesson(Steps(step)));
        run.TickUntil(BFE_Enum_GameProgress.TUTORIAL_IDLE);
        return run;
    }

    /// <summary>The cpu's buttons on the next tick, with the cpu turned to <paramref name="facing"/> before it.</summary>
    private static string ButtonsFacing(LessonRunner run, BFE_Enum_CharacterBodyOrientation facing)
    {
        // The turn happens in the first tick and the buttons are read after the second, so the
        // script has to cover both; callers use a hold of 10000 for that.
        run.Tick(beforeProgress: f => run.Cpu->BFE_CharacterVortex.Body_Orientation = facing);
        run.Tick();
        return run.CpuButtons();
    }

    [Theory]
    [InlineData(BFE_Enum_MovementInput.Forward, Facing_Right, "Right")]
    [InlineData(BFE_Enum_MovementInput.Forward, Facing_Right_Crossed, "Right")]
    [InlineData(BFE_Enum_MovementInput.Forward, Facing_Left, "Left")]
    [InlineData(BFE_Enum_MovementInput.Backward, Facing_Right, "Left")]
    [InlineData(BFE_Enum_MovementInput.Backward, Facing_Left_Crossed, "Right")]
    [InlineData(BFE_Enum_MovementInput.Neutral, Facing_Right, "")]
    public void Directions_FollowTheOpponentsFacing(BFE_Enum_MovementInput movement, BFE_Enum_CharacterBodyOrientation facing, string expected)
    {
        // Forward is the side faced and Backward the other one. Crossed facings give the same side
        // as the plain ones here: Forward is Right for both Facing_Right and Facing_Right_Crossed.
        using var run = Scripted(null, Entry(0, 10000, movement: movement));
        Assert.Equal(expected, ButtonsFacing(run, facing));
    }

    [Theory]
    [InlineData(BFE_Enum_AttackInput.Swipe_Forward, Facing_Right, "Swipe_Right")]
    [InlineData(BFE_Enum_AttackInput.Swipe_Forward, Facing_Left, "Swipe_Left")]
    [InlineData(BFE_Enum_AttackInput.Swipe_Backward, Facing_Right, "Swipe_Left")]
    [InlineData(BFE_Enum_AttackInput.Swipe_Backward, Facing_Left, "Swipe_Right")]
    [InlineData(BFE_Enum_AttackInput.Swipe_Upward, Facing_Left, "Swipe_Up")]
    [InlineData(BFE_Enum_AttackInput.Swipe_Downward, Facing_Left, "Swipe_Down")]
    [InlineData(BFE_Enum_AttackInput.Skill_C, Facing_Left, "Skill_Btn_C")]
    [InlineData(BFE_Enum_AttackInput.Skill_Spec, Facing_Left, "Skill_Btn_Spec")]
    [InlineData(BFE_Enum_AttackInput.Skill_Super, Facing_Left, "Skill_Btn_Super")]
    [InlineData(BFE_Enum_AttackInput.Jump, Facing_Left, "Jump")]
    [InlineData(BFE_Enum_AttackInput.Release, Facing_Left, "")]
    public void Attacks_MapToTheirButtons_SwipesByFacing(BFE_Enum_AttackInput attack, BFE_Enum_CharacterBodyOrientation facing, string expected)
    {
        using var run = Scripted(null, Entry(0, 10000, attack));
        // Side swipes turn with the facing, while vertical swipes, skills and the jump keep their
        // button. Release is an attack value that holds nothing.
        Assert.Equal(expected, ButtonsFacing(run, facing));
    }

    [Fact]
    public void Entries_PlayOnTheStepsTimeLine_AndOverlappingEntriesAddUp()
    {
        // An entry covers its start up to, but not including, start plus hold: the tap is down at
        // 5, 6 and 7, the skill at 6 alone, and at 6 both are held.
        using var run = Scripted(null, Entry(5, 3, BFE_Enum_AttackInput.Tap), Entry(6, 1, BFE_Enum_AttackInput.Skill_A));

        var seen = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            int t = run.Counter; // what the opponent reads during the next tick
            run.Tick();
            seen.Add($"{t}:{run.CpuButtons()}");
        }

        Assert.Equal(["0:", "1:", "2:", "3:", "4:", "5:Tap", "6:Tap+Skill_Btn_A", "7:Tap", "8:", "9:"], seen);
    }

    [Fact]
    public void AnEntryWaitingForAHit_HoldsItsDirectionAlways_AndItsAttackOnlyOnceTheOpponentHasHit()
    {
        // The hit condition gates the attack and not the direction: Left alone at first, Left+Tap
        // once Hit_Confirm is set. The cpu still faces left from the first check.
        using var run = Scripted(null, Entry(0, 10000, BFE_Enum_AttackInput.Tap, BFE_Enum_MovementInput.Forward, hitConfirm: true));

        Assert.Equal("Left", ButtonsFacing(run, Facing_Left));
        run.Tick(beforeProgress: f => run.Cpu->BFE_CharacterVortex.Hit_Confirm = true);
        run.Tick();
        Assert.Equal("Left+Tap", run.CpuButtons());
    }

    [Fact]
    public void WhileThePlayersAreLocked_AnOpponentThatWaitsForPlay_HoldsNothing_AndItsCountersAreCleared()
    {
        using var run = Scripted(step => step.control_lock_input = true, Entry(0, 10000, BFE_Enum_AttackInput.Tap, BFE_Enum_MovementInput.Forward));
        // Confirms that the lock is really on; otherwise the empty buttons below could have
        // another cause.
        Assert.False(run.G->Game_Progress_Playable);
        // Seeds a count, so that the 0 checked below shows an actual clearing and not a counter
        // that was never used.
        run.Tick(beforeProgress: f => run.Cpu->BFE_InputBuffer.Tap = 5);
        run.Tick();

        Assert.Equal("", run.CpuButtons());
        Assert.Equal(0, run.Cpu->BFE_InputBuffer.Tap);
    }

    [Fact]
    public void AnOpponentThatNeedNotWaitForPlay_PlaysItsScriptWhileThePlayersAreLocked()
    {
        using var run = Scripted(step =>
        {
            step.control_lock_input = true;
            // This is what separates the case from the locked one above, where the flag keeps its
            // default and the opponent holds nothing.
            step.control_opponent_input_require_playable = false;
        }, Entry(0, 10000, BFE_Enum_AttackInput.Tap));
        run.Tick();

        Assert.Equal("Tap", run.CpuButtons());
    }

    [Fact]
    public void OnceTheStepsGoalsAreMet_OrWithoutALesson_TheOpponentLetsEverythingGo()
    {
        using (var run = Scripted(step => step.control_opponent_input_require_playable = false, Entry(0, 10000, BFE_Enum_AttackInput.Tap)))
        {
            run.Tick();
            // Shows the tap held before the goals are met, so the later release can be put down to
            // Tutor_Steppass.
            Assert.Equal("Tap", run.CpuButtons());
            run.Tick(beforeProgress: f => f.Global->Tutor_Steppass = true);
            run.Tick();
            Assert.Equal("", run.CpuButtons());
        }

        using (var run = Scripted(null, Entry(0, 10000, BFE_Enum_AttackInput.Tap)))
        {
            // The new link leaves the opponent without a lesson, and the script stops on the very
            // next tick.
            run.Config.tutor_lesson = new BFE_TutorLessonLink("00000000-0000-4000-8000-00000000dead");
            run.Tick();
            Assert.Equal("", run.CpuButtons());
        }
    }
}
