namespace Brackenfall.App.Tests;

/// <summary>
/// The command line as a new user meets it: help for the program and every command, and one
/// refusal line naming the help for anything it does not take, the window's options included.
/// </summary>
public sealed class CommandLineTests : CommandConsole
{
    public CommandLineTests() : base("brackenfall-command-line")
    {
    }

    [Theory]
    [InlineData(new[] { "--help" }, "--screenshot <FILE>", "fight")]
    [InlineData(new[] { "-h" }, "--fullscreen", "netsim")]
    [InlineData(new[] { "help" }, "--size <WIDTHxHEIGHT>", "help")]
    [InlineData(new[] { "fight", "--help" }, "--record <FILE>", "--lesson <GUID>")]
    [InlineData(new[] { "help", "fight" }, "--max-ticks <N>", "[default: 54000]")]
    [InlineData(new[] { "netsim", "-h" }, "--latency <MS>", "[default: 0.05]")]
    [InlineData(new[] { "help", "netsim" }, "--delay <D>", "netsim [options]")]
    public void Help_describes_the_options_and_commands_and_exits_0(string[] args, string first, string second)
    {
        var (code, output, error) = RunProgram(args);

        Assert.Equal(0, code);
        Assert.Empty(error);
        string text = string.Join('\n', output);
        Assert.Contains("Usage:", text);
        Assert.Contains(first, text);
        Assert.Contains(second, text);
    }

    [Theory]
    [InlineData(new[] { "figth" }, "brackenfall: unknown command \"figth\" (did you mean fight?) (see brackenfall --help)")]
    [InlineData(new[] { "--screenshoot", "a.png" }, "brackenfall: unknown option \"--screenshoot\" (did you mean --screenshot?) (see brackenfall --help)")]
    [InlineData(new[] { "--frames", "3" }, "brackenfall: --frames counts the frames before a screenshot; add --screenshot FILE (see brackenfall --help)")]
    [InlineData(new[] { "--screenshot" }, "brackenfall: --screenshot needs a value (FILE) (see brackenfall --help)")]
    [InlineData(new[] { "--size", "1280" }, "brackenfall: --size takes WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "10x10" }, "brackenfall: --size takes WIDTHxHEIGHT")]
    [InlineData(new[] { "help", "figth" }, "no command \"figth\" (did you mean fight?)")]
    [InlineData(new[] { "fight", "--sed", "3" }, "brackenfall fight: unknown option \"--sed\" (did you mean --seed?) (see brackenfall fight --help)")]
    [InlineData(new[] { "fight", "--hlep" }, "(did you mean --help?)")]
    [InlineData(new[] { "fight", "now" }, "brackenfall fight: unexpected argument \"now\"")]
    [InlineData(new[] { "netsim", "--loss", "2" }, "brackenfall netsim: --loss must lie in 0 to 1 (see brackenfall netsim --help)")]
    [InlineData(new[] { "netsim", "--ticks", "1", "--ticks", "2" }, "brackenfall netsim: --ticks is given more than once")]
    [InlineData(new[] { "netsim", "--jitter", "NaN" }, "brackenfall netsim: --jitter needs a number, not \"NaN\"")]
    public void A_refusal_is_one_line_naming_the_help_and_exit_code_2(string[] args, string message)
    {
        var (code, output, error) = RunProgram(args);

        Assert.Equal(2, code);
        Assert.Empty(output);
        Assert.Single(error.Trim().Split('\n'));
        Assert.Contains(message, error);
        Assert.Contains("--help)", error);
    }

    [Fact]
    public void A_recording_that_cannot_be_written_is_refused_before_the_fight_and_leaves_no_file()
    {
        string missing = Path.Combine(Dir, "no-such-folder", "fight.json");

        var (code, output, error) = Run("--record", missing, "--max-ticks", "100");
        var folder = Run("--record", Dir, "--max-ticks", "100");

        Assert.Equal(2, code);
        Assert.Empty(output);
        Assert.Contains($"the recording cannot be written to {missing}", error);
        Assert.Equal(2, folder.Code);
        Assert.Contains("is a folder; name a file", folder.Err);
        Assert.Empty(Directory.GetFileSystemEntries(Dir));
    }

    [Fact]
    public void A_script_or_recording_that_is_a_folder_is_named_as_one()
    {
        Assert.Contains($"--inputs {Dir} is a folder; name a script file", Run("--inputs", Dir).Err);
        Assert.Contains($"--verify {Dir} is a folder; name a recording file", Run("--verify", Dir).Err);
    }
}
