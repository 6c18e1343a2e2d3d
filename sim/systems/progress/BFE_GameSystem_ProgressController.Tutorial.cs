using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

// The tutorial flow: in Tutorial mode a fight plays a lesson instead of rounds. The lesson is
// an ordered list of sessions, each an ordered list of steps; the globals keep the current
// session and step, the block count and whether the step's goals are met. A step sets the
// fighters up, may pause the game until the player enters a given input, and is passed when its
// goals hold; a timed step is reset when the player does not pass it in time. The lesson runner
// steers the flow from outside through RuntimeConfig.tutor_command, which is cleared once acted on.
//
// The step's time line is Game_Progress_Counter: a state change sets it to -1 and Update adds 1
// after every unfrozen tick, so it reads 0 on the first tick after the change. TUTORIAL_IDLE and
// TUTORIAL_PLAY pass to each other without touching it, so it counts from the last step reset.
public sealed unsafe partial class BFE_GameSystem_ProgressController
{
    /// <summary>The no-exception freeze of a panel step or a pause entry: it lasts until the player's input ends it.</summary>
    public const int LessonPauseFreeze = 9999999;

    /// <summary>
    /// A no-exception freeze above this can only be a lesson pause: hits freeze the game for a
    /// few seconds at most.
    /// </summary>
    private const int LessonPauseThreshold = LessonPauseFreeze / 2;

    /// <summary>The shortest hold of a pause entry whose window lets the player's input end the pause.</summary>
    public const int MinPauseHold = 2;

    // The least counter values at which the pauses between steps and sessions end.
    private const int StepPassTicks = 31;
    private const int StepResetTicks = 61;
    private const int SessionSuccessTicks = 91;
    private const int LessonCompletedTicks = 151;

    private static readonly FPVector2 DefaultPlayerPosition = new(-5, 0);
    private static readonly FPVector2 DefaultCpuPosition = new(5, 0);

    /// <summary>The tutorial flow, once per tick in <c>Tutorial</c> mode; <see cref="Update"/> then advances the counter.</summary>
    public void TutorialProgressUpdate(Frame f)
    {
        var g = f.Global;
        if (g->Game_Progress == BFE_Enum_GameProgress.SYNCING)
        {
            if (!g->Game_Setup_Completed) return;
            g->Tutor_Session_Index = 0;
            g->Tutor_Step_Index = 0;
            g->Game_Progress_Counter = -1;
            g->Game_Time = 99;
            g->Game_Progress = BFE_Enum_GameProgress.TUTORIAL_STEP_PASS;
            g->Tutor_Steppass = false;
            if (ResolveLesson(f) == null)
                Log.Error($"Tutorial: the settings name no lesson that exists (\"{f.RuntimeConfig.tutor_lesson.Guid}\"); nothing is played.");
            return;
        }

        var lesson = ResolveLesson(f);
        if (lesson == null) return;

        FindFighters(f, out var player, out var cpu);
        if (player == null || cpu == null) return;
        if (f.GetBFE_MoveEntity(player->Current_Move) == null || f.GetBFE_MoveEntity(cpu->Current_Move) == null) return;

        switch (g->Game_Progress)
        {
            case BFE_Enum_GameProgress.TUTORIAL_IDLE:
                TutorialIdle(f, lesson, player, cpu);
                break;
            case BFE_Enum_GameProgress.TUTORIAL_PLAY:
                TutorialPlay(f, lesson, player, cpu);
                break;
            case BFE_Enum_GameProgress.TUTORIAL_STEP_PASS:
                TutorialStepPass(f, lesson, player, cpu);
                break;
            case BFE_Enum_GameProgress.TUTORIAL_SESSION_SUCCESS:
                TutorialSessionSuccess(f, lesson, player, cpu);
                break;
            case BFE_Enum_GameProgress.TUTORIAL_LESSON_COMPLETED:
                g->Game_Progress_Playable = false;
                if (g->Game_Progress_Counter >= LessonCompletedTicks)
                {
                    g->Game_Progress_Counter = -1;
                    g->Game_Progress = BFE_Enum_GameProgress.GAME_END;
                }
                break;
            case BFE_Enum_GameProgress.TUTORIAL_STEP_RESET:
                g->Game_Progress_Playable = false;
                if (g->Game_Progress_Counter >= StepResetTicks)
                {
                    g->Game_Progress_Playable = true;
                    GoTo(f, BFE_Enum_GameProgress.TUTORIAL_IDLE);
                }
                break;
        }
    }

