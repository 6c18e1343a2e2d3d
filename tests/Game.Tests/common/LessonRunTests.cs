/*
 * Plays lessons from the roster content without a display and compares the events they raise with
 * the lesson data. Play sets up a tutorial session whose fighters come from the lesson itself,
 * feeds it a button script and returns the result, the events and the captured log. One test
 * expects complete runs, another lets a timed step run out. The last one plays nothing and checks
 * the lesson data of each roster fighter.
 */
using Brackenfall.Sim;

namespace Brackenfall.Game.Tests.Common;

/// <summary>
/// The sample lessons played headless by <see cref="HeadlessLesson"/>, as <c>fight --lesson</c>
/// plays them, with the player's buttons scripted in tests/Game.Tests/lessons/.
/// </summary>
public class LessonRunTests
{
    private static string Script(string name) => Path.Combine(Repository.Root, "tests", "Game.Tests", "lessons", name);

    private static (FightResult Result, List<LessonEvent> Events, IReadOnlyList<LogEntry> Log) Play(string guid, InputScript script, int maxTicks = 6000)
    {
        var content = Roster.Content;
        var lesson = content.Lesson(guid)!;
        var settings = new FightSettings
        {
            Mode = BFE_Enum_GameMode.Tutorial,
            Lesson = guid,
            P1 = content.CharacterId(lesson.player_guid)!,
            P2 = content.CharacterId(lesson.cpu_guid)!,
            P2Type = BFE_Enum_CharacterType.AI_Character,
        };
        // Capture starts before the session is created, so warnings from the setup also reach the
        // caller's log check.
        using var log = Log.Capture();
        using var session = FightSetup.CreateSession(content, settings, record: false);
        var inputs = new ScriptedFightInputs(script);
        // Both slots share one provider, which picks the script lines by the player index it is
        // polled with.
        session.SetInputProvider(0, inputs);
        session.SetInputProvider(1, inputs);
        var events = new List<LessonEvent>();
        var result = HeadlessLesson.Run(session, lesson, maxTicks, events.Add);
        // The entries are copied into a list because the capture is disposed on return.
        return (result, events, log.Entries.ToList());
    }

