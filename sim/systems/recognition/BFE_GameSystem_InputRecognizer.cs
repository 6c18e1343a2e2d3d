using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>
/// Rebuilds every fighter's input buffer from its player's input, or from the computer
/// opponent's routine for a computer-driven fighter: counts for how many ticks each button has
/// been down and writes one movement input, one vertical input and one attack input, each with
/// its press state. Human fighters then get the input lock while the match is not playable and
/// the swallowing of an attack a move chain has already used; in tutorial lessons the current
/// step may let only its scripted inputs through.
/// </summary>
/// <remarks>
/// The fields below serve the computer opponent and keep their values from tick to tick; they
/// are not part of any frame. Recognition itself keeps no state outside the frame.
/// </remarks>
public sealed unsafe partial class BFE_GameSystem_InputRecognizer : SystemBase<Frame>
{
    /// <summary>Created empty with the system; nothing fills or reads it.</summary>
    public List<BFE_Condition_Input> possible_ai_inputs = new();
    public bool ai_combo_logic;
    public bool purpose_defender_calculated;
    public bool purpose_defender;
    public int ai_movement;

    /// <summary>Extra ticks of hold before a tap, the special skill or the super counts as held.</summary>
    private const int LongHoldExtra = 6;

    public override void Update(Frame f)
    {
        var characters = f.GetAllBFE_CharacterEntities(false);
        while (characters.Next())
        {
            ai_combo_logic = false;
            Recognize(f, characters.Current);
        }
    }

    /// <summary>Clears the direction counters, the attack counters, or both. Up, Down and the recognised values stay.</summary>
    public void DitchBuffer(BFE_CharacterEntity* character, bool movement, bool attack)
    {
        if (character == null) return;
        ref var b = ref character->BFE_InputBuffer;
        if (movement)
        {
            b.Left = 0;
            b.Right = 0;
        }
        if (attack)
        {
            b.Tap = 0;
            b.Jump = 0;
            b.Swipe_Up = 0;
            b.Swipe_Down = 0;
            b.Swipe_Left = 0;
            b.Swipe_Right = 0;
            b.Skill_Btn_A = 0;
            b.Skill_Btn_B = 0;
            b.Skill_Btn_C = 0;
            b.Skill_Btn_Super = 0;
            b.Skill_Btn_Spec = 0;
        }
    }

    // ---- computer-driven sources ---------------------------------------------------------------
    // Each fills the AI_input record of the character's player for this tick; recognition then
    // reads that record like a human player's buttons. The computer opponent, AI_Input, and the
    // training dummy, AI_TrainingInput, are in sim/ai/BFE_GameSystem_InputRecognizer.AI_Input.cs
    // and .AI_TrainingInput.cs.

    // The tutorial's scripted opponent, AI_TutorialInput, is in sim/ai/AI_TutorialInput.cs.

    // ---- recognition ---------------------------------------------------------------------------

