/*
 * Drives the service into its connection limits, mostly with raw channels that the test writes to
 * and reads from by hand. A TestClient alongside them shows that ordinary players are still
 * served, and the service's connection count, queued bytes and log lines show what it did. Two
 * kinds of time are in play: the silent limit follows the world's clock, which the tests advance,
 * while polling, delays and deadlines run in real time. The last two tests check that in-process
 * connections are exempt from the silent limit and the cap.
 */
using Brackenfall.Backend.Protocol;
using Brackenfall.Backend.Service;

namespace Brackenfall.Backend.Tests.Core;

/// <summary>
/// What one client, or one address, can hold of the service: a client that stops reading is closed
/// as slow and its memory returns; silent connections are closed; connections per address are capped.
/// </summary>
public sealed class ConnectionLimitTests
{
    private static readonly HelloFrame Hello = new(GameVersion.Protocol, GameVersion.Client, 7, "PC", "desktop", "en");

    /// <summary>The stated bound on what the service queues for all its clients together, and on what it keeps after they have gone.</summary>
    private const long QueueBound = 256L * 1024 * 1024;

    /// <summary>
    /// Compares two bounds with what was asked for: 20 clients times 60 replies of 2 MB is 2.4 GB,
    /// while the queues, and the heap growth afterwards, must stay within 256 MiB.
    /// </summary>
    [Fact]
    public async Task Twenty_clients_that_stop_reading_keep_the_queues_bounded_are_closed_as_slow_and_a_reading_client_is_served()
    {
        // Twenty-one clients sign in within moments of each other, so the sign-in limits are
        // raised to 100 to keep them out of this test.
        var limits = new ServiceLimits { SignInsPerMinutePerAddress = 100, SignInBurstPerAddress = 100 };
        await using var world = await BackendWorld.StartAsync(Transport.WebSocket, limits, handlers: new TestHandlers());
        // Measured once the world runs but before any client exists, so the difference at the end
        // covers the clients and what was queued for them.
        long heapBefore = GC.GetTotalMemory(forceFullCollection: true);
        var reading = await world.ClientAsync();
        await reading.SignInAsync();

        // Each asks for 60 replies of 2 MB (its whole burst) and never reads one.
        var floods = new List<IFrameChannel>();
        for (int i = 0; i < 20; i++)
        {
            var channel = await world.OpenChannelAsync();
            floods.Add(channel);
            var device = new TestDevice(world.Directory);
            await channel.WriteFrameAsync(FrameCodec.Encode(Hello));
            await channel.WriteFrameAsync(FrameCodec.Encode(new RequestFrame(1, "auth.device", null, device.Fields())));
            // Id 1 went to the sign-in, so ids 2 to 61 make the 60 requests.
            for (int r = 2; r < 62; r++)
                await channel.WriteFrameAsync(FrameCodec.Encode(new RequestFrame(r, "test.big", null, new BackendData().Set("chars", 1024 * 1024))));
        }

        long peak = 0;
        int served = 0;
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Ends when the reading client is the last one connected, or after 20 seconds. The peak is
        // sampled once per round, and the call in the same round shows that the reading client
        // gets answers while the others are being closed.
        while (world.Service.ConnectionCount > 1 && DateTime.UtcNow < deadline)
        {
            peak = Math.Max(peak, world.Service.QueuedBytes);
            var reply = await reading.CallAsync("dummy");
            if (!reply.Error && served < 50) served++;
            await Task.Delay(20);
        }

        Assert.InRange(peak, 0, QueueBound);
        // Tells the two ways out of the loop apart: if the deadline ended it, flooding connections
        // are still counted here.
        Assert.Equal(1, world.Service.ConnectionCount);
        Assert.True(served > 0);
        Assert.False((await reading.CallAsync("dummy")).Error);
        Assert.Equal(20, world.Logs.Lines.Count(l => l.Contains("closing a client that does not read", StringComparison.Ordinal)));
        foreach (var channel in floods) await channel.DisposeAsync();
        // What was queued for them is given back once their channels have finished.
        await WaitForAsync(() => world.Service.QueuedBytes < 1024 * 1024);
        // The process keeps the buffers its pools have grown (they serve the next large replies), but
        // nothing of the 2.4 GB the clients asked for stays behind.
        Assert.InRange(GC.GetTotalMemory(forceFullCollection: true) - heapBefore, long.MinValue, QueueBound);
    }

