/*
 * Checks what the service writes to its log for a request, both for names it does not know and for
 * an ordinary event. Each test signs in first, sends one request and then searches the captured
 * log lines.
 */
using Brackenfall.Backend.Protocol;

namespace Brackenfall.Backend.Tests.Dispatch;

/// <summary>The request log: one line per request with its op, name, player tag, time and outcome; client text never forges a line.</summary>
public sealed class RequestLogTests
{
    /// <summary>
    /// The first row pairs a known op with an unknown code, the second has an unknown op and no
    /// code; both carry a newline that would start a second log line if written as sent.
    /// </summary>
    [Theory]
    [InlineData("log_event", "BF_No_Such\ninfo Brackenfall.Backend.Requests: request forged")]
    [InlineData("no.such\ninfo forged", null)]
    public async Task An_unknown_op_or_code_is_logged_as_unknown_never_as_sent(string op, string? code)
    {
        await using var world = await BackendWorld.StartAsync(Transport.InProcess);
        var client = await world.ClientAsync();
        await client.SignInAsync();

        var reply = await client.CallAsync(op, code: code);

        Assert.Equal(ErrorCodes.UnknownCode, reply.ErrorCode);
        Assert.DoesNotContain("forged", world.Logs.Text);
        Assert.Contains(world.Logs.Lines, l => l.Contains("(unknown) by", StringComparison.Ordinal) && l.Contains(": UnknownCode", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_request_is_logged_with_its_op_code_player_tag_and_outcome()
    {
        await using var world = await BackendWorld.StartAsync(Transport.InProcess);
        var client = await world.ClientAsync();
        await client.SignInAsync();

        await client.EventAsync("BFP_Segment", new BackendData().Set("bundle", "Spring2"));

        var line = Assert.Single(world.Logs.Lines, l => l.Contains("request log_event BFP_Segment", StringComparison.Ordinal));
        // The player shows up as eight hex digits; the full id must be nowhere in the log, which
        // the next check covers.
        Assert.Matches(@"^Information \S+: request log_event BFP_Segment by [0-9a-f]{8} in \d+ ms: ok", line);
        Assert.DoesNotContain(client.PlayerId!, world.Logs.Text);
    }
}
