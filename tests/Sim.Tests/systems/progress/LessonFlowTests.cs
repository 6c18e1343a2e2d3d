using Brackenfall.Lockstep;
using static Brackenfall.Sim.BFE_Enum_GameProgress;
using static Brackenfall.Sim.Tests.Systems.Progress.LessonContent;

namespace Brackenfall.Sim.Tests.Systems.Progress;

/// <summary>The lesson flow played over the whole tick schedule, with the test as the lesson runner.</summary>
public unsafe class LessonFlowTests
{
    /// <summary>A step that waits: its only goal is a menu press that never comes, and it is not timed.</summary>
    private static BFE_TutorStep Waiting() => new() { require_menu_press = true, reset_step = false };

    private static BFE_TutorStep PunchTo(int frame, bool reset = true) =>
        new() { require_move = true, require_move_name = "Punch", require_move_frame = frame, reset_step = reset };

    private static int PassLines(LessonRunner run) =>
        run.LogEntries.Count(e => e.Level == LogLevel.Info && e.Message.EndsWith("  TUTORIAL_STEP_PASS", StringComparison.Ordinal));

    [Fact]
    public void ATwoStepLesson_IsPlayedThroughSessionSuccess_AndLessonCompleted_ByScriptedInputs()
    {
        var content = new LessonContent();
        // Step 1 shows a panel that the menu button dismisses; step 2 asks for a punch played to its 5th frame.
        var panel = new BFE_TutorStep { display_tooltip = true, require_menu_press = true };
        var lesson = content.Lesson(Steps(panel, PunchTo(5)));
        using var run = new LessonRunner(content, lesson);

        // Set-up completed on the first tick: the flow starts between steps, with both indices 0.
        Assert.Equal((TUTORIAL_STEP_PASS, 0, (0, 0)), (run.Progress, run.Counter, run.Indices));
        Assert.Equal(99, run.G->Game_Time.AsInt);

        // The pause between steps lasts 32 ticks; then the panel step begins and the game freezes.
        Assert.Equal(32, run.TickUntil(TUTORIAL_IDLE));
        run.Ticks(20);
        Assert.True(BFE_GameSystem_Helper.IsFreezed(run.Frame));
        Assert.Equal((TUTORIAL_IDLE, 0, false), (run.Progress, run.Counter, run.G->Tutor_Steppass));

        // The menu button dismisses the panel and passes the step on the same tick.
        run.Tick("Menu_Press");
        Assert.False(BFE_GameSystem_Helper.IsFreezed(run.Frame));
        Assert.Equal((TUTORIAL_STEP_PASS, true, false), (run.Progress, run.G->Tutor_Steppass, run.G->Game_Progress_Playable));
        Assert.Equal(1, PassLines(run));

        run.TickUntil(TUTORIAL_IDLE);
        Assert.Equal((0, 1), run.Indices);
        Assert.True(run.G->Game_Progress_Playable);

        // A tap starts the punch; the step passes once the punch reaches its 5th frame.
        run.Tick("Tap");
        Assert.Equal(("Punch", TUTORIAL_PLAY), (run.MoveOf(run.Player), run.Progress));
        run.TickUntil(TUTORIAL_STEP_PASS, limit: 10);
        Assert.Equal(5, run.Frame.GetBFE_MoveEntity(run.Player->Current_Move)->Local_Frame);
        Assert.Equal(2, PassLines(run));

        // After the last step the session is a success; it waits for the lesson runner.
        run.TickUntil(TUTORIAL_SESSION_SUCCESS);
        Assert.Equal((0, 2), run.Indices);
        run.Ticks(200);
        Assert.Equal(TUTORIAL_SESSION_SUCCESS, run.Progress);

        // Next_Session in the last session completes the lesson; 152 ticks later the game ends.
        run.Command(BFE_Enum_TutorialCommand.Next_Session);
        Assert.Equal(TUTORIAL_LESSON_COMPLETED, run.Progress);
        Assert.Equal(152, run.TickUntil(GAME_END));
        Assert.False(run.G->Game_Progress_Playable);
    }

