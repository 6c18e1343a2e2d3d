/*
 * Runs the relay command through the inherited RunProgram and checks its exit code and what it
 * prints. The first test feeds it bad addresses and keys and expects a refusal; the second has it
 * issue a ticket, then checks that ticket here with RoomTicket and the same key file. Write puts
 * the key files into Dir before the command runs.
 */
using Brackenfall.Lockstep.Realtime;

namespace Brackenfall.App.Tests;

/// <summary>The relay command's refusals (one line, exit 2, nothing started) and its tickets.</summary>
public sealed class RelayCommandTests : CommandConsole
{
    public RelayCommandTests() : base("brackenfall-relay-command")
    {
    }

    [Theory]
    [InlineData("0.0.0.0:7360", null, "needs --key-file")]
    [InlineData("192.168.1.20:0", null, "needs --key-file")]
    [InlineData("localhost:7360", null, "--bind needs an IPv4 ADDRESS:PORT")]
    [InlineData("127.0.0.1:70000", null, "--bind needs an IPv4 ADDRESS:PORT")]
    [InlineData("127.0.0.1:0", "short", "shorter than 16")]
    [InlineData("0.0.0.0:0", "missing", "cannot read the key file")]
    public void A_bad_or_unprotected_relay_is_refused_with_one_line_and_exit_code_2(string bind, string? key, string message)
    {
        // Null leaves the option out, "missing" names a file that is not written, and other text
        // becomes the file's content: "short" gives 5 bytes, under the 16 required.
        string[] keyArgs = key switch
        {
            null => [],
            "missing" => ["--key-file", Path.Combine(Dir, "none.key")],
            _ => ["--key-file", Write("short.key", key)],
        };
        var (code, output, error) = RunProgram(["relay", "--bind", bind, .. keyArgs]);

        Assert.Equal(2, code);
        Assert.Empty(output);
        Assert.Single(error.Trim().Split('\n'));
        Assert.Contains(message, error);
    }

    [Fact]
    public void A_ticket_from_the_command_admits_its_room_and_player_only()
    {
        var keyFile = Write("relay.key", "  a key of enough bytes for the relay\n");
        var (code, output, _) = RunProgram("relay", "ticket", "--room", "65f0aa", "--player", "p-9", "--key-file", keyFile, "--minutes", "5");

        Assert.Equal(0, code);
        var key = RoomTicket.TryLoadKey(keyFile, out _)!;
        // Read after the command has ended, so a 5-minute ticket has run out by now plus 6
        // minutes.
        var now = DateTimeOffset.UtcNow;
        Assert.Equal(JoinRefusal.None, RoomTicket.Check(key, output.Single(), "65f0aa", "p-9", now));
        Assert.Equal(JoinRefusal.TicketInvalid, RoomTicket.Check(key, output.Single(), "65f0aa", "p-8", now));
        Assert.Equal(JoinRefusal.TicketExpired, RoomTicket.Check(key, output.Single(), "65f0aa", "p-9", now.AddMinutes(6)));
    }

    private string Write(string name, string text)
    {
        var path = Path.Combine(Dir, name);
        File.WriteAllText(path, text);
        return path;
    }
}
