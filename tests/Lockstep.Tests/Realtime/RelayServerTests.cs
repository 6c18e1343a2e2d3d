/*
 * Runs the relay, its clients and the region pings over loopback sockets. Most tests build a
 * `RelayFixture`, bring members into a room, act on one client and pump until another client or
 * the server's counters show the effect. Handlers are attached before the pump that should trigger
 * them, since an event raised earlier would be lost. One test puts two rollback sessions on top of
 * the relay with a faulty network and compares them with an offline run. The last tests check the
 * rules for choosing a region and rating a ping, without any network.
 */
using System.Net;
using Brackenfall.Lockstep.Netcode;
using Brackenfall.Lockstep.Netcode.Udp;
using Brackenfall.Lockstep.Realtime;
using LiteNetLib;

namespace Brackenfall.Lockstep.Tests.Realtime;

/// <summary>The relay over real UDP on 127.0.0.1: who it admits, what it tells the members, what it drops.</summary>
public sealed class RelayServerTests
{
    /// <summary>
    /// Each row gives a description, room, nickname, ticket, size, slot and expected reason. The
    /// ticket is a function, so it is issued when the test runs and its expiry counts from then.
    /// The full-room row also asks for a slot that is held, which fixes the order of the checks:
    /// `RoomFull` wins over `SlotTaken`.
    /// </summary>
    public static TheoryData<string, string, string, Func<string>, int, int, JoinRefusal> Refusals() => new()
    {
        // Room "open" holds "1" in slot 1 of 2; room "full" holds "1" and "2".
        { "a ticket for another room", "open", "2", () => RelayFixture.Ticket("other", "2"), 2, 2, JoinRefusal.TicketInvalid },
        { "an expired ticket", "open", "2", () => RelayFixture.Ticket("open", "2", TimeSpan.FromSeconds(-5)), 2, 2, JoinRefusal.TicketExpired },
        { "another player's ticket (a wrong nickname)", "open", "3", () => RelayFixture.Ticket("open", "2"), 2, 2, JoinRefusal.TicketInvalid },
        { "a full room", "full", "3", () => RelayFixture.Ticket("full", "3"), 2, 2, JoinRefusal.RoomFull },
        { "a slot another member holds", "open", "2", () => RelayFixture.Ticket("open", "2"), 2, 1, JoinRefusal.SlotTaken },
        { "the room at another size", "open", "2", () => RelayFixture.Ticket("open", "2"), 3, 2, JoinRefusal.SizeMismatch },
        { "a slot past the room's size", "open", "2", () => RelayFixture.Ticket("open", "2"), 2, 3, JoinRefusal.BadRequest },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_join_the_ticket_or_room_does_not_allow_is_refused_with_its_reason(string what, string room, string nickname, Func<string> ticket,
        int size, int slot, JoinRefusal expected)
    {
        using var relay = new RelayFixture();
        relay.Member("open", "1", 1);
        relay.Member("full", "1", 1);
        relay.Member("full", "2", 2);

        var client = relay.Join(room, nickname, slot, size, ticket());
        JoinRefusal? refusal = null;
        // A failure without a reason becomes 255, which no row expects. The wait then ends at once
        // and the comparison below fails, instead of the pump running into its time limit.
        client.JoinFailed += (r, _) => refusal = r ?? (JoinRefusal)255;
        relay.PumpUntil(() => refusal != null, what);

        Assert.Equal(expected, refusal);
        Assert.Equal(RealtimeClientState.Disconnected, client.State);
        // One member in "open" and two in "full"; the refused client adds none.
        Assert.Equal(3, relay.Server.MemberCount);
        Assert.Equal(1, relay.Server.Stats.Refused);
    }

    [Fact]
    public void Property_updates_reach_every_member_in_one_order_and_a_late_member_gets_them_on_joining()
    {
        using var relay = new RelayFixture();
        // Size 3 keeps slot 3 free for the late member.
        var a = relay.Member("m", "a", 1, size: 3);
        var b = relay.Member("m", "b", 2, size: 3);
        var seenByA = new List<string>();
        var seenByB = new List<string>();
        // Each entry joins sender, key and value, so comparing the two lists checks the order, the
        // author and the content together.
        a.PropertiesChanged += (by, update) => seenByA.AddRange(update.Select(p => $"{by}:{p.Key}={p.Value}"));
        b.PropertiesChanged += (by, update) => seenByB.AddRange(update.Select(p => $"{by}:{p.Key}={p.Value}"));

        // Both write the same key in turn, without waiting: the relay's order is the one everybody sees.
        for (int i = 0; i < 20; i++)
        {
            a.SetProperties(new Dictionary<string, object> { ["turn"] = i * 2, ["READY_P1"] = true });
            b.SetProperties(new Dictionary<string, object> { ["turn"] = i * 2 + 1 });
        }
        // Each round sends three properties, two from a and one from b, so 20 rounds make 60
        // entries. The count includes a client's own updates, which come back to it through the
        // relay.
        relay.PumpUntil(() => seenByA.Count == 60 && seenByB.Count == 60, "every update reaches both");

        Assert.Equal(seenByA, seenByB);
        // Either client's last write may be the final one, so the values are compared with each
        // other and not with a fixed number.
        Assert.Equal(a.Properties["turn"], b.Properties["turn"]);
        // c joins after the updates have gone round, so what it knows comes from joining.
        var c = relay.Member("m", "c", 3, size: 3);
        Assert.Equal(a.Properties["turn"], c.Properties["turn"]);
        Assert.True(c.TryGetProperty("READY_P1", out bool ready) && ready);
        Assert.False(c.TryGetProperty("turn", out bool _)); // an integer is not a boolean
        // `Members` is keyed by slot and includes the client itself.
        Assert.Equal(new[] { 1, 2, 3 }, c.Members.Keys.Order());
        Assert.True(a.IsMasterClient);
        Assert.False(c.IsMasterClient);
    }

    [Fact]
    public void A_member_leaving_is_announced_and_the_last_one_out_frees_the_room()
    {
        using var relay = new RelayFixture();
        var a = relay.Member("m", "a", 1);
        var b = relay.Member("m", "b", 2);
        (int Slot, string Nick, LeaveReason Reason)? left = null;
        // Attached before `Leave`, so the announcement cannot slip past.
        a.MemberLeft += (slot, nick, reason) => left = (slot, nick, reason);

        b.Leave();
        relay.PumpUntil(() => left != null, "a hears that b left");
        Assert.Equal((2, "b", LeaveReason.Left), left);
        Assert.Equal(1, relay.Server.RoomCount);

        // Nobody is left to hear this one, so the wait watches the server's room count.
        a.Leave();
        relay.PumpUntil(() => relay.Server.RoomCount == 0, "the room is freed");
        // The freed room can be made again.
        relay.Member("m", "b", 2);
    }

    [Fact]
    public void A_member_that_goes_silent_times_out_and_the_others_are_told()
    {
        // A timeout of 1.5 s fits well inside the 5 s wait below.
        using var relay = new RelayFixture(disconnectTimeout: TimeSpan.FromMilliseconds(1500));
        var a = relay.Member("m", "a", 1);
        // Made outside the fixture, so `Pump` does not service it. The join below has to do that
        // itself, and the test has to dispose it.
        var silent = new RealtimeClient();
        silent.JoinRoom(relay.Endpoint, "m", "b", RelayFixture.Ticket("m", "b"), 2, 2);
        relay.PumpUntil(() =>
        {
            silent.Service();
            return silent.State == RealtimeClientState.InRoom;
        }, "b joins");
        (int, string, LeaveReason)? left = null;
        a.MemberLeft += (slot, nick, reason) => left = (slot, nick, reason);

        // b stops answering without a word.
        silent.Vanish();
        // This wait no longer services the silent client, while a is still pumped and so stays in
        // the room.
        relay.PumpUntil(() => left != null, "a hears that b timed out", seconds: 5);
        Assert.Equal((2, "b", LeaveReason.TimedOut), left);
        Assert.Equal(1, relay.Server.MemberCount);
        silent.Dispose();
    }

    /// <summary>
    /// The first four go out on the input channel, the last two on the control channel.
    /// </summary>
    public enum Bad { ShortFrame, AnotherSessionsToken, Truncated, WrongChecksum, ControlGarbage, UnknownControl }

    [Theory]
    [InlineData(Bad.ShortFrame)]
    [InlineData(Bad.AnotherSessionsToken)]
    [InlineData(Bad.Truncated)]
    [InlineData(Bad.WrongChecksum)]
    [InlineData(Bad.ControlGarbage)]
    [InlineData(Bad.UnknownControl)]
    public void A_bad_datagram_is_dropped_and_counted_and_the_room_goes_on(Bad bad)
    {
        using var relay = new RelayFixture();
        var a = relay.Member("m", "a", 1);
        var b = relay.Member("m", "b", 2);
        var elsewhere = relay.Member("other", "a", 1);
        // A well-formed message, so each case below is bad in just the one way it sets up.
        var message = ValidAck();

        var frame = new byte[UdpFrame.TokenSize + message.Length];
        switch (bad)
        {
            case Bad.ShortFrame:
                a.SendRaw(UdpTransport.InputChannel, [1, 2, 3], DeliveryMethod.Sequenced);
                break;
            case Bad.AnotherSessionsToken:
                // A datagram of a member of another room, replayed into this one.
                UdpFrame.Write(frame, elsewhere.SessionToken, message);
                a.SendRaw(UdpTransport.InputChannel, frame, DeliveryMethod.Sequenced);
                break;
            case Bad.Truncated:
                UdpFrame.Write(frame, a.SessionToken, message);
                // The token at the front is intact and the last three bytes are missing, so the
                // relay has to notice the damage in the message itself.
                a.SendRaw(UdpTransport.InputChannel, frame.AsSpan(0, frame.Length - 3), DeliveryMethod.Sequenced);
                break;
            case Bad.WrongChecksum:
                // The bit is flipped in the first byte after the header, once `ValidAck` has
                // finished the message, so the checksum no longer fits the body. It must happen
                // before `UdpFrame.Write` puts the message into the frame.
                message[NetProtocol.HeaderSize] ^= 0x10;
                UdpFrame.Write(frame, a.SessionToken, message);
                a.SendRaw(UdpTransport.InputChannel, frame, DeliveryMethod.Sequenced);
                break;
            case Bad.ControlGarbage:
                // The kind is one a member may send, but the bytes after it are not a readable set
                // of properties.
                a.SendRaw(RoomProtocol.ControlChannel, [(byte)RoomMessageKind.SetProperties, 5, 200], DeliveryMethod.ReliableOrdered);
                break;
            case Bad.UnknownControl:
                // `Welcome` is a defined kind, yet the relay counts it as dropped when a member
                // sends it.
                a.SendRaw(RoomProtocol.ControlChannel, [(byte)RoomMessageKind.Welcome], DeliveryMethod.ReliableOrdered);
                break;
        }
        relay.PumpUntil(() => relay.Server.Stats.Dropped == 1, $"the {bad} datagram is counted");

        // The room still works: a property update goes round.
        a.SetProperties(new Dictionary<string, object> { ["MAP"] = "Test" });
        relay.PumpUntil(() => b.TryGetProperty("MAP", out string? map) && map == "Test", "b sees the map");
        // Still 1 after the good update: the bad datagram was counted once, and the sender kept
        // its place in the room.
        Assert.Equal(1, relay.Server.Stats.Dropped);
        Assert.Equal(RealtimeClientState.InRoom, a.State);
    }

    [Fact]
    public void Two_sessions_over_udp_with_a_bad_network_verify_the_offline_run()
    {
        const int ticks = 300, inputSeed = 77;
        var factory = new Netcode.CounterGameFactory();
        var config = Netcode.CounterGame.Config(4);
        using var relay = new RelayFixture();
        // Both clients get the same fault rates but different seeds, so their two links do not
        // fail in step.
        var faults = NetworkSimulationOptions.HopFor(40, 10, 0.05, duplicate: 0.02, reorder: 0.02, corrupt: 0.01);
        var clients = new[]
        {
            relay.Join("m", "a", 1, options: new RealtimeClientOptions { Faults = faults, FaultSeed = 1 }),
            relay.Join("m", "b", 2, options: new RealtimeClientOptions { Faults = faults, FaultSeed = 2 }),
        };
        // A client can be in the room before it has heard of the other one, so the wait also asks
        // for two members. The transports are used right after this.
        relay.PumpUntil(() => clients.All(c => c.State == RealtimeClientState.InRoom && c.MemberCount == 2), "both join");
        var sessions = new RollbackSession[2];
        var traces = new[] { new List<ulong>(), new List<ulong>() };
        for (int p = 0; p < 2; p++)
        {
            sessions[p] = new RollbackSession(factory, config, new SessionConfig { PlayerCount = 2 }, p, clients[p].Transport!, RealtimeClient.RelayAddress,
                new RollbackOptions());
            // Both sessions and the offline run use the same input seed; otherwise their checksums
            // could not match.
            sessions[p].SetInputProvider(new Netcode.HumanInputs(inputSeed));
            // The handler captures this local and not `p`. A `for` variable is shared by all
            // rounds, so by the time the handler ran, `p` would be 2 and outside the array.
            var trace = traces[p];
            sessions[p].ChecksumVerified += (_, checksum) => trace.Add(checksum);
        }
        try
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var last = clock.Elapsed;
            // The condition also does the work: each check moves both sessions on by the time
            // since the last check. With 2 ms between checks they advance by 8 ms.
            relay.PumpUntil(() =>
            {
                var now = clock.Elapsed;
                // Four times real time, so the test stays short.
                foreach (var s in sessions) s.Update((now - last) * 4);
                last = now;
                return sessions.All(s => s.VerifiedTick >= ticks);
            }, $"both verify {ticks} ticks", seconds: 30);

            var offline = Netcode.OfflineRun.Of(factory, config, 2, ticks, _ => new Netcode.HumanInputs(inputSeed));
            for (int p = 0; p < 2; p++)
            {
                // A session can verify ticks past 300 while the other one catches up, so only the
                // first 300 checksums are compared.
                Assert.Equal(offline.Checksums, traces[p].Take(ticks));
                Assert.Null(sessions[p].Desync);
            }
        }
        finally
        {
            // Sessions are disposed before the relay and its clients, whose transports they use.
            foreach (var s in sessions) s.Dispose();
        }
    }