    private void Recognize(Frame f, BFE_CharacterEntity* c)
    {
        // A knocked-out fighter, or any fighter once the clock has run out, keeps its last input.
        if (c->BFE_CharacterMeter.HP_Recoverable <= FP._0 || f.Global->Game_Time <= FP._0) return;

        if (!ChooseSource(f, c, out var buttons)) return;

        int tick = f.Number;
        ref var b = ref c->BFE_InputBuffer;
        b.Final_Attack = BFE_Enum_AttackInput.Release;
        b.Final_Attack_State = BFE_Enum_InputState.None;
        b.Final_Attack_Buffer = 0;
        b.Final_Movement = BFE_Enum_MovementInput.Neutral;
        b.Final_Movement_State = BFE_Enum_InputState.None;
        b.Final_Movement_Buffer = 0;
        b.Final_Menu_Pressed = buttons.Menu_Press.IsDown;

        var facing = c->BFE_CharacterVortex.Body_Orientation;
        bool rightIsForward = facing is BFE_Enum_CharacterBodyOrientation.Facing_Right or BFE_Enum_CharacterBodyOrientation.Facing_Left_Crossed;
        var rightMove = rightIsForward ? BFE_Enum_MovementInput.Forward : BFE_Enum_MovementInput.Backward;
        var leftMove = rightIsForward ? BFE_Enum_MovementInput.Backward : BFE_Enum_MovementInput.Forward;

        // Both directions write the movement result, so Left wins when both are down.
        int s = f.Global->Input_Sensitivity;
        CountDirection(ref b.Right, buttons.Right, tick, s, rightMove, ref b);
        CountDirection(ref b.Left, buttons.Left, tick, s, leftMove, ref b);

        b.Final_ZInput = buttons.Up.IsDown ? BFE_Enum_ZInput.Up
            : buttons.Down.IsDown ? BFE_Enum_ZInput.Down
            : BFE_Enum_ZInput.Neutral;

        // Attack buttons, each overwriting the result: the last one recognised wins.
        int longHold = s + LongHoldExtra;
        var swipeRight = rightIsForward ? BFE_Enum_AttackInput.Swipe_Forward : BFE_Enum_AttackInput.Swipe_Backward;
        var swipeLeft = rightIsForward ? BFE_Enum_AttackInput.Swipe_Backward : BFE_Enum_AttackInput.Swipe_Forward;
        CountAttack(ref b.Tap, buttons.Tap, tick, longHold, BFE_Enum_AttackInput.Tap, ReleaseWhenUp, ref b);
        CountAttack(ref b.Swipe_Right, buttons.Swipe_Right, tick, s, swipeRight, ReleaseWhenUp | ClearsTap, ref b);
        CountAttack(ref b.Swipe_Left, buttons.Swipe_Left, tick, s, swipeLeft, ReleaseWhenUp | ClearsTap, ref b);
        CountAttack(ref b.Swipe_Up, buttons.Swipe_Up, tick, s, BFE_Enum_AttackInput.Swipe_Upward, ReleaseWhenUp | ClearsTap, ref b);
        CountAttack(ref b.Swipe_Down, buttons.Swipe_Down, tick, s, BFE_Enum_AttackInput.Swipe_Downward, ReleaseWhenUp | ClearsTap, ref b);
        CountAttack(ref b.Skill_Btn_A, buttons.Skill_Btn_A, tick, s, BFE_Enum_AttackInput.Skill_A, ClearsTap, ref b);
        CountAttack(ref b.Skill_Btn_B, buttons.Skill_Btn_B, tick, s, BFE_Enum_AttackInput.Skill_B, ClearsTap, ref b);
        CountAttack(ref b.Skill_Btn_C, buttons.Skill_Btn_C, tick, s, BFE_Enum_AttackInput.Skill_C, ClearsTap, ref b);
        CountAttack(ref b.Skill_Btn_Spec, buttons.Skill_Btn_Spec, tick, longHold, BFE_Enum_AttackInput.Skill_Spec, ClearsTap, ref b);
        CountAttack(ref b.Skill_Btn_Super, buttons.Skill_Btn_Super, tick, longHold, BFE_Enum_AttackInput.Skill_Super, ClearsTap, ref b);

        // In the air an attack recognised this tick leaves the jump button wholly unprocessed.
        if (c->BFE_CharacterVortex.Body_Position != BFE_Enum_CharacterBodyPosition.Air || b.Final_Attack == BFE_Enum_AttackInput.Release)
            CountJump(ref b.Jump, buttons.Jump, tick, s, ref b);

        if (c->Character_Type != BFE_Enum_CharacterType.Player_Character) return;

        if (!f.Global->Game_Progress_Playable)
        {
            Neutralise(ref b);
            DitchBuffer(c, true, true);
        }
        else if (b.Final_Input_Override == b.Final_Attack)
        {
            // The attack a move chain has used is ignored until it is let go.
            b.Final_Attack = BFE_Enum_AttackInput.Release;
            b.Final_Attack_State = BFE_Enum_InputState.None;
        }
        else
        {
            b.Final_Input_Override = BFE_Enum_AttackInput.No_Matter;
        }

        if (f.RuntimeConfig.bfe_game_mode == BFE_Enum_GameMode.Tutorial) TutorialFilter(f, c);
    }

    /// <summary>
    /// When set, the computer-driven routines are not run and each computer-driven fighter's
    /// record is read as it stands. Tests use it to script those records tick by tick.
    /// </summary>
    internal bool ScriptedComputerRecords { get; set; }

