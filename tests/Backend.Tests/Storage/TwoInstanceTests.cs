/*
 * Starts two backend worlds in one process, the second over the first one's database, and checks
 * that both agree on what is stored there. Clients talk to one instance or the other in process,
 * and SQL through either world shows the combined result. World a is declared first where await
 * using is used, so b is disposed before the world that made the database. The last test stops an
 * instance midway and therefore manages disposal and the handover of the database by hand.
 */
using Brackenfall.Backend.Protocol;
using Brackenfall.Backend.Service;

namespace Brackenfall.Backend.Tests.Storage;

/// <summary>
/// Two service instances over one PostgreSQL database serve the same players: pushes, keyed
/// requests, serial writes, presence and the timer-job lease hold across them.
/// </summary>
public sealed class TwoInstanceTests
{
    [PostgresFact]
    public async Task A_push_made_on_one_instance_reaches_a_device_connected_to_the_other_in_order()
    {
        await using var a = await BackendWorld.StartAsync(Transport.InProcess, handlers: new TestHandlers());
        await using var b = await BackendWorld.StartAsync(Transport.InProcess, sameStoreAs: a, handlers: new TestHandlers());
        var onB = await b.ClientAsync();
        await onB.SignInAsync();

        // Pushes from both instances interleave; each device number is given once and arrives in order.
        for (int n = 1; n <= 6; n++) await TestHandlers.PushAsync(n % 2 == 1 ? a.Service : b.Service, onB.PlayerId!, n, TimeSpan.FromDays(7));
        await onB.PumpUntilAsync(() => onB.Pushes.Count >= 6);

        // Odd n went through a and even n through b, so both lists running from 1 to 6 shows that
        // the instances number a device's pushes from one shared sequence.
        Assert.Equal([1, 2, 3, 4, 5, 6], onB.Pushes.Select(p => p.Body.GetInt("n") ?? 0));
        Assert.Equal([1L, 2L, 3L, 4L, 5L, 6L], onB.Pushes.Select(p => p.Seq));
    }

    [PostgresFact]
    public async Task A_durable_request_sent_to_one_instance_and_resent_to_the_other_executes_once_with_the_same_reply()
    {
        await using var a = await BackendWorld.StartAsync(Transport.InProcess);
        await using var b = await BackendWorld.StartAsync(Transport.InProcess, sameStoreAs: a);
        var first = await a.ClientAsync();
        await first.SignInAsync();
        var count = new BackendData().Set("Event_code", "in_game_combo").Set("Event_amount", 5).Set("Event_batch", 2);

        // Sent and executed on A, but the game never saw the reply: the outbox still holds it.
        first.Client.Send("log_event", "BF_Event_Count", count, _ => { }, durable: true);
        // The wait ends once the request has been answered, but the inbox is not pumped
        // afterwards, so the reply does not reach the game's side.
        await first.Client.WhenIdleAsync().WaitAsync(TimeSpan.FromSeconds(10));
        await first.Client.DisposeAsync();
        // Single also checks that this one request left the only stored reply; its text is the
        // reference for the comparisons below.
        var onA = (await a.QueryAsync("SELECT reply_json FROM request_dedupe", r => r.GetString(0))).Single();

        // Passing the first client's device carries over its identity and the unsettled request; a
        // new device would have nothing to resend.
        var again = await b.ClientAsync(first.Device);
        await again.SignInAsync();
        var replies = new List<ReplyFrame>();
        // The handler has to be attached before the resend and the pump, or the reply would go by
        // unseen.
        again.Client.DurableReplied += (_, reply) => replies.Add(reply);
        again.Client.ResendDurable();
        await again.Client.WhenIdleAsync().WaitAsync(TimeSpan.FromSeconds(10));
        again.Inbox.Pump();

        var reply = Assert.Single(replies);
        // The stored text must survive being read and written again unchanged, or comparing texts
        // on the next line would prove nothing.
        Assert.Equal(onA, Service.Reply.FromStoredJson(onA).ToStoredJson());
        Assert.Equal(onA, new Service.Reply(reply.Error, reply.Errors, reply.Data).ToStoredJson());
        // One execution gives 2 events and 2 x 5 = 10; a second one would have made it 4,20.
        Assert.Equal("2,10", await b.ScalarAsync<string>("SELECT events || ',' || total FROM event_counters"));
        Assert.Equal(1L, await b.ScalarAsync<long>("SELECT COUNT(*) FROM audit_log WHERE code = 'BF_Event_Count'"));
    }