    [Fact]
    public void Region_pings_measure_each_relay_and_give_an_unreachable_one_the_exceed_ping()
    {
        using var eu = new RelayFixture("eu");
        using var us = new RelayFixture("us");
        var closed = new System.Net.Sockets.UdpClient(0); // a port nobody answers on
        // The system picks the port, so the number has to be read back from the socket. The socket
        // stays open until the pings are done, so the port cannot pass to someone who might
        // answer.
        int closedPort = ((IPEndPoint)closed.Client.LocalEndPoint!).Port;
        using var pings = new RegionPings(
        [
            new RegionEndpoint("eu", eu.Endpoint),
            new RegionEndpoint("us", us.Endpoint),
            new RegionEndpoint("asia", new IPEndPoint(IPAddress.Loopback, closedPort)),
        ], timeout: TimeSpan.FromMilliseconds(400));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Two relays need pumping here, while `PumpUntil` serves only one, so the test has its own
        // loop. If the 5 s run out, the check of `Done` below fails.
        while (!pings.Done && clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            eu.Pump();
            us.Pump();
            pings.Service();
            Thread.Sleep(1);
        }
        closed.Dispose();

        Assert.True(pings.Done);
        // Results follow the order of the endpoints. The lower limit is 1 because `BestRegion`
        // treats 0 as a failed ping, so even a very fast answer must not be reported as 0.
        Assert.InRange(pings.Pings[0], 1, 100);
        Assert.InRange(pings.Pings[1], 1, 100);
        Assert.Equal(RegionPings.Unreachable, pings.Pings[2]);
    }

