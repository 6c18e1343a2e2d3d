using Brackenfall.Game;
using Brackenfall.Sim;
using Attack = Brackenfall.Sim.BFE_Enum_AttackInput;
using Dir = Brackenfall.Sim.BFE_Enum_MovementInput;
using Sign = Brackenfall.Sim.BFE_Enum_MeterConditionSign;

namespace Brackenfall.ContentGen;

/// <summary>
/// The sample lessons: "First steps", the lesson played when a lesson start names none, and for
/// each roster fighter a movement lesson and a combo lesson, played against a standing (or
/// scripted) copy of the same fighter. Texts are keys the lesson screen looks up.
/// </summary>
internal static class Lessons
{
    /// <summary>The lesson played when a lesson start names none.</summary>
    public const string DefaultLessonGuid = "758674ab-4b95-4d34-a1e6-36b632830674";

    /// <summary>Every lesson with the path of its file below the content folder.</summary>
    public static List<(string Path, BFE_TutorLesson Lesson)> Build(BF_Roster roster)
    {
        string c01 = roster.Character("_c01")!.CharacterGuid, c02 = roster.Character("_c02")!.CharacterGuid;
        return
        [
            ($"{FightContent.LessonsFolder}/first_steps.json", FirstSteps(c01)),
            ($"{FightContent.LessonsFolder}/_c01/footwork.json", BrawlerFootwork(c01)),
            ($"{FightContent.LessonsFolder}/_c01/strings.json", BrawlerStrings(c01)),
            ($"{FightContent.LessonsFolder}/_c02/spacing.json", ZonerSpacing(c02)),
            ($"{FightContent.LessonsFolder}/_c02/orbs.json", ZonerOrbs(c02)),
        ];
    }

    private static BFE_TutorLesson Lesson(string guid, string player, string cpu, params BFE_TutorSession[] sessions) => new()
    {
        Guid = guid, player_guid = player, player_skin_id = "skin_01", cpu_guid = cpu, cpu_skin_id = "skin_01", session_list = [.. sessions],
    };

    private static BFE_TutorSession Session(params BFE_TutorStep[] steps) => new() { step_list = [.. steps] };

    /// <summary>A chain: its steps must be done in one go.</summary>
    private static BFE_TutorSession Chain(params BFE_TutorStep[] steps) => new() { require_continuous_execution = true, step_list = [.. steps] };

    /// <summary>A step that places the player and the opponent at the given x on the floor.</summary>
    private static BFE_TutorStep Step(string desc, decimal player, decimal cpu, Dir move = Dir.No_Matter, Attack attack = Attack.No_Matter) => new()
    {
        display_desc = desc, display_input_movement = move, display_input_attack = attack,
        control_player_position = true, player_position = Kit.V(player, 0),
        control_opponent_position = true, opponent_position = Kit.V(cpu, 0),
    };

    private static BFE_TutorStep Distance(this BFE_TutorStep step, Sign sign, decimal distance)
    {
        step.require_distant = true;
        step.require_distant_sign = sign;
        step.require_distant_number = Kit.F(distance);
        return step;
    }

    private static BFE_TutorStep Move(this BFE_TutorStep step, string move, int frame)
    {
        step.require_move = true;
        step.require_move_name = move;
        step.require_move_frame = frame;
        return step;
    }

    private static BFE_TutorStep Combo(this BFE_TutorStep step, int hits)
    {
        step.require_combo = true;
        step.require_combo_number = hits;
        return step;
    }

    private static BFE_TutorStep Blocks(this BFE_TutorStep step, int blocks)
    {
        step.require_block = true;
        step.require_block_number = blocks;
        return step;
    }

    /// <summary>Keeps the opponent's health full at the start of the step and after each knock-out.</summary>
    private static BFE_TutorStep OpponentHealth(this BFE_TutorStep step, int hp)
    {
        step.control_opponent_meter = true;
        step.opponent_hp = hp;
        step.opponent_hp_recoverable = hp;
        return step;
    }

    /// <summary>The player starts with full health and keeps its skill stocks full.</summary>
    private static BFE_TutorStep FullSkills(this BFE_TutorStep step, int hp)
    {
        step.control_player_meter = true;
        step.player_hp = hp;
        step.player_hp_recoverable = hp;
        step.player_full_skill = true;
        step.display_skill_btns = true;
        return step;
    }

    /// <summary>The opponent presses <paramref name="attack"/> every <paramref name="every"/> ticks of the step, from <paramref name="first"/>.</summary>
    private static BFE_TutorStep OpponentRepeats(this BFE_TutorStep step, Attack attack, int first, int every, int times)
    {
        step.control_opponent_input = true;
        step.control_opponent_input_list = Enumerable.Range(0, times)
            .Select(i => new BFE_AI_Input { attack_input = attack, attack_input_state = BFE_Enum_InputState.Pressed, relative_start_frame = first + i * every, hold_duration = 3 })
            .ToList();
        return step;
    }

