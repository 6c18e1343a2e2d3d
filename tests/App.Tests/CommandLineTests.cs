/*
 * Passes argument lists to the program through the runners of CommandConsole and compares exit
 * code, output and error text. Two table-driven theories cover the bulk: help must exit 0 and
 * write to output only, a refusal must exit 2 and write to error only. The two facts take the
 * cases that need the scratch folder, whose path is made at run time and so cannot stand in an
 * attribute. xUnit builds a new instance for each case, so each row has a folder of its own and no
 * state passes between rows.
 */
namespace Brackenfall.App.Tests;

/// <summary>
/// The command line as a new user meets it: help for the program and every command, and one
/// refusal line naming the help for anything it does not take, the window's options included.
/// </summary>
public sealed class CommandLineTests : CommandConsole
{
    /// <summary>
    /// The name only groups the scratch folders under the temp path; the base adds a fresh GUID, so
    /// cases running side by side do not meet.
    /// </summary>
    public CommandLineTests() : base("brackenfall-command-line")
    {
    }

    /// <summary>
    /// A row holds the arguments and two fragments the help must contain. The first three rows ask
    /// for the program's help in its three spellings, the other four for a command's help, either
    /// as an option after the command or through help. Defaults such as 54000 are pinned here, so
    /// changing one in the program means changing its row.
    /// </summary>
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
        // RunProgram returns the output as lines without the empty ones; joining them again lets a
        // fragment stand on any line.
        string text = string.Join('\n', output);
        Assert.Contains("Usage:", text);
        Assert.Contains(first, text);
        Assert.Contains(second, text);
    }

    /// <summary>
    /// The message is a fragment, so a row may give the whole refusal or just its telling part.
    /// Some rows carry extra options to reach the check they are after: --difficulty -1 comes with
    /// --cpu both, because without a computer fighter the refusal would be about the missing --cpu.
    /// Limits are tried just outside, as with 65 for a --sync-test range of 1 to 64. A near miss
    /// such as titel gets a suggestion, while nowhere gets the list of known scenes. DefaultLesson
    /// has to stay a constant to be usable in these attributes.
    /// </summary>
    [Theory]
    [InlineData(new[] { "figth" }, "brackenfall: unknown command \"figth\" (did you mean fight?) (see brackenfall --help)")]
    [InlineData(new[] { "--screenshoot", "a.png" }, "brackenfall: unknown option \"--screenshoot\" (did you mean --screenshot?) (see brackenfall --help)")]
    [InlineData(new[] { "--frames", "3" }, "brackenfall: --frames counts the frames before a screenshot; add --screenshot FILE (see brackenfall --help)")]
    [InlineData(new[] { "--screenshot" }, "brackenfall: --screenshot needs a value (FILE) (see brackenfall --help)")]
    [InlineData(new[] { "--size", "1280" }, "brackenfall: --size takes WIDTHxHEIGHT")]
    [InlineData(new[] { "--scene", "titel" }, "brackenfall: --scene: unknown scene \"titel\" (did you mean title?)")]
    [InlineData(new[] { "--scene", "nowhere" }, "brackenfall: --scene: unknown scene \"nowhere\"; known: title, login, mode-menu")]
    [InlineData(new[] { "--dev", "statoin" }, "brackenfall: --dev: unknown setting \"statoin\" (did you mean station?)")]
    [InlineData(new[] { "--dev", "console", "--dev", "godmode" }, "brackenfall: --dev: unknown setting \"godmode\"")]
    [InlineData(new[] { "--size", "10x10" }, "brackenfall: --size takes WIDTHxHEIGHT")]
    [InlineData(new[] { "help", "figth" }, "no command \"figth\" (did you mean fight?)")]
    [InlineData(new[] { "fight", "--sed", "3" }, "brackenfall fight: unknown option \"--sed\" (did you mean --seed?) (see brackenfall fight --help)")]
    [InlineData(new[] { "fight", "--hlep" }, "(did you mean --help?)")]
    [InlineData(new[] { "fight", "now" }, "brackenfall fight: unexpected argument \"now\"")]
    [InlineData(new[] { "netsim", "--loss", "2" }, "brackenfall netsim: --loss must lie in 0 to 1 (see brackenfall netsim --help)")]
    [InlineData(new[] { "netsim", "--ticks", "1", "--ticks", "2" }, "brackenfall netsim: --ticks is given more than once")]
    [InlineData(new[] { "netsim", "--jitter", "NaN" }, "brackenfall netsim: --jitter needs a number, not \"NaN\"")]
    [InlineData(new[] { "fight", "--bogus" }, "unknown option \"--bogus\"")]
    [InlineData(new[] { "fight", "--seed", "x" }, "--seed needs a whole number")]
    [InlineData(new[] { "fight", "--max-ticks", "0" }, "--max-ticks must lie in")]
    [InlineData(new[] { "fight", "--seed", "1", "--seed", "2" }, "--seed is given more than once")]
    [InlineData(new[] { "fight", "--verify", "r.json", "--seed", "2" }, "drop --seed")]
    [InlineData(new[] { "fight", "--p1", "_c09" }, "no character \"_c09\" (the roster has _c01, _c02)")]
    [InlineData(new[] { "fight", "--inputs", "/no/such/script" }, "/no/such/script: cannot be read")]
    [InlineData(new[] { "fight", "--verify", "/no/such/recording.json" }, "the recording /no/such/recording.json cannot be read")]
    [InlineData(new[] { "fight", "--cpu", "p3" }, "--cpu takes p1, p2 or both, not \"p3\"")]
    [InlineData(new[] { "fight", "--difficulty", "2" }, "no fighter is played by it; add --cpu")]
    [InlineData(new[] { "fight", "--cpu", "both", "--difficulty", "-1" }, "--difficulty must lie in 0 to 20")]
    [InlineData(new[] { "fight", "--mode", "arcade" }, "--mode takes bf, training or tutorial, not \"arcade\"")]
    [InlineData(new[] { "fight", "--mode", "training", "--cpu", "p1" }, "in training player 1 is the human player")]
    [InlineData(new[] { "fight", "--dummy", "dummy_idle_behavior=WalkLeft" }, "--dummy sets the training dummy; add --mode training")]
    [InlineData(new[] { "fight", "--mode", "training", "--dummy", "dummy_mood=Happy" }, "no training dummy option \"dummy_mood\" (options: dummy_idle_behavior,")]
    [InlineData(new[] { "fight", "--mode", "training", "--dummy", "dummy_health_option=Half" }, "dummy_health_option has no value \"Half\" (values: Full, FHGB, Critical)")]
    [InlineData(new[] { "fight", "--mode", "training", "--dummy", "dummy_health_option" }, "--dummy takes KEY=VALUE")]
    [InlineData(new[] { "fight", "--mode", "training", "--dummy", "dummy_health_option=Full", "--dummy", "dummy_health_option=Critical" }, "--dummy dummy_health_option is given more than once")]
    [InlineData(new[] { "fight", "--mode", "training", "--cpu", "p2", "--dummy", "dummy_on_block_behavior=Jump" }, "--dummy dummy_on_block_behavior sets a reaction of the training dummy, which --cpu p2 replaces")]
    [InlineData(new[] { "fight", "--lesson", "00000000-0000-4000-8000-000000000000" }, "no lesson \"00000000-0000-4000-8000-000000000000\" (the content has ")]
    [InlineData(new[] { "fight", "--lesson", FightCommandModeTests.DefaultLesson, "--mode", "bf" }, "--lesson plays a lesson, which is a tutorial fight")]
    [InlineData(new[] { "fight", "--lesson", FightCommandModeTests.DefaultLesson, "--p2", "_c02" }, "a lesson names its own fighters; drop --p2")]
    [InlineData(new[] { "fight", "--lesson", FightCommandModeTests.DefaultLesson, "--cpu", "p2" }, "--cpu does not apply to a lesson")]
    [InlineData(new[] { "fight", "--mode", "tutorial", "--record", "r.json" }, "a lesson cannot be recorded")]
    [InlineData(new[] { "fight", "--sync-test", "4", "--cpu", "p2" }, "--sync-test cannot check this fight: player 2's fighter is computer-driven (the computer opponent)")]
    [InlineData(new[] { "fight", "--sync-test", "4", "--mode", "training", "--cpu", "p2" }, "player 2's fighter is computer-driven (the computer opponent)")]
    [InlineData(new[] { "fight", "--sync-test", "4", "--lesson", FightCommandModeTests.DefaultLesson }, "player 2's fighter is computer-driven (the lesson's opponent)")]
    [InlineData(new[] { "fight", "--sync-test", "65" }, "--sync-test must lie in 1 to 64")]
    [InlineData(new[] { "fight", "--sync-test", "2", "--record", "r.json" }, "--sync-test makes no recording; drop --record")]
    [InlineData(new[] { "fight", "--verify", "r.json", "--cpu", "both" }, "drop --cpu")]
    [InlineData(new[] { "fight", "--inputs", "" }, "no script file is named (the path is empty)")]
    public void A_refusal_is_one_line_naming_the_help_and_exit_code_2(string[] args, string message)
    {
        var (code, output, error) = RunProgram(args);

        Assert.Equal(2, code);
        Assert.Empty(output);
        // Trim takes off the closing line break, which would otherwise split into a second, empty
        // entry and fail the count.
        Assert.Single(error.Trim().Split('\n'));
        Assert.Contains(message, error);
        // The first argument decides which help is named: "help figth" must point to "brackenfall
        // help --help", while a bare "figth" or a window option points to "brackenfall --help".
        // Rows for a further command need its name added to this pattern if its refusals name its
        // own help.
        Assert.Contains(args[0] is "fight" or "netsim" or "help" ? $"(see brackenfall {args[0]} --help)" : "(see brackenfall --help)", error);
    }

    [Fact]
    public void A_recording_that_cannot_be_written_is_refused_before_the_fight_and_leaves_no_file()
    {
        // The parent folder is not created, so the recording has nowhere to go.
        string missing = Path.Combine(Dir, "no-such-folder", "fight.json");

        // Run puts "fight" in front of the arguments. The low tick limit keeps the test short even
        // if the refusal fails to come and the fight is played.
        var (code, output, error) = Run("--record", missing, "--max-ticks", "100");
        var folder = Run("--record", Dir, "--max-ticks", "100");

        Assert.Equal(2, code);
        Assert.Empty(output);
        Assert.Contains($"the recording cannot be written to {missing}", error);
        Assert.Equal(2, folder.Code);
        Assert.Contains("is a folder; name a file", folder.Err);
        // Checked after both runs, this catches a leftover trial file as well as a no-such-folder
        // made on the way.
        Assert.Empty(Directory.GetFileSystemEntries(Dir));
    }

    [Fact]
    public void A_script_or_recording_that_is_a_folder_is_named_as_one()
    {
        // Dir exists from the base constructor on, so this is a different case from the theory's
        // paths that cannot be read: the refusal must name the option, the path and the kind of
        // file wanted.
        Assert.Contains($"--inputs {Dir} is a folder; name a script file", Run("--inputs", Dir).Err);
        Assert.Contains($"--verify {Dir} is a folder; name a recording file", Run("--verify", Dir).Err);
    }
}