    // ---- the state handlers --------------------------------------------------------------------
    // Each runs all of its parts in order, even when a command or a check has already changed the
    // state earlier in the tick: a later part may then set the state again.

    // The player stands in a neutral stance; the step's set-up is kept up.
    private void TutorialIdle(Frame f, BFE_TutorLesson lesson, BFE_CharacterEntity* player, BFE_CharacterEntity* cpu)
    {
        var g = f.Global;
        if (!CurrentStep(f, lesson, out var session, out var step)) return;

        TutorialCommandProcess(f, lesson, session, step, player, cpu);

        if (g->Game_Progress_Counter == 0)
        {
            if (step.control_player_start_state) KeepStartMove(f, player, step.player_start_state_index);
            if (step.control_opponent_start_state) KeepStartMove(f, cpu, step.opponent_start_state_index);
        }

        ref var pm = ref player->BFE_CharacterMeter;
        ref var cm = ref cpu->BFE_CharacterMeter;

        if (IsDown(player) && cm.Combo == 0)
        {
            if (step.control_player_meter) RefillHealth(f, player, step.player_hp, step.player_hp_recoverable);
            else RefillHealth(f, player, pm.HP_Max, pm.HP_Max);
        }
        if (step.control_player_meter && pm.Combo == 0)
            FillMeters(ref pm, step.player_full_skill, step.player_full_ex, step.player_full_super && g->ComboBreaker_TeamA == 0);

        if (IsDown(cpu) && pm.Combo == 0)
        {
            if (step.control_opponent_meter) RefillHealth(f, cpu, step.opponent_hp, step.opponent_hp_recoverable);
            else RefillHealth(f, cpu, cm.HP_Max, cm.HP_Max);
        }
        if (step.control_opponent_meter && cm.Combo == 0)
            FillMeters(ref cm, step.opponent_full_skill, step.opponent_full_ex, step.opponent_full_super && g->ComboBreaker_TeamB == 0);

        MenuRelease(f, step, player, cpu);

        if (step.control_player_input) TutorialPlayerInputCheck(f, step, player);

        if (step.reset_step && g->Game_Progress_Counter > step.reset_frame)
        {
            if (session.require_continuous_execution) g->Tutor_Step_Index = 0;
            TutorialStepReset(f, step, player, cpu, false);
            g->Tutor_Steppass = false;
            GoTo(f, BFE_Enum_GameProgress.TUTORIAL_STEP_RESET);
            return;
        }

        GoalCheck(f, session, step, player, cpu);

        if (!IsIdle(f, player)) g->Game_Progress = BFE_Enum_GameProgress.TUTORIAL_PLAY;
    }

    // The player is acting; the step returns to TUTORIAL_IDLE once it stands idle again.
    private void TutorialPlay(Frame f, BFE_TutorLesson lesson, BFE_CharacterEntity* player, BFE_CharacterEntity* cpu)
    {
        var g = f.Global;
        if (!CurrentStep(f, lesson, out var session, out var step)) return;

        TutorialCommandProcess(f, lesson, session, step, player, cpu);
        MenuRelease(f, step, player, cpu);
        if (step.control_player_input) TutorialPlayerInputCheck(f, step, player);
        GoalCheck(f, session, step, player, cpu);

        if (player->BFE_CharacterMeter.Combo != 0 || !IsIdle(f, player)) return;
        if (CountCharacters(f) != 2 && !step.reset_step_ignore_projectile) return;

        g->Game_Progress = BFE_Enum_GameProgress.TUTORIAL_IDLE;
        // A chain whose steps must be done in one go starts again from its first step.
        if (session.require_continuous_execution && !step.reset_step) g->Tutor_Step_Index = 0;
    }

