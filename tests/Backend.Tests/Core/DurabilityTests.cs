using Brackenfall.Backend.Protocol;

namespace Brackenfall.Backend.Tests.Core;

/// <summary>One transaction per command, pushes after commit, durable requests executed once.</summary>
public sealed class DurabilityTests
{
    [Theory]
    [MemberData(nameof(BackendWorld.Transports), MemberType = typeof(BackendWorld))]
    public async Task A_durable_request_resent_across_client_restarts_executes_once_with_the_same_reply(Transport transport)
    {
        await using var world = await BackendWorld.StartAsync(transport);
        var first = await world.ClientAsync();
        await first.SignInAsync();
        var device = first.Device;

        // The game sends, the service executes, but the process ends before game code sees the reply.
        first.Client.Send("log_event", "BFP_Segment", new BackendData().Set("bundle", "Spring2"), _ => { }, durable: true);
        await first.Client.WhenIdleAsync().WaitAsync(TimeSpan.FromSeconds(10));
        await first.Client.DisposeAsync();

        var replies = new List<string>();
        for (int restart = 0; restart < 2; restart++)
        {
            var again = await world.ClientAsync(device);
            await again.SignInAsync();
            Assert.Single(new DurableOutboxProbe(device).Pending);
            again.Client.DurableReplied += (_, reply) => replies.Add(FrameCodec.Encode(reply with { Id = 0 }));
            again.Client.ResendDurable();
            await again.Client.WhenIdleAsync().WaitAsync(TimeSpan.FromSeconds(10));
            if (restart == 1) again.Inbox.Pump();
            await again.Client.DisposeAsync();
        }

        Assert.Single(replies);
        Assert.False(FrameCodec.DecodeFromService(replies[0]) is ReplyFrame { Error: true });
        Assert.Empty(new DurableOutboxProbe(device).Pending);
        Assert.Equal(1L, await world.ScalarAsync<long>("SELECT COUNT(*) FROM audit_log WHERE code = 'BFP_Segment'"));
        Assert.Equal("Spring2", await world.ScalarAsync<string>("SELECT segment_bundle FROM players"));
        Assert.Equal(1L, await world.ScalarAsync<long>("SELECT COUNT(*) FROM request_dedupe"));
    }

    [Theory]
    [MemberData(nameof(BackendWorld.Transports), MemberType = typeof(BackendWorld))]
    public async Task A_handler_that_throws_after_writing_leaves_no_row_and_sends_no_push(Transport transport)
    {
        await using var world = await BackendWorld.StartAsync(transport, handlers: new TestHandlers());
        var client = await world.ClientAsync();
        await client.SignInAsync();

        var reply = await client.CallAsync("test.fail_after_write");
        // A push that did commit afterwards arrives with the next sequence number: nothing came before it.
        await client.CallAsync("test.push", new BackendData().Set("n", 1));
        await client.PumpUntilAsync(() => client.Pushes.Count > 0);

        Assert.Equal(ErrorCodes.Internal, reply.ErrorCode);
        Assert.Null(await world.ScalarAsync<string>("SELECT segment_bundle FROM players"));
        var push = Assert.Single(client.Pushes);
        Assert.Equal((1L, 1), (push.Seq, push.Body.GetInt("n")));
        Assert.Equal(0L, await world.ScalarAsync<long>("SELECT COUNT(*) FROM audit_log WHERE code = 'test.fail_after_write'"));
    }

    [Fact]
    public void A_torn_outbox_file_keeps_its_readable_entries()
    {
        var path = Path.Combine(Path.GetTempPath(), "bf-outbox-" + Guid.NewGuid().ToString("N") + ".jsonl");
        try
        {
            var outbox = new Game.Online.Backend.DurableOutbox(path);
            outbox.Add(new Game.Online.Backend.DurableEntry(Game.Online.Backend.BackendClient.NewKey(), "log_event", "BFP_Segment", new BackendData().Set("bundle", "A")));
            File.AppendAllText(path, "{\"key\":\"tor");

            var reread = new Game.Online.Backend.DurableOutbox(path);

            Assert.Equal("A", Assert.Single(reread.Pending).Attrs.GetString("bundle"));
        }
        finally
        {
            File.Delete(path);
        }
    }

    private sealed class DurableOutboxProbe(TestDevice device)
    {
        public IReadOnlyList<Game.Online.Backend.DurableEntry> Pending => new Game.Online.Backend.DurableOutbox(device.OutboxPath).Pending;
    }
}