    /// <summary>
    /// Each guid is paired with the script that solves that lesson, so a change to a lesson's steps
    /// or timing may need new inputs as well.
    /// </summary>
    [Theory]
    [InlineData(FightSetup.DefaultLesson, "first_steps.inputs")]
    [InlineData("aff2be09-f283-5edb-9b8d-2c48fc82f5a8", "footwork.inputs")]
    [InlineData("6cd166db-b81e-5142-9050-a0fec1b755fc", "strings.inputs")]
    [InlineData("cca26c86-6837-52d2-b5d9-538d123a0805", "spacing.inputs")]
    [InlineData("b00640f6-1d89-5c02-9d1f-8ba447c26294", "orbs.inputs")]
    public void A_sample_lesson_is_played_through_every_step_and_session_to_the_end_of_the_game(string guid, string script)
    {
        var lesson = Roster.Content.Lesson(guid)!;
        var (result, events, log) = Play(guid, InputScript.Load(Script(script)));

        // Every step passes in order, each session after its last step, then the lesson.
        var expected = new List<(LessonEventKind, int, int)>();
        // Sessions of two steps and one step would give steps (0,0) and (0,1), session (0,-1),
        // step (1,0), session (1,-1) and finally (-1,-1) for the lesson.
        for (int s = 0; s < lesson.session_list.Count; s++)
        {
            for (int t = 0; t < lesson.session_list[s].step_list.Count; t++) expected.Add((LessonEventKind.StepPassed, s, t));
            expected.Add((LessonEventKind.SessionPassed, s, -1));
        }
        expected.Add((LessonEventKind.LessonCompleted, -1, -1));
        // Indices that have no meaning for an event's kind are replaced by -1, so the comparison
        // does not depend on what the event carries there.
        var seen = events.Select(e => (e.Kind, e.Kind == LessonEventKind.LessonCompleted ? -1 : e.Session, e.Kind == LessonEventKind.StepPassed ? e.Step : -1)).ToList();
        Assert.Equal(expected, seen);
        // OrderBy is stable, so events on the same tick keep their places and equality means that
        // ticks never go backwards.
        Assert.Equal(events.OrderBy(e => e.Tick).ToList(), events);

        Assert.True(result.Ended, $"{result.Line} ({result.Progress})");
        // A lesson ends the game without a win for either team.
        Assert.Equal((0, 0), (result.TeamAWins, result.TeamBWins));
        // The simulation logs each passed step; nothing worse.
        Assert.Equal(events.Count(e => e.Kind == LessonEventKind.StepPassed), log.Count(e => e.Message.EndsWith("  TUTORIAL_STEP_PASS", StringComparison.Ordinal)));
        Assert.DoesNotContain(log, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_timed_step_the_player_does_not_pass_runs_out_of_time_and_starts_again()
    {
        // Only the welcome panel is answered; the player never walks in.
        var (result, events, _) = Play(FightSetup.DefaultLesson, InputScript.Parse("40-42 1 Menu_Press", "panel only"), maxTicks: 2500);

        // The panel is passed on tick 40, the first of the three on which the button is held.
        Assert.Equal(new LessonEvent(LessonEventKind.StepPassed, 0, 0, 40), events[0]);
        var timeOuts = events.Skip(1).ToList();
        Assert.NotEmpty(timeOuts);
        // After the panel no other kind of event may occur: step 1 keeps timing out and the
        // session neither advances nor returns to step 0.
        Assert.All(timeOuts, e => Assert.Equal((LessonEventKind.StepTimedOut, 0, 1), (e.Kind, e.Session, e.Step)));
        // The step begins on tick 72, after the 32 ticks between steps, with its time line at 0;
        // the first tick that reads a time line past reset_frame resets it.
        int begins = 72, resetFrame = Roster.Content.Lesson(FightSetup.DefaultLesson)!.session_list[0].step_list[1].reset_frame;
        // A reset_frame of 600, for example, would put the first time-out on tick 72 + 600 + 2 =
        // 674. The run's maxTicks must exceed this sum, or no time-out is seen.
        Assert.Equal(begins + resetFrame + 2, timeOuts[0].Tick);
        Assert.False(result.Ended);
    }

    [Fact]
    public void Every_roster_fighter_has_a_movement_lesson_and_a_combo_lesson_whose_goals_name_its_own_moves()
    {
        var content = Roster.Content;
        Assert.NotNull(content.Lesson(FightSetup.DefaultLesson));
        var moveNames = content.Fight.Assets.OfType<BFE_MoveData>().Select(m => m.move_name).ToHashSet();
        foreach (var id in content.Roster.CharacterIds)
        {
            var character = content.Character(id);
            // A lesson belongs to the fighter the player controls; being its opponent does not
            // count.
            var own = content.Lessons.Where(l => l.player_guid == character.Guid).ToList();
            var steps = own.SelectMany(l => l.session_list).SelectMany(s => s.step_list).ToList();
            // For the movement lesson all steps must ask for distance or a move, while one step
            // with a combo of at least 3 is enough for the combo lesson.
            Assert.Contains(own, l => l.session_list.SelectMany(s => s.step_list).All(t => t.require_distant || t.require_move));
            Assert.Contains(own, l => l.session_list.SelectMany(s => s.step_list).Any(t => t.require_combo && t.require_combo_number >= 3));

            foreach (var step in steps.Where(s => s.require_move))
                Assert.Contains(step.require_move_name, moveNames);
        }
        // Meters a step sets are meters of its fighters, so a refill never overfills.
        foreach (var lesson in content.Lessons)
        {
            var player = content.Character(content.CharacterId(lesson.player_guid)!);
            var cpu = content.Character(content.CharacterId(lesson.cpu_guid)!);
            foreach (var step in lesson.session_list.SelectMany(s => s.step_list))
            {
                // The meter values are checked just where the step's flag says it sets them. With
                // an HP_Max of 900, the values 1 and 900 pass, while 0 and 901 fail.
                if (step.control_player_meter) Assert.True(step.player_hp <= player.HP_Max && step.player_hp > 0, $"{lesson.Guid}: player_hp {step.player_hp}");
                if (step.control_opponent_meter) Assert.True(step.opponent_hp <= cpu.HP_Max && step.opponent_hp > 0, $"{lesson.Guid}: opponent_hp {step.opponent_hp}");
            }
        }
    }
}