    // Between steps: the players are locked until both fighters stand idle again.
    private void TutorialStepPass(Frame f, BFE_TutorLesson lesson, BFE_CharacterEntity* player, BFE_CharacterEntity* cpu)
    {
        var g = f.Global;
        g->Game_Progress_Playable = false;
        cpu->BFE_InputBuffer.Final_Attack = BFE_Enum_AttackInput.Release;
        cpu->BFE_InputBuffer.Final_Movement = BFE_Enum_MovementInput.Neutral;

        if (g->Game_Progress_Counter < StepPassTicks) return;

        ref var cm = ref cpu->BFE_CharacterMeter;
        if (cm.HP_Recoverable <= FP._1 && cpu->BFE_CharacterVortex.Body_Position == BFE_Enum_CharacterBodyPosition.Ground)
            RefillHealth(f, cpu, cm.HP_Max, cm.HP_Max);

        if (!IsIdle(f, cpu) || !IsIdle(f, player)) return;

        var session = EntryAt(lesson.session_list, g->Tutor_Session_Index);
        if (session != null)
        {
            if (!session.require_continuous_execution)
            {
                player->BFE_CharacterMeter.Combo = 0;
                cm.Combo = 0;
                g->Tutor_BlockCounter = 0;
            }
            if (g->Tutor_Steppass)
            {
                g->Tutor_Steppass = false;
                g->Tutor_Step_Index++;
            }
            var step = EntryAt(session.step_list, g->Tutor_Step_Index);
            if (step != null)
            {
                TutorialStepReset(f, step, player, cpu, false);
                if (IsPanelStep(step))
                {
                    // The game freezes from the next tick until the player dismisses the panel.
                    g->Till_Freeze_Frame = 1;
                    g->No_Except_Freeze_Frame = LessonPauseFreeze;
                    g->Freeze_Exception_Target = BFE_Enum_FreezeExceptionTarget.None;
                }
            }
        }
        // Past the last step, the next tick's index check ends the session.
        GoTo(f, BFE_Enum_GameProgress.TUTORIAL_IDLE);
    }

    // The session is done; the flow waits for the lesson runner's command.
    private void TutorialSessionSuccess(Frame f, BFE_TutorLesson lesson, BFE_CharacterEntity* player, BFE_CharacterEntity* cpu)
    {
        var g = f.Global;
        g->Tutor_BlockCounter = 0;
        ref var cm = ref cpu->BFE_CharacterMeter;
        cm.HP_Solid = cm.HP_Max;
        cm.HP_Recoverable = cm.HP_Max;
        g->ComboBreaker_TeamA = 0;
        g->ComboBreaker_TeamB = 0;
        g->Game_Progress_Playable = false;

        if (g->Game_Progress_Counter < SessionSuccessTicks) return;
        if (!IsIdle(f, cpu)
            && !IsInMove(f, cpu, BFE_Enum_Move_Index.Walk_Backward)
            && !IsInMove(f, cpu, BFE_Enum_Move_Index.Walk_Forward)
            && !IsInMove(f, cpu, BFE_Enum_Move_Index.Defence_Pose))
            return;

        player->BFE_CharacterMeter.Combo = 0;
        cm.Combo = 0;
        TutorialCommandProcess(f, lesson, EntryAt(lesson.session_list, g->Tutor_Session_Index), null, player, cpu);
    }

    // ---- operations ----------------------------------------------------------------------------

