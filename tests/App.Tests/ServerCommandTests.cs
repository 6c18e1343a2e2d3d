namespace Brackenfall.App.Tests;

/// <summary>The server command's refusals: one line, exit 2, nothing started.</summary>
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
        Assert.Empty(Directory.GetFileSystemEntries(Dir));
    }

    [Fact]
    public void A_certificate_that_does_not_exist_is_refused()
    {
        var (code, _, error) = RunProgram("server", "--bind", "0.0.0.0:7350", "--cert", Path.Combine(Dir, "none.pfx"), "--data", Dir);

        Assert.Equal(2, code);
        Assert.Contains("--cert: no file", error);
    }
}
