using Brackenfall.Backend.Protocol;
using Brackenfall.Game.Online.Backend;
using Brackenfall.Logging;

namespace Brackenfall.Game.Tests.Online;

/// <summary>
/// The client's reader against a hostile or broken service: an unreadable reply fails its own
/// request at once with one warning, and the reader goes on serving the requests after it.
/// </summary>
public sealed class BackendReaderTests
{
    public static TheoryData<string, string> UnreadableReplies => new()
    {
        { "a key twice at the top", """{"t":"res","id":1,"error":false,"error":true,"errors":{},"data":{}}""" },
        { "a key twice in the data", """{"t":"res","id":1,"error":false,"errors":{},"data":{"score":1,"score":2}}""" },
        { "a lone high surrogate escape", """{"t":"res","id":1,"error":false,"errors":{},"data":{"name":"\ud800"}}""" },
        { "a lone low surrogate escape in a key", """{"t":"res","id":1,"error":false,"errors":{},"data":{"\udc00":1}}""" },
        // Test data would lose a raw lone surrogate on its way in: the test puts it in place of "LONE".
        { "a lone surrogate character", """{"t":"res","id":1,"error":false,"errors":{},"data":{"name":"LONE"}}""" },
    };

    [Theory]
    [MemberData(nameof(UnreadableReplies))]
    public async Task An_unreadable_reply_fails_its_request_and_the_next_reply_is_still_read(string name, string hostile)
    {
        using var log = Log.Capture();
        var (clientEnd, serviceEnd) = FramePipe.Create();
        var inbox = new MainThreadInbox();
        await using var client = new BackendClient(clientEnd, inbox);
        var replies = new List<ReplyFrame>();

        client.Send("dummy", null, new BackendData(), replies.Add);
        client.Send("dummy", null, new BackendData(), replies.Add);
        Assert.NotNull(await serviceEnd.ReadFrameAsync());
        Assert.NotNull(await serviceEnd.ReadFrameAsync());
        await serviceEnd.WriteFrameAsync(hostile.Replace("LONE", "\ud800", StringComparison.Ordinal));
        await serviceEnd.WriteFrameAsync(FrameCodec.Encode(new ReplyFrame(2, false, new BackendData(), new BackendData().Set("score", 7))));
        // Far sooner than the 15 s time-out.
        await client.WhenIdleAsync().WaitAsync(TimeSpan.FromSeconds(5));
        inbox.Pump();

        Assert.Equal(2, replies.Count);
        Assert.Equal((1L, ErrorCodes.UnreadableReply), (replies[0].Id, replies[0].ErrorCode));
        Assert.Equal((2L, false, 7), (replies[1].Id, replies[1].Error, replies[1].Data.GetInt("score")));
        Assert.False(client.Closed, name);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("unreadable frame", StringComparison.Ordinal));
        await serviceEnd.CloseAsync();
    }
}