    // Session 1 step 1 (the second session's second step) is current when the command is sent.
    [Theory]
    [InlineData(BFE_Enum_TutorialCommand.Restart_ThisSession, TUTORIAL_STEP_PASS, 1, 0, false)]
    [InlineData(BFE_Enum_TutorialCommand.Restart_LastSession, TUTORIAL_STEP_PASS, 0, 0, false)]
    [InlineData(BFE_Enum_TutorialCommand.Restart, TUTORIAL_STEP_PASS, 0, 0, false)]
    [InlineData(BFE_Enum_TutorialCommand.Next_Session, TUTORIAL_LESSON_COMPLETED, 1, 0, false)]
    [InlineData(BFE_Enum_TutorialCommand.Skip_Step, TUTORIAL_STEP_PASS, 1, 1, true)]
    [InlineData(BFE_Enum_TutorialCommand.Skip_Session, TUTORIAL_IDLE, 1, 1, false)]
    public void EveryCommand_IsActedOnInIdle_AndClearedToNone(BFE_Enum_TutorialCommand command, BFE_Enum_GameProgress progress,
        int session, int step, bool steppass)
    {
        var content = new LessonContent();
        using var run = new LessonRunner(content, content.Lesson(Steps(Waiting(), Waiting()), Steps(Waiting(), Waiting())));
        run.TickUntil(TUTORIAL_IDLE);
        run.Command(BFE_Enum_TutorialCommand.Next_Session);
        run.TickUntil(TUTORIAL_IDLE);
        run.Command(BFE_Enum_TutorialCommand.Skip_Step);
        run.TickUntil(TUTORIAL_IDLE);
        Assert.Equal((1, 1), run.Indices);

        // Sent in idle, a command is acted on, and cleared, in the very next tick.
        int ticks = run.Command(command);

        Assert.Equal(1, ticks);
        Assert.Equal(BFE_Enum_TutorialCommand.None, run.Config.tutor_command);
        Assert.Equal((progress, session, step, steppass), (run.Progress, run.Indices.Session, run.Indices.Step, run.G->Tutor_Steppass));
    }

    [Fact]
    public void ACommandSentBetweenSteps_WaitsForTheFirstIdleTick()
    {
        var content = new LessonContent();
        using var run = new LessonRunner(content, content.Lesson(Steps(Waiting(), Waiting())));

        Assert.Equal(TUTORIAL_STEP_PASS, run.Progress);
        int ticks = run.Command(BFE_Enum_TutorialCommand.Skip_Step);

        Assert.Equal(33, ticks); // the 32 ticks of the pause, then the first tick of the step
        Assert.Equal((TUTORIAL_STEP_PASS, true), (run.Progress, run.G->Tutor_Steppass));
        run.TickUntil(TUTORIAL_IDLE);
        Assert.Equal((0, 1), run.Indices);
    }

    [Fact]
    public void RestartLastSession_InTheFirstSession_RestartsIt_AndRestartFromALaterSessionGoesBackToTheFirst()
    {
        var content = new LessonContent();
        using var run = new LessonRunner(content, content.Lesson(Steps(Waiting(), Waiting()), Steps(Waiting(), Waiting())));
        run.TickUntil(TUTORIAL_IDLE);
        run.Command(BFE_Enum_TutorialCommand.Skip_Step);
        run.TickUntil(TUTORIAL_IDLE);
        Assert.Equal((0, 1), run.Indices);

        run.Command(BFE_Enum_TutorialCommand.Restart_LastSession);
        run.TickUntil(TUTORIAL_IDLE);
        Assert.Equal((0, 0), run.Indices);

        run.Command(BFE_Enum_TutorialCommand.Next_Session);
        run.TickUntil(TUTORIAL_IDLE);
        run.Command(BFE_Enum_TutorialCommand.Skip_Step);
        run.TickUntil(TUTORIAL_IDLE);
        Assert.Equal((1, 1), run.Indices);
        run.Command(BFE_Enum_TutorialCommand.Restart);
        run.TickUntil(TUTORIAL_IDLE);
        Assert.Equal((0, 0), run.Indices);
    }