    /// <summary>
    /// Acts on <c>RuntimeConfig.tutor_command</c> and clears it to <c>None</c>, whatever it was.
    /// <paramref name="session"/> and <paramref name="step"/> are the current ones; both may be
    /// null when the current session is over.
    /// </summary>
    public void TutorialCommandProcess(Frame f, BFE_TutorLesson lesson, BFE_TutorSession? session, BFE_TutorStep? step,
        BFE_CharacterEntity* player, BFE_CharacterEntity* cpu)
    {
        var g = f.Global;
        var config = f.RuntimeConfig;
        switch (config.tutor_command)
        {
            case BFE_Enum_TutorialCommand.Restart_ThisSession:
                g->Tutor_Step_Index = 0;
                RestartTail(f, session, step, player, cpu);
                break;
            case BFE_Enum_TutorialCommand.Restart_LastSession:
                if (g->Tutor_Session_Index > 0) g->Tutor_Session_Index--;
                RestartTail(f, EntryAt(lesson.session_list, g->Tutor_Session_Index), step, player, cpu);
                break;
            case BFE_Enum_TutorialCommand.Restart:
                g->Tutor_Session_Index = 0;
                RestartTail(f, EntryAt(lesson.session_list, 0), step, player, cpu);
                break;
            case BFE_Enum_TutorialCommand.Next_Session:
                if (g->Tutor_Session_Index + 1 < lesson.session_list.Count)
                {
                    TutorialSessionNext(f, player, cpu);
                }
                else
                {
                    g->Tutor_Step_Index = 0;
                    g->No_Except_Freeze_Frame = 0;
                    g->Freeze_Exception_Target = BFE_Enum_FreezeExceptionTarget.None;
                    GoTo(f, BFE_Enum_GameProgress.TUTORIAL_LESSON_COMPLETED);
                }
                break;
            case BFE_Enum_TutorialCommand.Skip_Step:
                if (g->Tutor_Steppass) break;
                g->No_Except_Freeze_Frame = 0;
                player->BFE_InputBuffer.Final_Menu_Pressed = false;
                if (session is { require_continuous_execution: true })
                {
                    g->Tutor_Step_Index++;
                    g->Tutor_Steppass = false;
                }
                else
                {
                    g->Tutor_Steppass = true;
                    GoTo(f, BFE_Enum_GameProgress.TUTORIAL_STEP_PASS);
                    g->Game_Progress_Playable = false;
                }
                break;
        }
        config.tutor_command = BFE_Enum_TutorialCommand.None;
    }

    // Shared end of the three restart commands.
    private void RestartTail(Frame f, BFE_TutorSession? session, BFE_TutorStep? step, BFE_CharacterEntity* player, BFE_CharacterEntity* cpu)
    {
        var g = f.Global;
        TutorialSessionReset(f, session, player, cpu);
        // With no current step (the session was over) the playable flag is left as it is; the
        // following TUTORIAL_STEP_PASS clears it anyway.
        if (step is { reset_step_playable: true }) g->Game_Progress_Playable = true;
        g->No_Except_Freeze_Frame = 0;
        g->Freeze_Exception_Target = BFE_Enum_FreezeExceptionTarget.None;
        GoTo(f, BFE_Enum_GameProgress.TUTORIAL_STEP_PASS);
    }

    /// <summary>Moves on to the next session, at its first step (<paramref name="player"/> and <paramref name="cpu"/> are not used).</summary>
    public void TutorialSessionNext(Frame f, BFE_CharacterEntity* player, BFE_CharacterEntity* cpu)
    {
        var g = f.Global;
        g->Tutor_Session_Index++;
        BFE_GameSystem_Helper.RemoveAllProjectiles(f, BFE_Enum_CharacterTeam.Team_A);
        BFE_GameSystem_Helper.RemoveAllProjectiles(f, BFE_Enum_CharacterTeam.Team_B);
        GoTo(f, BFE_Enum_GameProgress.TUTORIAL_STEP_PASS);
        g->Tutor_Step_Index = 0;
        g->Tutor_Steppass = false;
    }

