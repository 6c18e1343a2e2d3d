/*
 * Checks that a command's writes, its pushes and its stored reply stand or fall together. The
 * tests send requests through the game's own client, often under a chosen key, and then count rows
 * in the store to see how often a handler really ran. Replies wait in the client's inbox until it
 * is pumped; leaving it unpumped plays a process that ended before game code saw the reply.
 * Durable requests also live in an outbox file that belongs to the device, which is how they
 * outlast a client.
 */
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
        // The device outlives the clients and holds the path of the outbox file, so every later
        // client given this device finds the pending request.
        var device = first.Device;

        // The game sends, the service executes, but the process ends before game code sees the reply.
        first.Client.Send("log_event", "BFP_Segment", new BackendData().Set("bundle", "Spring2"), _ => { }, durable: true);
        // The service has answered by now, but the inbox is not pumped. The callback does not run
        // and the entry stays in the outbox after the client is disposed.
        await first.Client.WhenIdleAsync().WaitAsync(TimeSpan.FromSeconds(10));
        await first.Client.DisposeAsync();

        var replies = new List<string>();
        // The first restart resends and is disposed without pumping, as if the process had ended
        // again, so the second still finds the entry pending. The second pumps, which hands over
        // the reply and clears the outbox. The request thus reaches the service three times.
        for (int restart = 0; restart < 2; restart++)
        {
            var again = await world.ClientAsync(device);
            await again.SignInAsync();
            Assert.Single(new DurableOutboxProbe(device).Pending);
            // The frame id is set to 0 so that the recorded text does not depend on the number a
            // particular connection gave the request.
            again.Client.DurableReplied += (_, reply) => replies.Add(FrameCodec.Encode(reply with { Id = 0 }));
            again.Client.ResendDurable();
            await again.Client.WhenIdleAsync().WaitAsync(TimeSpan.FromSeconds(10));
            if (restart == 1) again.Inbox.Pump();
            await again.Client.DisposeAsync();
        }

        // One reply, although two clients resent, because just the second restart pumped its
        // inbox.
        Assert.Single(replies);
        Assert.False(FrameCodec.DecodeFromService(replies[0]) is ReplyFrame { Error: true });
        Assert.Empty(new DurableOutboxProbe(device).Pending);
        // Three sends, but one audit row, one effect on the player and one dedupe row: the resends
        // were answered from what the first run stored.
        Assert.Equal(1L, await world.ScalarAsync<long>("SELECT COUNT(*) FROM audit_log WHERE code = 'BFP_Segment'"));
        Assert.Equal("Spring2", await world.ScalarAsync<string>("SELECT segment_bundle FROM players"));
        Assert.Equal(1L, await world.ScalarAsync<long>("SELECT COUNT(*) FROM request_dedupe"));
    }

    /// <summary>
    /// The failing handler has written before it throws, so a missing row shows a rollback, not a
    /// command that had nothing to write.
    /// </summary>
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
        // Sequence number 1 for the later push shows that the failed command did not use up a
        // number either.
        Assert.Equal((1L, 1), (push.Seq, push.Body.GetInt("n")));
        Assert.Equal(0L, await world.ScalarAsync<long>("SELECT COUNT(*) FROM audit_log WHERE code = 'test.fail_after_write'"));
    }

    /// <summary>
    /// Each row is the second request sent under a key first used for BFP_Segment with bundle
    /// Spring2. The rows repeat it, change its value, and change its code.
    /// </summary>
    public static TheoryData<string, string, string, string?> ReusedKeys => new()
    {
        // The same request again is the resend the key is for: the stored reply, not run again.
        { "BFP_Segment", "bundle", "Spring2", null },
        { "BFP_Segment", "bundle", "Autumn9", ErrorCodes.KeyReused },
        { "BF_TUT_Set", "progress", "5", ErrorCodes.KeyReused },
    };

    [Theory]
    [MemberData(nameof(ReusedKeys))]
    public async Task A_dedupe_key_answers_only_the_request_it_was_first_used_for(string code, string attribute, string value, string? expected)
    {
        await using var world = await BackendWorld.StartAsync(Transport.InProcess);
        var client = await world.ClientAsync();
        await client.SignInAsync();
        string key = Game.Online.Backend.BackendClient.NewKey();
        var first = await KeyedAsync(client, "BFP_Segment", new BackendData().Set("bundle", "Spring2"), key);
        // Numeric text is sent as a number: "5" becomes 5, since progress is declared as a number.
        // As a string it would break the schema, and the refusal might not be about the key.
        var attrs = int.TryParse(value, out int number) ? new BackendData().Set(attribute, number) : new BackendData().Set(attribute, value);

        var second = await KeyedAsync(client, code, attrs, key);

        Assert.False(first.Error);
        Assert.Equal(expected, second.ErrorCode);
        // Either way the second request did not run: one execution, the first request's effect.
        Assert.Equal(1L, await world.ScalarAsync<long>("SELECT COUNT(*) FROM audit_log WHERE code IN ('BFP_Segment', 'BF_TUT_Set')"));
        // Progress still at 0 shows that the refused BF_TUT_Set changed nothing, and Spring2 that
        // the refused Autumn9 did not replace the first bundle.
        Assert.Equal("Spring2,0", await world.ScalarAsync<string>("SELECT segment_bundle || ',' || tut_progress FROM players"));
    }

    /// <summary>
    /// The request's digest must rest on its contents and not on the order they were set in.
    /// Otherwise a resend with reordered attributes would be refused as a reused key.
    /// </summary>
    [Fact]
    public async Task A_resent_request_digests_alike_whatever_the_order_of_its_keys()
    {
        await using var world = await BackendWorld.StartAsync(Transport.InProcess);
        var client = await world.ClientAsync();
        await client.SignInAsync();
        string key = Game.Online.Backend.BackendClient.NewKey();
        var counted = new BackendData().Set("Event_code", "in_game_combo").Set("Event_amount", 4).Set("Event_batch", 2);
        var reordered = new BackendData().Set("Event_batch", 2).Set("Event_amount", 4).Set("Event_code", "in_game_combo");

        var first = await KeyedAsync(client, "BF_Event_Count", counted, key);
        var again = await KeyedAsync(client, "BF_Event_Count", reordered, key);

        Assert.Equal(FrameCodec.Encode(first with { Id = 0 }), FrameCodec.Encode(again with { Id = 0 }));
        // A batch of 2 with an amount of 4 gives 2 events and a total of 8, which is the effect of
        // one execution.
        Assert.Equal("2,8", await world.ScalarAsync<string>("SELECT events || ',' || total FROM event_counters"));
    }

    /// <summary>
    /// Sends under the caller's key, waits until the client has nothing outstanding, then pumps,
    /// because the callback that fills in the reply runs during the pump. The returned value is
    /// null if no reply came.
    /// </summary>
    private static async Task<ReplyFrame> KeyedAsync(TestClient client, string code, BackendData attrs, string key)
    {
        ReplyFrame? reply = null;
        client.Client.SendKeyed("log_event", code, attrs, key, r => reply = r);
        await client.Client.WhenIdleAsync().WaitAsync(TimeSpan.FromSeconds(10));
        client.Inbox.Pump();
        return reply!;
    }

    [Fact]
    public void A_torn_outbox_file_keeps_its_readable_entries()
    {
        var path = Path.Combine(Path.GetTempPath(), "bf-outbox-" + Guid.NewGuid().ToString("N") + ".jsonl");
        try
        {
            var outbox = new Game.Online.Backend.DurableOutbox(path);
            outbox.Add(new Game.Online.Backend.DurableEntry(Game.Online.Backend.BackendClient.NewKey(), "log_event", "BFP_Segment", new BackendData().Set("bundle", "A")));
            // Appends the start of a second entry, cut off inside its key, as a write that was
            // interrupted would leave it. A new outbox on the same path then has to read the file
            // from disk.
            File.AppendAllText(path, "{\"key\":\"tor");

            var reread = new Game.Online.Backend.DurableOutbox(path);

            Assert.Equal("A", Assert.Single(reread.Pending).Attrs.GetString("bundle"));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Opens the outbox file afresh on every access, so it reports what is on disk and not what a
    /// running client holds in memory.
    /// </summary>
    private sealed class DurableOutboxProbe(TestDevice device)
    {
        public IReadOnlyList<Game.Online.Backend.DurableEntry> Pending => new Game.Online.Backend.DurableOutbox(device.OutboxPath).Pending;
    }
}