    [Fact]
    public void AfterASession_ACommandTakesEffectOnceTheCounterReaches91()
    {
        var content = new LessonContent();
        using var run = new LessonRunner(content, content.Lesson(Steps(new BFE_TutorStep()), Steps(Waiting())));
        run.TickUntil(TUTORIAL_SESSION_SUCCESS);

        Assert.Equal(92, run.Command(BFE_Enum_TutorialCommand.Next_Session));
        Assert.Equal((TUTORIAL_STEP_PASS, 1, 0), (run.Progress, run.Indices.Session, run.Indices.Step));
        run.TickUntil(TUTORIAL_IDLE);
        Assert.Equal((1, 0), run.Indices);
    }

    [Theory]
    [InlineData("00000000-0000-4000-8000-00000000dead")] // no asset
    [InlineData(null)]                                   // the fixture character: not a lesson
    public void ALessonThatDoesNotExist_StaysBetweenSteps_WithOneError_AndItsCommandsWait(string? guid)
    {
        var content = new LessonContent();
        using var run = new LessonRunner(content, content.Lesson(Steps(new BFE_TutorStep())), guid ?? content.Character.Guid);
        run.Config.tutor_command = BFE_Enum_TutorialCommand.Next_Session;

        run.Ticks(100);

        Assert.Equal((TUTORIAL_STEP_PASS, BFE_Enum_TutorialCommand.Next_Session), (run.Progress, run.Config.tutor_command));
        Assert.Single(run.LogEntries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void AStepWithoutGoals_IsPassedOnItsFirstIdleTick_AndLogged()
    {
        var content = new LessonContent();
        using var run = new LessonRunner(content, content.Lesson(Steps(new BFE_TutorStep(), Waiting())));
        run.TickUntil(TUTORIAL_IDLE);
        int frame = run.Frame.Number;

        run.Tick();

        Assert.Equal(TUTORIAL_STEP_PASS, run.Progress);
        Assert.Contains(run.LogEntries, e => e.Level == LogLevel.Info && e.Message == $"{frame + 1}  TUTORIAL_STEP_PASS");
    }

    [Fact]
    public void ATimedStep_IsResetInIdleAfterItsTime_NotWhileThePlayerActs_AndThePauseLasts62Ticks()
    {
        var content = new LessonContent();
        var step = Waiting();
        step.reset_step = true;
        step.reset_frame = 100;
        step.control_player_position = true;
        step.player_position = new FPVector2(-2, 0);
        using var run = new LessonRunner(content, content.Lesson(Steps(step)));
        run.TickUntil(TUTORIAL_IDLE);

        // Walking (forward held) keeps the step in play past its time.
        run.Ticks(110, "Right");
        Assert.Equal((TUTORIAL_PLAY, 110), (run.Progress, run.Counter));

        // Back in idle with the counter past 100, the step is reset at once.
        run.TickUntil(() => run.Progress != TUTORIAL_PLAY, limit: 5);
        run.Tick();
        Assert.Equal(TUTORIAL_STEP_RESET, run.Progress);
        Assert.Equal(-2, run.Player->Transform2D.Position.X.AsInt);
        run.Tick();
        Assert.False(run.G->Game_Progress_Playable);

        Assert.Equal(61, run.TickUntil(TUTORIAL_IDLE));
        Assert.True(run.G->Game_Progress_Playable);
    }

    [Fact]
    public void AContinuousSession_PassesStepByStep_WithoutResets_AndGoesBackToItsFirstStepWhenThePlayerStops()
    {
        var content = new LessonContent();
        var walk = new BFE_TutorStep { require_move = true, require_move_name = "Walk_Forward", reset_step = false };
        var chain = Chain(walk, PunchTo(0, reset: false), PunchTo(15));
        using var run = new LessonRunner(content, content.Lesson(chain, Steps(Waiting())));
        run.TickUntil(TUTORIAL_IDLE);

        // Walking passes step 1: step 2 is current on the next tick, in the same state, with no reset.
        run.Tick("Right");
        Assert.Equal((0, 1), run.Indices);
        int counter = run.Counter;
        run.Ticks(3, "Right");
        Assert.Equal((TUTORIAL_PLAY, counter + 3, (0, 1)), (run.Progress, run.Counter, run.Indices));

        // Stopping in a step that is not timed sends the chain back to its first step.
        run.TickUntil(TUTORIAL_IDLE, limit: 5);
        Assert.Equal((0, 0), run.Indices);

        // Walk, then punch from the walk and hold the punch to frame 15: the whole chain in one go.
        run.Ticks(2, "Right");
        Assert.Equal((0, 1), run.Indices);
        run.Tick("Right+Tap");
        Assert.Equal(("Punch", (0, 2)), (run.MoveOf(run.Player), run.Indices));
        run.TickUntil(() => run.Indices.Step == 3, limit: 20);
        Assert.Equal(4, PassLines(run)); // the walk twice, then both punch steps
        run.Tick();
        Assert.Equal(TUTORIAL_SESSION_SUCCESS, run.Progress);
    }

    [Fact]
    public void SkipStep_InAContinuousSession_MakesTheNextStepCurrentAtOnce()
    {
        var content = new LessonContent();
        using var run = new LessonRunner(content, content.Lesson(Chain(Waiting(), Waiting())));
        run.TickUntil(TUTORIAL_IDLE);

        run.Command(BFE_Enum_TutorialCommand.Skip_Step);

        Assert.Equal((TUTORIAL_IDLE, (0, 1), false), (run.Progress, run.Indices, run.G->Tutor_Steppass));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheGoalCheck_NeverLeavesAFighterKnockedOut(bool cpuDown)
    {
        var content = new LessonContent();
        var step = new BFE_TutorStep { reset_step = false };
        if (cpuDown) { step.require_cpu_hp = true; step.require_cpu_hp_number = 0; }
        else { step.require_player_hp = true; step.require_player_hp_number = 0; }
        using var run = new LessonRunner(content, content.Lesson(Steps(step, Waiting())));
        run.TickUntil(TUTORIAL_IDLE);

        // A combo by the other side keeps the flow from refilling the downed fighter first.
        run.Tick(beforeProgress: f =>
        {
            var down = cpuDown ? run.Cpu : run.Player;
            var other = cpuDown ? run.Player : run.Cpu;
            down->BFE_CharacterMeter.HP_Recoverable = 0;
            other->BFE_CharacterMeter.Combo = 1;
        });

        var fighter = cpuDown ? run.Cpu : run.Player;
        // The goal saw the knock-out; the fighter is raised to 1 and falls, standing on the floor.
        Assert.True(run.G->Tutor_Steppass);
        Assert.Equal(FP._1, fighter->BFE_CharacterMeter.HP_Recoverable);
        Assert.Equal("Reaction_Fall", run.MoveOf(fighter));
        // A player no longer idle takes the idle state to play first; the passed step then ends there.
        Assert.Equal(cpuDown ? TUTORIAL_STEP_PASS : TUTORIAL_PLAY, run.Progress);
        run.Tick();
        Assert.Equal(TUTORIAL_STEP_PASS, run.Progress);
    }

    [Fact]
    public void BetweenSteps_AnOpponentLyingOnTheGroundWithOneHealth_GetsItsFullHealthBack()
    {
        var content = new LessonContent();
        var step = new BFE_TutorStep { require_cpu_hp = true, require_cpu_hp_number = 0 };
        using var run = new LessonRunner(content, content.Lesson(Steps(step, Waiting())));
        run.TickUntil(TUTORIAL_IDLE);
        run.Tick(beforeProgress: f =>
        {
            run.Cpu->BFE_CharacterMeter.HP_Recoverable = 0;
            run.Player->BFE_CharacterMeter.Combo = 1;
        });
        Assert.Equal(TUTORIAL_STEP_PASS, run.Progress);

        // The fall is cut short: the cpu lies on the ground while the pause between steps runs out.
        for (int i = 0; i < 35; i++)
            run.Tick(beforeProgress: f => run.Cpu->BFE_CharacterVortex.Body_Position = BFE_Enum_CharacterBodyPosition.Ground);

        Assert.Equal(1000, run.Cpu->BFE_CharacterMeter.HP_Recoverable.AsInt);
    }
}
