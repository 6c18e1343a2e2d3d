/*
 * Runs the fight command in its different modes and checks the lines it prints, mostly the first,
 * which echoes the options, and the last, which gives the result. Fixed seeds and scripts make the
 * runs repeatable, so tests can compare whole outputs or exact tick numbers. A change to the
 * simulation's timing can therefore fail the lesson test without the command itself being changed.
 */
namespace Brackenfall.App.Tests;

/// <summary>
/// The fight command's computer opponent, training, lesson and sync-test options, as a user runs
/// them. They share the console with <see cref="FightCommandTests"/>, so they run in its collection.
/// </summary>
public sealed class FightCommandModeTests : CommandConsole
{
    internal const string DefaultLesson = "758674ab-4b95-4d34-a1e6-36b632830674";
    /// <summary>
    /// Anchored at both ends, so a line with a suffix such as ` unchecked` does not match. It
    /// admits a draw; a test that needs a winner must rule that out itself.
    /// </summary>
    private const string ResultLine = "^result winner=(A|B|draw) rounds=[0-9]+-[0-9]+ ticks=[0-9]+ checksum=[0-9a-f]{16}$";

    public FightCommandModeTests() : base("brackenfall-fight-modes")
    {
    }

    [Fact]
    public void Two_computer_opponents_end_with_a_winner_and_the_same_last_line_on_every_run()
    {
        var first = Run("--cpu", "both", "--seed", "3");
        var second = Run("--cpu", "both", "--seed", "3");

        Assert.Equal(0, first.Code);
        Assert.Equal("fight _c01 vs _c02 seed=3 cpu=both difficulty=2", first.Out[0]);
        Assert.Matches(ResultLine, first.Out[^1]);
        Assert.DoesNotContain("winner=draw", first.Out[^1]);
        Assert.Contains(first.Out, l => l.StartsWith("round 2 over at tick", StringComparison.Ordinal));
        Assert.Equal(first.Out, second.Out);
    }

    [Fact]
    public void A_lesson_prints_each_step_and_session_as_it_passes()
    {
        string script = Path.Combine(Dir, "lesson.inputs");
        // The ticks are tied to the lesson's progress: session 2's inputs begin at 421, after
        // session 1 has passed at 257. Holding Right from 80 passes step 2 at 159, the 80th tick
        // held, just before the range ends at 160.
        File.WriteAllText(script, "40-42 1 Menu_Press\n80-160 1 Right\n210-212 1 Jump\n421-432 1 Left\n480-482 1 Tap\n");

        var (code, output, _) = Run("--mode", "tutorial", "--inputs", script);

        Assert.Equal(0, code);
        Assert.Equal(
        [
            $"lesson {DefaultLesson}: _c01 vs _c01 seed=1 inputs=script",
            "session 1 step 1 passed at tick 40",
            "session 1 step 2 passed at tick 159",
            "session 1 step 3 passed at tick 224",
            "session 1 passed at tick 257",
            "session 2 step 1 passed at tick 427",
            "session 2 step 2 passed at tick 485",
            "session 2 passed at tick 524",
            "lesson completed at tick 616",
        ], output[..^1]);
        // Checked apart from the exact list above because the checksum is matched only by its
        // form.
        Assert.Matches("^result winner=draw rounds=0-0 ticks=768 checksum=[0-9a-f]{16}$", output[^1]);
    }

    [Fact]
    public void A_sync_test_that_passes_ends_with_the_fights_result_line()
    {
        var (code, output, _) = Run("--sync-test", "3", "--seed", "4", "--max-ticks", "900");
        // The same fight without the sync test; equal last lines, checksum included, show that the
        // sync test leaves the outcome alone.
        var plain = Run("--seed", "4", "--max-ticks", "900");

        Assert.Equal(0, code);
        Assert.Contains("sync test passed over 900 ticks", output);
        Assert.Equal(plain.Out[^1], output[^1]);
    }

    [Fact]
    public void A_practice_fight_passes_a_sync_test_for_as_long_as_it_is_played()
    {
        var (code, output, _) = Run("--mode", "training", "--sync-test", "8", "--max-ticks", "1500");

        Assert.Equal(0, code);
        Assert.Contains("sync test passed over 1500 ticks", output);
        // Reaching the tick limit is no failure: the exit code is still 0.
        Assert.Contains(output, l => l.StartsWith("the game did not end within 1500 ticks", StringComparison.Ordinal));
    }

    [Fact]
    public void A_training_fight_runs_until_its_tick_limit_with_the_dummy_options_it_names()
    {
        // `walkright` is given in lower case and echoed as `WalkRight`, so option values are
        // matched without regard to case. Repeated `--dummy` options add up.
        var (code, output, _) = Run("--mode", "training", "--dummy", "dummy_idle_behavior=walkright", "--dummy", "dummy_health_option=Critical", "--max-ticks", "600");

        Assert.Equal(0, code);
        Assert.Equal("fight _c01 vs _c02 seed=1 inputs=random mode=training dummy_idle_behavior=WalkRight dummy_health_option=Critical", output[0]);
        Assert.Equal("the game did not end within 600 ticks (it is at PLAY)", output[^2]);
        Assert.Matches("^result winner=draw rounds=0-0 ticks=600 ", output[^1]);
    }
}