    /// <summary>
    /// Restarts a session at its first step. A missing session, or one without steps, resets
    /// the counts and health but leaves the fighters where they are.
    /// </summary>
    public void TutorialSessionReset(Frame f, BFE_TutorSession? next_session, BFE_CharacterEntity* player, BFE_CharacterEntity* cpu)
    {
        var g = f.Global;
        g->Tutor_BlockCounter = 0;
        ref var cm = ref cpu->BFE_CharacterMeter;
        RefillHealth(f, cpu, cm.HP_Max, cm.HP_Max);
        player->BFE_CharacterMeter.Combo = 0;
        cm.Combo = 0;
        BFE_GameSystem_Helper.RemoveAllProjectiles(f, BFE_Enum_CharacterTeam.Team_A);
        BFE_GameSystem_Helper.RemoveAllProjectiles(f, BFE_Enum_CharacterTeam.Team_B);
        GoTo(f, BFE_Enum_GameProgress.TUTORIAL_STEP_PASS);
        g->Tutor_Step_Index = 0;
        g->Tutor_Steppass = false;

        var first = next_session == null ? null : EntryAt(next_session.step_list, 0);
        if (first == null) return;
        TutorialStepReset(f, first, player, cpu, false);
        if (first.reset_step_playable) g->Game_Progress_Playable = true;
    }

    /// <summary>Puts both fighters into the step's starting situation; facing and moves are kept.</summary>
    public void TutorialStepReset(Frame f, BFE_TutorStep next_step, BFE_CharacterEntity* player, BFE_CharacterEntity* cpu, bool menu_press)
    {
        var g = f.Global;
        g->Game_Progress_Playable = !next_step.control_lock_input || menu_press;

        player->Transform2D.Position = next_step.control_player_position ? next_step.player_position : DefaultPlayerPosition;
        if (next_step.control_player_meter)
        {
            RefillHealth(f, player, next_step.player_hp, next_step.player_hp_recoverable);
            g->ComboBreaker_TeamA = 0;
        }

        cpu->Transform2D.Position = next_step.control_opponent_position ? next_step.opponent_position : DefaultCpuPosition;
        if (next_step.control_opponent_meter)
        {
            RefillHealth(f, cpu, next_step.opponent_hp, next_step.opponent_hp_recoverable);
            g->ComboBreaker_TeamB = 0;
        }

        ClearCounters(ref player->BFE_CharacterMeter);
        ClearCounters(ref cpu->BFE_CharacterMeter);

        BFE_GameSystem_Helper.RemoveAllProjectiles(f, BFE_Enum_CharacterTeam.Team_A);
        BFE_GameSystem_Helper.RemoveAllProjectiles(f, BFE_Enum_CharacterTeam.Team_B);

        g->No_Except_Freeze_Frame = 0;
        g->Freeze_Exception_Target = BFE_Enum_FreezeExceptionTarget.None;
        g->Tutor_BlockCounter = 0;
        g->Game_Progress_Counter = -1;
        g->Tutor_Steppass = false;
    }

