namespace Brackenfall.App.Tests;

/// <summary>
/// The headless fight command as a user runs it: its options, its exit codes, its last line, and
/// a recording that replays.
/// </summary>
public sealed class FightCommandTests : CommandConsole
{
    public FightCommandTests() : base("brackenfall-fight-command")
    {
    }

    [Fact]
    public void A_recorded_fight_verifies_and_both_end_with_the_same_result_line()
    {
        string script = Path.Combine(Dir, "walk.inputs");
        File.WriteAllText(script, "560-640 1 Right\n600-700 2 Left\n650-652 1 Tap\n");
        string recording = Path.Combine(Dir, "fight.json");

        var fought = Run("--inputs", script, "--max-ticks", "800", "--record", recording);
        var replayed = Run("--verify", recording);

        Assert.Equal(0, fought.Code);
        Assert.Matches("^result winner=draw rounds=0-0 ticks=800 checksum=[0-9a-f]{16}$", fought.Out[^1]);
        Assert.Equal(0, replayed.Code);
        Assert.Equal(fought.Out[^1], replayed.Out[^1]);

        File.WriteAllText(recording, File.ReadAllText(recording).Replace("\"simulation_rate\":60", "\"simulation_rate\":0"));
        Assert.Equal(1, Run("--verify", recording).Code); // damaged content, not a bad argument
    }
}