    /// <remarks>
    /// Over a socket: the in-process pipe is the game's own, read every frame, and holds what it
    /// carries itself.
    /// </remarks>
    [Fact]
    public async Task A_client_that_stops_reading_is_sent_bye_slow()
    {
        // By the measure of the test above, 256 * 1024 chars make a reply of about 512 KB. Sixty
        // of them come to some 30 MB, far past the 4 MiB one connection may have queued.
        var limits = new ServiceLimits { OutgoingBytesPerConnection = 4L * 1024 * 1024 };
        await using var world = await BackendWorld.StartAsync(Transport.WebSocket, limits, handlers: new TestHandlers());
        await using var channel = await world.OpenChannelAsync();
        var device = new TestDevice(world.Directory);
        await channel.WriteFrameAsync(FrameCodec.Encode(Hello));
        await channel.WriteFrameAsync(FrameCodec.Encode(new RequestFrame(1, "auth.device", null, device.Fields())));
        for (int r = 2; r < 62; r++)
            await channel.WriteFrameAsync(FrameCodec.Encode(new RequestFrame(r, "test.big", null, new BackendData().Set("chars", 256 * 1024))));
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Nothing may be read before the service has logged the close. Reading earlier would drain
        // the queue, and the client would no longer count as one that stopped reading.
        while (!world.Logs.Lines.Any(l => l.Contains("closing a client that does not read", StringComparison.Ordinal)) && DateTime.UtcNow < deadline)
            await Task.Delay(20);

        // Reading now, the client finds what had reached it, then the bye, then the end.
        var frames = new List<Frame>();
        // A null frame is the end of the channel and ends the loop. Each read has its own limit of
        // 10 seconds, so a channel that neither delivers nor ends fails the test instead of
        // hanging it.
        while (await channel.ReadFrameAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10)) is string text)
            frames.Add(FrameCodec.DecodeFromService(text));

        // With the sign-in there were 61 replies to send, so fewer than 60 shows that queued
        // replies were dropped. The bye must still be the last frame.
        Assert.True(frames.Count(f => f is ReplyFrame) < 60);
        Assert.Equal(ByeReasons.Slow, Assert.IsType<ByeFrame>(frames[^1]).Reason);
    }

    /// <summary>
    /// Brackets the limit on the world's clock: at 59 seconds all three connections must remain, at
    /// 61 the two without a sign-in must go. One of those has sent nothing and the other a hello,
    /// so a hello alone does not keep a connection.
    /// </summary>
    [Fact]
    public async Task Network_connections_silent_past_the_limit_without_signing_in_are_closed_and_signed_in_ones_stay()
    {
        var limits = new ServiceLimits { SilentSweepInterval = TimeSpan.FromMilliseconds(20) };
        await using var world = await BackendWorld.StartAsync(Transport.WebSocket, limits);
        var signedIn = await world.ClientAsync();
        await signedIn.SignInAsync();
        await using var neverHello = await world.OpenChannelAsync();
        await using var helloOnly = await world.OpenChannelAsync();
        await helloOnly.WriteFrameAsync(FrameCodec.Encode(Hello));
        // Reads the welcome now, so that the next frame on this channel can be the bye.
        Assert.IsType<WelcomeFrame>(FrameCodec.DecodeFromService((await helloOnly.ReadFrameAsync())!));
        await WaitForAsync(() => world.Service.ConnectionCount == 3);

        world.Clock.Advance(TimeSpan.FromSeconds(59));
        // Leaves real time for several sweeps at their 20 ms interval. Without it the count could
        // be read before a sweep had seen the new time.
        await Task.Delay(200);
        Assert.Equal(3, world.Service.ConnectionCount);
        world.Clock.Advance(TimeSpan.FromSeconds(2));

        foreach (var silent in new[] { neverHello, helloOnly })
        {
            var bye = await silent.ReadFrameAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Equal(ByeReasons.Idle, Assert.IsType<ByeFrame>(FrameCodec.DecodeFromService(bye!)).Reason);
            Assert.Null(await silent.ReadFrameAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10)));
        }
        await WaitForAsync(() => world.Service.ConnectionCount == 1);
        Assert.False((await signedIn.CallAsync("dummy")).Error);
    }

    [Fact]
    public async Task Connections_past_the_cap_of_one_address_are_refused_with_bye_busy_and_a_freed_place_is_taken_again()
    {
        var limits = new ServiceLimits { ConnectionsPerAddress = 3 };
        await using var world = await BackendWorld.StartAsync(Transport.WebSocket, limits);
        var open = new List<IFrameChannel>();
        for (int i = 0; i < 3; i++) open.Add(await world.OpenChannelAsync());
        // The three places must be counted as taken before the fourth connection opens, or it
        // might be let in and one of the first three refused.
        await WaitForAsync(() => world.Service.ConnectionCount == 3);

        await using var refused = await world.OpenChannelAsync();
        var bye = await refused.ReadFrameAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(ByeReasons.Busy, Assert.IsType<ByeFrame>(FrameCodec.DecodeFromService(bye!)).Reason);
        await open[0].DisposeAsync();
        // Disposing the channel here does not mean the service has noticed. A new client before
        // the count drops could still be refused.
        await WaitForAsync(() => world.Service.ConnectionCount == 2);
        var admitted = await world.ClientAsync();

        Assert.False((await admitted.SignInAsync()).Error);
        // One connection was refused, and it must leave a single log line.
        Assert.Single(world.Logs.Lines, l => l.Contains("refusing connections from an address", StringComparison.Ordinal));
        foreach (var channel in open.Skip(1)) await channel.DisposeAsync();
    }

    [Fact]
    public async Task The_games_own_in_process_connection_may_wait_for_its_player_past_the_silent_limit()
    {
        await using var world = await BackendWorld.StartAsync(Transport.InProcess, new ServiceLimits { SilentSweepInterval = TimeSpan.FromMilliseconds(20) });
        var client = await world.ClientAsync();

        // Five minutes is well past the point at which the socket test above sees silent
        // connections closed.
        world.Clock.Advance(TimeSpan.FromMinutes(5));
        await Task.Delay(200);

        Assert.False((await client.SignInAsync()).Error);
    }

    [Fact]
    public async Task The_games_own_in_process_connections_are_never_capped()
    {
        // With a cap of 1, a second connection would be refused if the cap applied in process.
        await using var world = await BackendWorld.StartAsync(Transport.InProcess, new ServiceLimits { ConnectionsPerAddress = 1 });
        var first = await world.ClientAsync();
        var second = await world.ClientAsync();

        Assert.False((await first.SignInAsync()).Error);
        Assert.False((await second.SignInAsync()).Error);
    }

    /// <summary>
    /// Checks the condition before the first delay, then about every 10 ms. It counts real time, so
    /// advancing the world's clock does not shorten the 10 seconds, and running out throws rather
    /// than returning.
    /// </summary>
    private static async Task WaitForAsync(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the condition never held");
            await Task.Delay(10);
        }
    }
}
