/*
 * Runs the server command with arguments it must refuse and with its one-shot operations,
 * comparing exit code, output and error text. Refused arguments give 2 and a message on the error
 * stream; an operation that starts but cannot be done gives 1 and its result line on the output.
 * Stores and backups go into the inherited Dir, which the bind test needs empty beforehand.
 */
namespace Brackenfall.App.Tests;

/// <summary>The server command's refusals (one line, exit 2, nothing started) and its operations.</summary>
public sealed class ServerCommandTests : CommandConsole
{
    public ServerCommandTests() : base("brackenfall-server-command")
    {
    }

    [Theory]
    [InlineData("0.0.0.0:7350", "brackenfall server: binding 0.0.0.0:7350 is not loopback")]
    [InlineData("192.168.1.20:7350", "give --cert with a certificate")]
    [InlineData("localhost", "--bind needs address:port")]
    [InlineData("127.0.0.1:70000", "--bind needs address:port")]
    public void A_bad_or_unprotected_bind_is_refused_with_one_line_and_exit_code_2(string bind, string message)
    {
        var (code, output, error) = RunProgram("server", "--bind", bind, "--data", Dir);

        Assert.Equal(2, code);
        Assert.Empty(output);
        Assert.Single(error.Trim().Split('\n'));
        Assert.Contains(message, error);
        // Dir was passed as the data folder, so finding it empty shows the refusal came before a
        // store was created there.
        Assert.Empty(Directory.GetFileSystemEntries(Dir));
    }

    [Fact]
    public void A_certificate_that_does_not_exist_is_refused()
    {
        // Giving --cert gets this address past the refusal for having no certificate, so the error
        // is about the file instead.
        var (code, _, error) = RunProgram("server", "--bind", "0.0.0.0:7350", "--cert", Path.Combine(Dir, "none.pfx"), "--data", Dir);

        Assert.Equal(2, code);
        Assert.Contains("--cert: no file", error);
    }

    [Theory]
    [InlineData("--db postgres --pg Host=db.example;Username=bf;Password=hunter2", "BRACKENFALL_PG_PASSWORD")]
    [InlineData("--db postgres --data DIR", "--db postgres needs --pg")]
    [InlineData("--db mysql --data DIR", "--db is sqlite or postgres")]
    [InlineData("--pg Host=db.example --data DIR", "--pg is for --db postgres")]
    public void A_bad_store_choice_or_a_password_on_the_command_line_is_refused_before_anything_starts(string args, string message)
    {
        // DIR is replaced before the split on spaces, so Dir itself must hold none or it would
        // become several arguments.
        var (code, output, error) = RunProgram(["server", "migrate", .. args.Replace("DIR", Dir).Split(' ')]);

        Assert.Equal(2, code);
        Assert.Empty(output);
        Assert.Contains(message, error);
        Assert.DoesNotContain("hunter2", error);
    }

    [Fact]
    public void Migrate_backup_and_admin_flag_work_on_the_sqlite_store_each_ending_with_one_result_line()
    {
        // Order matters: the first run applies the migrations, the second finds none left, and the
        // second backup meets the file the first one wrote.
        var first = RunProgram("server", "migrate", "--data", Dir);
        var second = RunProgram("server", "migrate", "--data", Dir);
        var copy = Path.Combine(Dir, "copy.db");
        var backup = RunProgram("server", "backup", "--data", Dir, "--out", copy);
        var again = RunProgram("server", "backup", "--data", Dir, "--out", copy);
        var flag = RunProgram("server", "admin", "flag", "nobody-here", "translator", "--data", Dir);
        var badRole = RunProgram("server", "admin", "flag", "nobody-here", "king", "--data", Dir);

        Assert.Equal(0, first.Code);
        Assert.StartsWith("migrate: applied ", Assert.Single(first.Out));
        Assert.Contains("is up to date", Assert.Single(second.Out));
        Assert.Equal(0, backup.Code);
        Assert.True(new FileInfo(copy).Length > 0);
        // A backup never overwrites an older one.
        Assert.Equal((1, true), (again.Code, Assert.Single(again.Out).Contains("exists already", StringComparison.Ordinal)));
        Assert.Equal((1, "admin flag: no player nobody-here"), (flag.Code, Assert.Single(flag.Out).Trim()));
        // The player is unknown here too, yet the code is 2 and not 1: a bad role is refused ahead
        // of a missing player.
        Assert.Equal(2, badRole.Code);
        Assert.Contains("translator or host", badRole.Err);
    }

    [Fact]
    public void Seed_check_prints_one_result_line()
    {
        var (code, output, _) = RunProgram("server", "seed-check", "--seed", Path.Combine(Repository.Content, "backend"));

        Assert.Equal(0, code);
        Assert.StartsWith("seed-check: ", Assert.Single(output));
    }
}