    /// <summary>
    /// Where the character's buttons come from this tick; false when it is not recognised. A human
    /// player's input is that of its team's main character's player; a computer-driven character
    /// reads the AI record of its own player after the routine for the mode has filled it.
    /// </summary>
    private bool ChooseSource(Frame f, BFE_CharacterEntity* c, out Input buttons)
    {
        bool computed = !ScriptedComputerRecords;
        var type = c->Character_Type;
        switch (f.RuntimeConfig.bfe_game_mode)
        {
            case BFE_Enum_GameMode.BF or BFE_Enum_GameMode.Survival when type == BFE_Enum_CharacterType.AI_Character:
                if (f.Global->Game_Progress is BFE_Enum_GameProgress.OVER_KILL or BFE_Enum_GameProgress.ROUND_OVER
                    or BFE_Enum_GameProgress.WINNER or BFE_Enum_GameProgress.GAME_END)
                    break;
                if (computed) AI_Input(f, c);
                return AiRecord(f, c, out buttons);
            case BFE_Enum_GameMode.Tutorial when type == BFE_Enum_CharacterType.AI_Character:
                if (computed) AI_TutorialInput(f, c);
                return AiRecord(f, c, out buttons);
            case BFE_Enum_GameMode.Training:
                if (c->Current_Team == BFE_Enum_CharacterTeam.Team_A) return PlayerInput(f, c, out buttons);
                if (c->Current_Team != BFE_Enum_CharacterTeam.Team_B) break;
                if (type == BFE_Enum_CharacterType.AI_Character)
                {
                    if (computed) AI_Input(f, c);
                    return AiRecord(f, c, out buttons);
                }
                if (type == BFE_Enum_CharacterType.Player_Character)
                {
                    if (computed) AI_TrainingInput(f, c);
                    return AiRecord(f, c, out buttons);
                }
                break;
            default:
                if (type == BFE_Enum_CharacterType.Player_Character) return PlayerInput(f, c, out buttons);
                break;
        }
        buttons = default;
        return false;
    }

    private static bool PlayerInput(Frame f, BFE_CharacterEntity* c, out Input buttons)
    {
        var main = BFE_GameSystem_Helper.GetTeamMainCharacter(f, c);
        int player = main == null ? -1 : main->Player;
        if ((uint)player >= (uint)Input.MAX_COUNT)
        {
            buttons = default;
            return false;
        }
        buttons = *f.GetPlayerInput(player);
        return true;
    }

    private static bool AiRecord(Frame f, BFE_CharacterEntity* c, out Input buttons)
    {
        var player = f.GetPlayerData(c->Player);
        buttons = player?.AI_input ?? default;
        return player != null;
    }

    // ---- the counting rule -----------------------------------------------------------------------

    /// <summary>Tap and the swipes are also released when seen up with a count (a release between two ticks).</summary>
    private const int ReleaseWhenUp = 1;

    /// <summary>The button's press clears the tap counter.</summary>
    private const int ClearsTap = 2;

    private static bool WentDown(in Button button, int tick) => button.IsDown && button._frameDown == tick;

    private static bool WentUp(in Button button, int tick) => button.IsUp && button._frameUp == tick;

    private static BFE_Enum_InputState Released(int count, int threshold) =>
        count > threshold ? BFE_Enum_InputState.Hold_Rleased : BFE_Enum_InputState.Quick_Released;

    private static BFE_Enum_InputState Held(int count, int threshold) =>
        count > threshold ? BFE_Enum_InputState.Hold : BFE_Enum_InputState.Pressed;

    // Directions are cleared only by a release or by DitchBuffer.
    private static void CountDirection(ref int c, in Button button, int tick, int threshold, BFE_Enum_MovementInput result, ref BFE_InputBuffer b)
    {
        if (WentUp(button, tick))
        {
            WriteMovement(ref b, result, Released(c, threshold), c);
            c = 0;
        }
        else if (button.IsDown && (WentDown(button, tick) || c == 0))
        {
            c = 1;
            WriteMovement(ref b, result, BFE_Enum_InputState.Pressed, c);
        }
        else if (button.IsDown && c >= 1)
        {
            c++;
            WriteMovement(ref b, result, Held(c, threshold), c);
        }
    }

    private static void CountAttack(ref int c, in Button button, int tick, int threshold, BFE_Enum_AttackInput result, int flags, ref BFE_InputBuffer b)
    {
        if (WentUp(button, tick) || ((flags & ReleaseWhenUp) != 0 && button.IsUp && c > 0))
        {
            WriteAttack(ref b, result, Released(c, threshold), c);
            c = 0;
        }
        else if (button.IsDown && (WentDown(button, tick) || c == 0))
        {
            c = 1;
            WriteAttack(ref b, result, BFE_Enum_InputState.Pressed, c);
            if ((flags & ClearsTap) != 0) b.Tap = 0;
        }
        else if (button.IsDown && c >= 1)
        {
            c++;
            WriteAttack(ref b, result, Held(c, threshold), c);
        }
        if (button.IsUp) c = 0;
    }

    // Jump takes the steps in the order press, hold, release.
    private static void CountJump(ref int c, in Button button, int tick, int threshold, ref BFE_InputBuffer b)
    {
        if (button.IsDown && (WentDown(button, tick) || c == 0))
        {
            c = 1;
            WriteAttack(ref b, BFE_Enum_AttackInput.Jump, BFE_Enum_InputState.Pressed, c);
            b.Tap = 0;
        }
        else if (button.IsDown && c >= 1)
        {
            c++;
            WriteAttack(ref b, BFE_Enum_AttackInput.Jump, Held(c, threshold), c);
        }
        else if (WentUp(button, tick))
        {
            WriteAttack(ref b, BFE_Enum_AttackInput.Jump, Released(c, threshold), c);
            c = 0;
        }
        if (button.IsUp) c = 0;
    }