    [PostgresFact]
    public async Task Writes_one_player_makes_through_both_instances_at_once_are_all_kept()
    {
        await using var a = await BackendWorld.StartAsync(Transport.InProcess, handlers: new TestHandlers());
        await using var b = await BackendWorld.StartAsync(Transport.InProcess, sameStoreAs: a, handlers: new TestHandlers());
        var credentials = new BackendData().Set("user_name", "racer").Set("password", "a long password here");
        var phone = await a.ClientAsync();
        phone.Remember(await phone.CallAsync("auth.register", phone.Device.Fields(credentials)));
        var station = await b.ClientAsync();
        // The second device signs in with the account registered on the other instance, which
        // gives one player with two devices.
        station.Remember(await station.CallAsync("auth.password", station.Device.Fields(credentials)));
        Assert.Equal(phone.PlayerId, station.PlayerId);
        // The same player on both instances: its first counter row, its counter totals and the
        // push numbers of its devices are written by both at once.
        const int each = 40;
        var sends = new List<Task>();
        foreach (var (client, service) in new[] { (phone, a.Service), (station, b.Service) })
            sends.Add(Task.Run(async () =>
            {
                // Each client waits for its own call before the next, so the contention is between
                // the two instances.
                for (int i = 0; i < each; i++)
                {
                    var counted = await client.EventAsync("BF_Event_Count", new BackendData().Set("Event_code", "race").Set("Event_amount", 1), durable: true);
                    // Conflicts between the instances have to be settled inside the service; one
                    // that reaches the client as an error fails the test.
                    Assert.False(counted.Error, counted.Errors.ToJson());
                    await TestHandlers.PushAsync(service, phone.PlayerId!, i, TimeSpan.FromDays(7));
                }
            }));
        await Task.WhenAll(sends);

        // Each side sends 40 events of amount 1, so both numbers must be 80; a lost update would
        // leave them lower.
        Assert.Equal($"{2 * each},{2 * each}", await a.ScalarAsync<string>("SELECT events || ',' || total FROM event_counters WHERE code = 'race'"));
        foreach (var device in new[] { phone, station })
        {
            // Pushes go to the player and not to one device, so each device receives the 80 from
            // both loops, numbered 1 to 80 in its own sequence.
            await device.PumpUntilAsync(() => device.Pushes.Count >= 2 * each);
            Assert.Equal(Enumerable.Range(1, 2 * each).Select(n => (long)n), device.Pushes.Select(p => p.Seq));
        }
    }

    [PostgresFact]
    public async Task Free_counts_on_either_instance_see_the_players_of_both_and_drop_an_instance_whose_heartbeat_stopped()
    {
        await using var a = await BackendWorld.StartAsync(Transport.InProcess);
        await using var b = await BackendWorld.StartAsync(Transport.InProcess, sameStoreAs: a);
        // Europe gets one player on each instance and Asia only one on b, so a can report 2 and 1
        // only by counting b's players too.
        foreach (var (world, region) in new[] { (a, "Europe"), (b, "Europe"), (b, "Asia") })
        {
            var client = await world.ClientAsync();
            await client.SignInAsync();
            Assert.False((await client.CallAsync("log_event", new BackendData().Set("region", region), "BFB_Region_Refresh")).Error);
        }

        async Task<IReadOnlyDictionary<string, long>> Free(BackendWorld world) =>
            await world.Service.Loop.RunAsync(scope => world.Service.Presence.FreeByRegion(scope));

        Assert.Equal(2L, (await Free(a))["Europe"]);
        Assert.Equal(1L, (await Free(a))["Asia"]);
        Assert.Equal(await Free(a), await Free(b));

        // B stops refreshing its rows (as if killed); past the expiry only A's player counts.
        a.Clock.Advance(PresenceRegistry.Expiry + TimeSpan.FromSeconds(1));
        // Only a refreshes its rows at the advanced time; without this call its own player would
        // have expired as well.
        await a.Service.Presence.HeartbeatAsync();
        var after = await Free(a);
        Assert.Equal(1L, after["Europe"]);
        // A region with no free player left is absent from the result, not listed with zero.
        Assert.False(after.ContainsKey("Asia"));
    }

    [PostgresFact]
    public async Task One_instance_holds_the_timer_jobs_and_the_other_takes_them_over_when_it_stops()
    {
        var a = await BackendWorld.StartAsync(Transport.InProcess);
        var b = await BackendWorld.StartAsync(Transport.InProcess, sameStoreAs: a);
        // The world that owns the database drops it when it ends, so a gives it to b in case a is
        // the one stopped first.
        a.HandDatabaseTo(b);
        await a.Service.Jobs.TickAsync();
        await b.Service.Jobs.TickAsync();
        // Exactly one of them holds it; stop that one.
        Assert.NotEqual(a.Service.Jobs.Holding, b.Service.Jobs.Holding);
        // The database must belong to the survivor. It was handed to b above, so it goes back to a
        // only when b turns out to be the holder.
        var (holder, other) = a.Service.Jobs.Holding ? (a, b) : (b, a);
        if (holder == b) b.HandDatabaseTo(a);
        await holder.DisposeAsync();
        await using var survivor = other;

        // The server releases the lock once it sees the holder's connection end: the next poll within 5 s takes it.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        // The first try comes at once, and the delay runs only after a failed one. ContinueWith
        // turns the finished delay into true so that it can stand last in the condition.
        do await survivor.Service.Jobs.TickAsync();
        while (!survivor.Service.Jobs.Holding && DateTime.UtcNow < deadline && await Task.Delay(TimerJobs.Poll).ContinueWith(_ => true));
        Assert.True(survivor.Service.Jobs.Holding);
    }
}