    /// <summary>
    /// In the first row the larger pings per region are 200, 90 and 600, so index 1 wins although a
    /// alone would prefer index 0. In the last row index 0 would win with 10 if the 0 counted as a
    /// real ping.
    /// </summary>
    [Theory]
    [InlineData(new[] { 50, 90, 600 }, new[] { 200, 80, 40 }, 1)] // the smaller of the larger pings
    [InlineData(new[] { 90, 90 }, new[] { 90, 90 }, 0)] // ties go to the lower index
    [InlineData(new[] { 600, 30 }, new[] { 20, 600 }, -1)] // nowhere both reach
    [InlineData(new[] { 0, 70 }, new[] { 10, 70 }, 1)] // a failed (0) ping never wins
    public void The_best_region_of_a_pair_minimises_the_worse_ping(int[] a, int[] b, int expected)
    {
        Assert.Equal(expected, RegionPings.BestRegion(a, b));
    }

    /// <summary>
    /// Upper limits belong to their band: up to 80 is class 3, up to 150 class 2, up to 320 class 1
    /// and anything above class 0. A ping of 0 is the exception and gets the lowest class, not the
    /// best.
    /// </summary>
    [Theory]
    [InlineData(80, 3)]
    [InlineData(81, 2)]
    [InlineData(150, 2)]
    [InlineData(151, 1)]
    [InlineData(320, 1)]
    [InlineData(321, 0)]
    [InlineData(0, 0)]
    public void Speed_classes_follow_the_ping_bands(int ping, int expected) => Assert.Equal(expected, RegionPings.SpeedClass(ping));

    private static byte[] ValidAck()
    {
        // The buffer is larger than the message. `Finish` returns the length used and the copy is
        // cut to it, so no padding follows the ack. Each call returns a new array, which the
        // caller may alter.
        var buffer = new byte[64];
        var writer = NetProtocol.Begin(buffer, MessageKind.Ack, 1);
        NetProtocol.WriteAck(ref writer, new int[2], 0);
        return buffer.AsSpan(0, writer.Finish()).ToArray();
    }
}