    private static void WriteMovement(ref BFE_InputBuffer b, BFE_Enum_MovementInput movement, BFE_Enum_InputState state, int count)
    {
        b.Final_Movement = movement;
        b.Final_Movement_State = state;
        b.Final_Movement_Buffer = count;
    }

    private static void WriteAttack(ref BFE_InputBuffer b, BFE_Enum_AttackInput attack, BFE_Enum_InputState state, int count)
    {
        b.Final_Attack = attack;
        b.Final_Attack_State = state;
        b.Final_Attack_Buffer = count;
    }

    private static void Neutralise(ref BFE_InputBuffer b)
    {
        b.Final_Movement = BFE_Enum_MovementInput.Neutral;
        b.Final_Attack = BFE_Enum_AttackInput.Release;
        b.Final_Movement_State = BFE_Enum_InputState.None;
        b.Final_Attack_State = BFE_Enum_InputState.None;
        b.Final_Movement_Buffer = 0;
        b.Final_Attack_Buffer = 0;
        b.Final_Input_Override = BFE_Enum_AttackInput.No_Matter;
    }

    // ---- tutorial input filter -----------------------------------------------------------------

    /// <summary>
    /// While the current lesson step scripts the player's input, only the scripted inputs pass:
    /// each entry covering the step's counter lets its attack and movement through (and turns a
    /// press into a quick release on its last tick when it asks for one). With no entry covering
    /// the counter, the input is neutral and the attack counters are cleared.
    /// </summary>
    private void TutorialFilter(Frame f, BFE_CharacterEntity* c)
    {
        var step = CurrentTutorStep(f);
        if (step == null || !step.control_player_input) return;

        ref var b = ref c->BFE_InputBuffer;
        int t = f.Global->Game_Progress_Counter;
        bool matched = false;
        var entries = step.control_player_input_list;
        for (int i = (entries?.Count ?? 0) - 1; i >= 0; i--)
        {
            var entry = entries![i];
            if (entry == null) continue;
            int s = entry.relative_start_frame;
            // A pause entry is held at least long enough for the player's input to end its pause.
            int e = s + (entry.require_hit_confirm ? BFE_GameSystem_ProgressController.PauseHold(entry) : entry.hold_duration);
            if (s <= t && t < e)
            {
                if (entry.attack_input != BFE_Enum_AttackInput.No_Matter && entry.attack_input != b.Final_Attack)
                {
                    b.Final_Attack = BFE_Enum_AttackInput.Release;
                    b.Final_Attack_State = BFE_Enum_InputState.None;
                }
            }
            else if (t == e)
            {
                if (entry.attack_input_state == BFE_Enum_InputState.Quick_Released && b.Final_Attack_State == BFE_Enum_InputState.Pressed)
                    b.Final_Attack_State = BFE_Enum_InputState.Quick_Released;
            }
            else
            {
                continue;
            }

            matched = true;
            if (entry.movement_input != BFE_Enum_MovementInput.No_Matter && entry.movement_input != b.Final_Movement)
            {
                b.Final_Movement = BFE_Enum_MovementInput.Neutral;
                b.Final_Movement_State = BFE_Enum_InputState.None;
            }
        }

        if (matched) return;
        b.Final_Movement = BFE_Enum_MovementInput.Neutral;
        b.Final_Attack = BFE_Enum_AttackInput.Release;
        b.Final_Movement_State = BFE_Enum_InputState.None;
        b.Final_Attack_State = BFE_Enum_InputState.None;
        b.Final_Input_Override = BFE_Enum_AttackInput.No_Matter;
        DitchBuffer(c, false, true);
    }

    /// <summary>The lesson step the globals point at, or null when the lesson, session or step does not exist.</summary>
    private static BFE_TutorStep? CurrentTutorStep(Frame f)
    {
        // Looked up without logging: a lesson that is not there simply turns the filter off, every tick.
        var guid = f.RuntimeConfig.tutor_lesson.Guid;
        if (f.Assets == null || !f.Assets.TryGet(guid, out var asset) || asset is not BFE_TutorLesson lesson) return null;
        int sessionIndex = f.Global->Tutor_Session_Index;
        if ((uint)sessionIndex >= (uint)lesson.session_list.Count) return null;
        var session = lesson.session_list[sessionIndex];
        if (session == null) return null;
        int stepIndex = f.Global->Tutor_Step_Index;
        if ((uint)stepIndex >= (uint)session.step_list.Count) return null;
        return session.step_list[stepIndex];
    }
}
