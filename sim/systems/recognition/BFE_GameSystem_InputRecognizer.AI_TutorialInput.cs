using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

// The tutorial's scripted opponent: in a lesson the computer-driven fighter plays the current
// step's script on the step's time line (Game_Progress_Counter), or lets the computer opponent
// play, or stands still.
public sealed unsafe partial class BFE_GameSystem_InputRecognizer
{
    /// <summary>
    /// Fills the AI record of the cpu's player with this tick's buttons: each entry of the step's
    /// opponent script that is active at the step's counter holds its direction and attack (an
    /// entry marked <c>require_hit_confirm</c> only its direction unless the cpu's attack has
    /// landed during its move). Without a script the computer opponent plays when the step lets
    /// it and the game is playable. Nothing is held while the step's goals are met, outside a
    /// lesson, or while a scripted opponent that waits for the game to be playable is locked.
    /// </summary>
    public void AI_TutorialInput(Frame f, BFE_CharacterEntity* cpu)
    {
        if (cpu == null) return;
        var player = f.GetPlayerData(cpu->Player);
        if (player == null) return;

        int down = 0; // one bit per button, by button index
        var step = ScriptedStep(f);
        if (step != null)
        {
            if (step.control_opponent_input)
            {
                if (step.control_opponent_input_require_playable && !f.Global->Game_Progress_Playable)
                    DitchBuffer(cpu, true, true);
                else
                    down = HoldScript(f, cpu, step.control_opponent_input_list);
            }
            else if (step.control_opponent_enable_ai && f.Global->Game_Progress_Playable)
            {
                // The computer opponent fills the record itself.
                AI_Input(f, cpu);
                return;
            }
        }

        int tick = f.Number;
        ref var record = ref player.AI_input;
        for (int i = 0; i < Input.ButtonCount; i++) record[i].Update(tick, (down & (1 << i)) != 0);
    }

    // The buttons of every script entry active at the step's counter, one bit per button index.
    private static int HoldScript(Frame f, BFE_CharacterEntity* cpu, List<BFE_AI_Input>? entries)
    {
        int down = 0;
        if (entries == null) return down;
        int t = f.Global->Game_Progress_Counter;
        bool right = BFE_GameSystem_Helper.IsFacingRight(cpu->BFE_CharacterVortex.Body_Orientation);
        bool hitConfirmed = cpu->BFE_CharacterVortex.Hit_Confirm;
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            if (entry == null) continue;
            int s = entry.relative_start_frame;
            if (t < s || t >= s + entry.hold_duration) continue;

            switch (entry.movement_input)
            {
                case BFE_Enum_MovementInput.Forward:
                    down |= 1 << (right ? Input.Right_Index : Input.Left_Index);
                    break;
                case BFE_Enum_MovementInput.Backward:
                    down |= 1 << (right ? Input.Left_Index : Input.Right_Index);
                    break;
            }

            if (entry.require_hit_confirm && !hitConfirmed) continue;
            int button = entry.attack_input switch
            {
                BFE_Enum_AttackInput.Tap => Input.Tap_Index,
                BFE_Enum_AttackInput.Swipe_Upward => Input.Swipe_Up_Index,
                BFE_Enum_AttackInput.Swipe_Downward => Input.Swipe_Down_Index,
                BFE_Enum_AttackInput.Swipe_Forward => right ? Input.Swipe_Right_Index : Input.Swipe_Left_Index,
                BFE_Enum_AttackInput.Swipe_Backward => right ? Input.Swipe_Left_Index : Input.Swipe_Right_Index,
                BFE_Enum_AttackInput.Skill_A => Input.Skill_Btn_A_Index,
                BFE_Enum_AttackInput.Skill_B => Input.Skill_Btn_B_Index,
                BFE_Enum_AttackInput.Skill_C => Input.Skill_Btn_C_Index,
                BFE_Enum_AttackInput.Skill_Spec => Input.Skill_Btn_Spec_Index,
                BFE_Enum_AttackInput.Skill_Super => Input.Skill_Btn_Super_Index,
                BFE_Enum_AttackInput.Jump => Input.Jump_Index,
                _ => -1,
            };
            if (button >= 0) down |= 1 << button;
        }
        return down;
    }

    /// <summary>
    /// The current lesson step while the scripted opponent plays: in <c>Tutorial</c> mode, with
    /// the step's goals not yet met, and the lesson, session and step all existing. Else null.
    /// </summary>
    private static BFE_TutorStep? ScriptedStep(Frame f)
    {
        var g = f.Global;
        if (f.RuntimeConfig.bfe_game_mode != BFE_Enum_GameMode.Tutorial || g->Tutor_Steppass) return null;
        var lesson = BFE_GameSystem_ProgressController.ResolveLesson(f);
        if (lesson == null || (uint)g->Tutor_Session_Index >= (uint)lesson.session_list.Count) return null;
        var session = lesson.session_list[g->Tutor_Session_Index];
        if (session == null || (uint)g->Tutor_Step_Index >= (uint)session.step_list.Count) return null;
        return session.step_list[g->Tutor_Step_Index];
    }
}