    /// <summary>
    /// The pause entries of the player's script (entries marked <c>require_hit_confirm</c>). At
    /// the entry's start tick the whole game freezes and the time line moves on by one; on every
    /// later tick of its window the player's recognised input is compared with the entry, and
    /// the first match ends the freeze.
    /// </summary>
    /// <remarks>
    /// The window lies strictly between the start and start + hold, so a hold below
    /// <see cref="MinPauseHold"/> would leave it empty and the game frozen with no input able to
    /// end it; such an entry is held for <see cref="MinPauseHold"/> ticks instead.
    /// </remarks>
    public void TutorialPlayerInputCheck(Frame f, BFE_TutorStep step, BFE_CharacterEntity* player)
    {
        var entries = step.control_player_input_list;
        if (entries == null) return;
        var g = f.Global;
        ref var b = ref player->BFE_InputBuffer;
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            if (entry == null || !entry.require_hit_confirm) continue;
            int s = entry.relative_start_frame;
            int e = s + PauseHold(entry);
            int t = g->Game_Progress_Counter;
            if (t == s)
            {
                g->Till_Freeze_Frame = 0;
                g->Game_Progress_Playable = true;
                g->Game_Progress_Counter++;
                g->No_Except_Freeze_Frame = LessonPauseFreeze;
                g->Freeze_Exception_Target = BFE_Enum_FreezeExceptionTarget.None;
                g->Game_Progress = BFE_Enum_GameProgress.TUTORIAL_PLAY;
            }
            else if (s < t && t < e
                && (entry.attack_input == BFE_Enum_AttackInput.No_Matter || entry.attack_input == b.Final_Attack)
                && (entry.movement_input == BFE_Enum_MovementInput.No_Matter || entry.movement_input == b.Final_Movement))
            {
                g->Freeze_Frame = 0;
                g->No_Except_Freeze_Frame = 0;
                g->Freeze_Exception_Target = BFE_Enum_FreezeExceptionTarget.None;
                g->Game_Progress = BFE_Enum_GameProgress.TUTORIAL_PLAY;
                return;
            }
        }
    }

    /// <summary>
    /// How long a pause entry of the player's script is held: its <c>hold_duration</c>, but at
    /// least <see cref="MinPauseHold"/> ticks, so that its pause can always be ended. Input
    /// recognition's tutorial filter uses the same hold for these entries.
    /// </summary>
    public static int PauseHold(BFE_AI_Input entry) => Math.Max(entry.hold_duration, MinPauseHold);

    /// <summary>
    /// Tests the step's goals and passes the step when all hold. Every goal the step sets is
    /// tested, in a fixed order, even after one has failed, because some have side effects (the
    /// block count, the menu press). A step that sets no goal is passed by the first check.
    /// </summary>
    public void TutorialRequirementCheck(Frame f, BFE_TutorSession session, BFE_TutorStep step, BFE_CharacterEntity* player,
        BFE_CharacterEntity* cpu)
    {
        var g = f.Global;
        ref var pm = ref player->BFE_CharacterMeter;
        ref var cm = ref cpu->BFE_CharacterMeter;
        if (!g->Tutor_Steppass)
        {
            bool pass = true;
            if (step.require_combo)
                pass &= pm.Combo >= step.require_combo_number || cm.Combo >= step.require_combo_number;
            if (step.require_block)
            {
                g->Tutor_BlockCounter += BlocksThisTick(f, player) + BlocksThisTick(f, cpu);
                pass &= g->Tutor_BlockCounter >= step.require_block_number;
            }
            if (step.require_distant)
            {
                FP d = FP.Abs(player->Transform2D.Position.X - cpu->Transform2D.Position.X);
                FP n = step.require_distant_number;
                switch (step.require_distant_sign)
                {
                    case BFE_Enum_MeterConditionSign.EQUAL: pass &= d == n; break;
                    case BFE_Enum_MeterConditionSign.LARGER_THAN: pass &= d > n; break;
                    case BFE_Enum_MeterConditionSign.LARGER_OR_EQUAL: pass &= d >= n; break;
                    case BFE_Enum_MeterConditionSign.SMALLER_THAN: pass &= d < n; break;
                    case BFE_Enum_MeterConditionSign.SMALLER_OR_EQUAL: pass &= d <= n; break;
                }
            }
            if (step.require_move)
            {
                var move = f.GetBFE_MoveEntity(player->Current_Move);
                var data = move == null ? null : f.FindAsset(move->Move_Data);
                pass &= data != null && string.Equals(data.move_name, step.require_move_name, StringComparison.Ordinal)
                    && (FP)move->Local_Frame >= step.require_move_frame;
            }
            if (step.require_menu_press)
            {
                pass &= player->BFE_InputBuffer.Final_Menu_Pressed;
                player->BFE_InputBuffer.Final_Menu_Pressed = false;
            }
            if (step.require_cpu_hp) pass &= cm.HP_Recoverable <= step.require_cpu_hp_number;
            if (step.require_player_hp) pass &= pm.HP_Recoverable <= step.require_player_hp_number;
            g->Tutor_Steppass = pass;
        }

        if (!g->Tutor_Steppass) return;

        Log.Info(f.Number.ToString(System.Globalization.CultureInfo.InvariantCulture) + "  TUTORIAL_STEP_PASS");
        player->BFE_InputBuffer.Final_Menu_Pressed = false;

        // A step passed while its own pause still holds the game (a panel or pause entry whose
        // goals were met without the player's input) takes the pause with it: nothing after the
        // step could end it.
        if (g->No_Except_Freeze_Frame > LessonPauseThreshold)
        {
            g->No_Except_Freeze_Frame = 0;
            g->Freeze_Exception_Target = BFE_Enum_FreezeExceptionTarget.None;
        }

        if (!session.require_continuous_execution)
        {
            // Tutor_Steppass stays set, so that TUTORIAL_STEP_PASS moves on to the next step.
            GoTo(f, BFE_Enum_GameProgress.TUTORIAL_STEP_PASS);
            g->Game_Progress_Playable = false;
        }
        else
        {
            // The next step of the chain takes over on the next tick, with no reset.
            g->Tutor_Step_Index++;
            g->Tutor_Steppass = false;
        }
    }

    // ---- shared pieces -------------------------------------------------------------------------

    // Index check, then the entries: when either index is past the end of its list, the session is
    // over; a null session or step entry makes the handler wait.
    private static bool CurrentStep(Frame f, BFE_TutorLesson lesson, out BFE_TutorSession session, out BFE_TutorStep step)
    {
        var g = f.Global;
        session = null!;
        step = null!;
        int sessionIndex = g->Tutor_Session_Index;
        var sessions = lesson.session_list;
        bool sessionOutside = (uint)sessionIndex >= (uint)sessions.Count;
        var s = sessionOutside ? null : sessions[sessionIndex];
        if (sessionOutside || (s != null && (uint)g->Tutor_Step_Index >= (uint)s.step_list.Count))
        {
            GoTo(f, BFE_Enum_GameProgress.TUTORIAL_SESSION_SUCCESS);
            g->Game_Progress_Playable = false;
            return false;
        }
        if (s == null) return false;
        var st = s.step_list[g->Tutor_Step_Index];
        if (st == null) return false;
        session = s;
        step = st;
        return true;
    }

    // A panel step is dismissed by the menu button: the freeze ends and the step starts afresh,
    // with its time line at 0.
    private void MenuRelease(Frame f, BFE_TutorStep step, BFE_CharacterEntity* player, BFE_CharacterEntity* cpu)
    {
        if (!IsPanelStep(step) || !player->BFE_InputBuffer.Final_Menu_Pressed) return;
        var g = f.Global;
        g->Freeze_Frame = 0;
        g->No_Except_Freeze_Frame = 0;
        g->Freeze_Exception_Target = BFE_Enum_FreezeExceptionTarget.None;
        TutorialStepReset(f, step, player, cpu, false);
        g->Game_Progress_Playable = true;
        g->Game_Progress_Counter = 0;
    }

    // The goals are tested before a knocked-out fighter is raised to 1 health, so neither fighter
    // stays knocked out in a lesson; one still in the air is made to fall once grounded.
    private void GoalCheck(Frame f, BFE_TutorSession session, BFE_TutorStep step, BFE_CharacterEntity* player, BFE_CharacterEntity* cpu)
    {
        if (IsDown(cpu))
        {
            TutorialRequirementCheck(f, session, step, player, cpu);
            KeepStanding(f, cpu);
            return;
        }
        bool playerDown = IsDown(player);
        TutorialRequirementCheck(f, session, step, player, cpu);
        if (playerDown) KeepStanding(f, player);
    }

    private static void KeepStanding(Frame f, BFE_CharacterEntity* c)
    {
        c->BFE_CharacterMeter.HP_Recoverable = FP._1;
        if (c->BFE_CharacterVortex.Body_Position == BFE_Enum_CharacterBodyPosition.Ground || !IsGrounded(c)) return;
        BFE_GameSystem_Helper.CharacterChangeMove(f, c, BFE_Enum_Move_Index.Reaction_Fall, 0, BFE_Enum_MoveChain_EventCode.None);
        BFE_GameSystem_Helper.ExecuteCharacterChangeMove(f, c, BFE_Enum_MoveChain_EventCode.None);
    }

    // Puts the fighter into entry `index` of its move list unless it is in that move already.
    private static void KeepStartMove(Frame f, BFE_CharacterEntity* c, int index)
    {
        var move = f.GetBFE_MoveEntity(c->Current_Move);
        var wanted = BFE_GameSystem_Helper.GetCharacterMove(f, c, index);
        if (move != null && wanted != null && move->Move_Data._id == wanted.Id) return;
        BFE_GameSystem_Helper.CharacterChangeMove(f, c, index, 0, BFE_Enum_MoveChain_EventCode.None);
        BFE_GameSystem_Helper.ExecuteCharacterChangeMove(f, c, BFE_Enum_MoveChain_EventCode.None);
    }

    /// <summary>
    /// Blocks by or against the fighter that landed this tick: 1 when the hit it is under was
    /// blocked and landed on this tick, else 0. Counting landed blocks (rather than every tick on
    /// which a blocked move lasts) makes each block count once.
    /// </summary>
    private static int BlocksThisTick(Frame f, BFE_CharacterEntity* c)
    {
        var attack = f.GetBFE_AttackEntity(c->BFE_CharacterVortex.Attacked_By);
        return attack != null && attack->Fields.Hit_Status == BFE_Enum_Attack_HitStatus.Defended && attack->Fields.Last_Hit_Frame == f.Number
            ? 1
            : 0;
    }

    private static void FillMeters(ref BFE_CharacterMeter m, bool skills, bool ex, bool super)
    {
        if (skills)
        {
            m.Skill_1.Stock = m.Skill_1.Stock_Max;
            m.Skill_2.Stock = m.Skill_2.Stock_Max;
            m.Skill_3.Stock = m.Skill_3.Stock_Max;
            m.Skill_General.Stock = m.Skill_General.Stock_Max;
        }
        if (ex) m.Skill_Spec.Stock = m.Skill_Spec.Stock_Max;
        if (super) m.SP = m.SP_Max;
    }

    private static void ClearCounters(ref BFE_CharacterMeter m)
    {
        m.Counter_1 = 0;
        m.Counter_2 = 0;
        m.Counter_3 = 0;
    }

    private static void RefillHealth(Frame f, BFE_CharacterEntity* c, FP solid, FP recoverable)
    {
        ref var m = ref c->BFE_CharacterMeter;
        m.HP_GuardBreakAmount = f.Global->Guard_Break_Amount;
        m.HP_Solid = solid;
        m.HP_Recoverable = recoverable;
    }

    /// <summary>
    /// The lesson the settings name, or null when they name none, or no lesson of that GUID
    /// exists. Looked up every tick, so a missing lesson is reported once, when the lesson
    /// would start, rather than on every tick.
    /// </summary>
    internal static BFE_TutorLesson? ResolveLesson(Frame f)
    {
        var link = f.RuntimeConfig.tutor_lesson;
        if (string.IsNullOrEmpty(link.Guid) || f.Assets == null) return null;
        return f.Assets.TryGet(link.Guid, out var asset) ? asset as BFE_TutorLesson : null;
    }

    // The player and the cpu: the last of each kind the character iterator meets.
    private static void FindFighters(Frame f, out BFE_CharacterEntity* player, out BFE_CharacterEntity* cpu)
    {
        player = null;
        cpu = null;
        var it = f.GetAllBFE_CharacterEntities(false);
        while (it.Next())
        {
            var c = it.Current;
            if (c->Character_Type == BFE_Enum_CharacterType.Player_Character) player = c;
            else if (c->Character_Type == BFE_Enum_CharacterType.AI_Character) cpu = c;
        }
    }

    private static int CountCharacters(Frame f)
    {
        int n = 0;
        var it = f.GetAllBFE_CharacterEntities(false);
        while (it.Next()) n++;
        return n;
    }

    private static T? EntryAt<T>(List<T> list, int index) where T : class =>
        (uint)index < (uint)list.Count ? list[index] : null;

    private static bool IsPanelStep(BFE_TutorStep step) => step.display_tooltip || step.display_prefab || step.display_video;

    // Idle: in entry Idle of its move list, or in a move that counts as idle.
    private static bool IsIdle(Frame f, BFE_CharacterEntity* c) =>
        IsInMove(f, c, BFE_Enum_Move_Index.Idle) || IsTreatedAsIdle(f, c);
}