    private static BFE_TutorStep Untimed(this BFE_TutorStep step)
    {
        step.reset_step = false;
        return step;
    }

    // ---- the lessons ---------------------------------------------------------------------------

    /// <summary>The first lesson: a welcome panel, walking and jumping, then guarding and a first hit.</summary>
    private static BFE_TutorLesson FirstSteps(string c01) => Lesson(DefaultLessonGuid, c01, c01,
        Session(
            new BFE_TutorStep { display_tooltip = true, display_tooltip_desc = "tutorial_welcome", require_menu_press = true },
            Step("tutorial_walk_in", -5, 3, move: Dir.Forward).Distance(Sign.SMALLER_THAN, 2.5m),
            Step("tutorial_jump", -3, 3, attack: Attack.Jump).Move("Jump_Straight", 10)),
        Session(
            Step("tutorial_guard", -1, 0.6m, move: Dir.Backward).OpponentRepeats(Attack.Tap, 40, 60, 15).Blocks(1),
            Step("tutorial_first_hit", -1, 0.5m, attack: Attack.Tap).OpponentHealth(1000).Combo(1)));

    /// <summary>"_c01" on its feet: walking in and out, both dashes and the forward jump.</summary>
    private static BFE_TutorLesson BrawlerFootwork(string c01) => Lesson(NameGuid.Create("lesson/_c01/footwork"), c01, c01,
        Session(
            Step("lesson_c01_walk_in", -5, 2, move: Dir.Forward).Distance(Sign.SMALLER_THAN, 2),
            Step("lesson_c01_walk_out", -1, 2, move: Dir.Backward).Distance(Sign.LARGER_THAN, 6),
            Step("lesson_c01_dash", -6, 3, move: Dir.Forward).Move("Dash_Forward", 6),
            Step("lesson_c01_back_dash", -1, 2, move: Dir.Backward).Move("Back_Dash", 6),
            Step("lesson_c01_jump_in", -4, 2, move: Dir.Forward, attack: Attack.Jump).Move("Jump_Forward", 10)));

    /// <summary>"_c01"'s tap string, hit by hit, then in one go.</summary>
    private static BFE_TutorLesson BrawlerStrings(string c01) => Lesson(NameGuid.Create("lesson/_c01/strings"), c01, c01,
        Session(
            Step("lesson_c01_jab", -0.8m, 0.6m, attack: Attack.Tap).OpponentHealth(1000).Combo(1),
            Step("lesson_c01_two_taps", -0.8m, 0.6m, attack: Attack.Tap).OpponentHealth(1000).Combo(2),
            Step("lesson_c01_three_taps", -0.8m, 0.6m, attack: Attack.Tap).OpponentHealth(1000).Combo(3)),
        Chain(
            Step("lesson_c01_string_start", -0.8m, 0.6m, attack: Attack.Tap).OpponentHealth(1000).Untimed().Combo(1),
            Step("lesson_c01_string_finish", -0.8m, 0.6m, attack: Attack.Tap).OpponentHealth(1000).Untimed().Combo(3)));

    /// <summary>"_c02" keeping its distance: backing off, the back dash, the backward jump and closing in again.</summary>
    private static BFE_TutorLesson ZonerSpacing(string c02) => Lesson(NameGuid.Create("lesson/_c02/spacing"), c02, c02,
        Session(
            Step("lesson_c02_back_off", -1, 1.5m, move: Dir.Backward).Distance(Sign.LARGER_THAN, 5),
            Step("lesson_c02_back_dash", -1, 1.5m, move: Dir.Backward).Move("Back_Dash", 6),
            Step("lesson_c02_jump_back", -1, 1.5m, move: Dir.Backward, attack: Attack.Jump).Move("Jump_Backward", 10),
            Step("lesson_c02_close_in", -5, 2, move: Dir.Forward).Distance(Sign.SMALLER_THAN, 2.5m)));

    /// <summary>"_c02"'s orb from afar and its tap string up close, then guarding against a string.</summary>
    private static BFE_TutorLesson ZonerOrbs(string c02) => Lesson(NameGuid.Create("lesson/_c02/orbs"), c02, c02,
        Session(
            Step("lesson_c02_orb", -4, 2, attack: Attack.Skill_A).FullSkills(950).OpponentHealth(950).Combo(1),
            Step("lesson_c02_two_taps", -0.8m, 1, attack: Attack.Tap).OpponentHealth(950).Combo(2),
            Step("lesson_c02_three_taps", -0.8m, 1, attack: Attack.Tap).OpponentHealth(950).Combo(3)),
        Session(
            Step("lesson_c02_guard", -1, 0.8m, move: Dir.Backward).OpponentRepeats(Attack.Tap, 40, 60, 15).Blocks(1)));
}
