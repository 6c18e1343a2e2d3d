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

    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option \"--bogus\"")]
    [InlineData(new[] { "--seed", "x" }, "--seed needs a whole number")]
    [InlineData(new[] { "--max-ticks", "0" }, "--max-ticks must lie in")]
    [InlineData(new[] { "--seed", "1", "--seed", "2" }, "--seed is given more than once")]
    [InlineData(new[] { "--verify", "r.json", "--seed", "2" }, "drop --seed")]
    [InlineData(new[] { "--p1", "_c09" }, "no character \"_c09\" (the roster has _c01, _c02)")]
    [InlineData(new[] { "--inputs", "/no/such/script" }, "/no/such/script: cannot be read")]
    [InlineData(new[] { "--verify", "/no/such/recording.json" }, "the recording /no/such/recording.json cannot be read")]
    public void A_bad_argument_is_one_line_and_exit_code_2(string[] args, string message)
    {
        var (code, output, error) = Run(args);
        Assert.Equal(2, code);
        Assert.Empty(output);
        Assert.Single(error.Trim().Split('\n'));
        Assert.Contains(message, error);
        Assert.Contains("(see brackenfall fight --help)", error);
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
