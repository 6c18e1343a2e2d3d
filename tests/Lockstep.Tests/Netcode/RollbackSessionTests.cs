/*
 * Tests rollback sessions from one peer up to whole simulated matches. A ScriptedRelay feeds a
 * single peer exact inputs, so that prediction, rollback and waiting can be checked tick by tick;
 * a NetworkSimulation runs a relay and several peers over bad links. The measure of correctness is
 * an OfflineRun with the same config and inputs, whose checksums the verified ticks must equal.
 * The malformed-message tests inject bad datagrams during such a match, and the time-sync tests
 * compare how often peers stall. Config, input seed and delay must therefore match between a
 * simulation and its offline run.
 */
using Brackenfall.Lockstep.Netcode;

namespace Brackenfall.Lockstep.Tests.Netcode;

/// <summary>Buttons by tick from a function; remembers the ticks it was asked for.</summary>
internal sealed class ScriptedInputs(Func<int, uint> buttons) : IInputProvider
{
    /// <summary>
    /// In the order of the calls, so a test can also see that a tick was not asked for or was asked
    /// for twice.
    /// </summary>
    public List<int> Polled { get; } = new();

    public void PollInput(int tick, int player, Span<byte> record, out int flags)
    {
        Polled.Add(tick);
        flags = 0;
        CounterGame.Write(record, buttons(tick));
    }
}

public class RollbackSessionTests
{
    private static CounterState StateOf(FrameBase frame) => ((CounterFrame)frame).State;

    /// <summary>
    /// In a predicted frame this may be a guess for a remote player.
    /// </summary>
    private static uint Buttons(FrameBase frame, int player) => StateOf(frame).Buttons[player];

    /// <summary>
    /// Follows one peer, player 1, through five predicted ticks, a wrong guess that is corrected,
    /// and a right guess that is merely confirmed.
    /// </summary>
    [Fact]
    public void A_missing_input_repeats_the_last_known_one_and_a_differing_one_rolls_back_to_the_present()
    {
        var relay = new ScriptedRelay();
        using var peer = relay.Peer(localPlayer: 1);
        var events = new EventLog();
        peer.Game.Simulator.Events.Game = events;
        peer.EventCancelled += (tick, id, hash) => events.Cancelled.Add((tick, id, hash));
        uint Local(int tick) => tick >= 3 ? 1u : 0u; // button 0 goes down at tick 3: a hit
        peer.SetInputProvider(new ScriptedInputs(Local));

        // Nothing has come from player 0, so all five ticks run on a guess and none is verified.
        for (int i = 0; i < 5; i++) Assert.True(peer.Step());
        Assert.Equal((5, 0), (peer.Tick, peer.VerifiedTick));
        // With no input known for player 0 the guess is 0; the local player's own input is already
        // applied.
        Assert.Equal((0u, 1u), (Buttons(peer.FramePredicted!, 0), Buttons(peer.FramePredicted!, 1)));
        // The hit belongs to the press at tick 3 alone; holding the button through ticks 4 and 5
        // raises no more.
        var predictedHit = Assert.Single(events.Received, e => e.Id == 1);
        Assert.Equal(3, predictedHit.Tick);
        var sent = relay.Drain().First(m => m.Kind == MessageKind.Inputs).Body;
        Assert.Equal((1, 1), (sent[0], BitConverter.ToInt32(sent, 2))); // its own player, from tick 1

        // Ticks 1 and 2 turn out to be 4 where 0 was guessed. The first wrong tick is 1, so ticks
        // 1 to 5 are simulated again, a rollback of 5. Poll does this without advancing the
        // session.
        relay.SendInputs(0, 1, 4, 4);
        peer.Poll();
        Assert.Equal((5, 2), (peer.Tick, peer.VerifiedTick));
        Assert.Equal(4u, Buttons(peer.FramePredicted!, 0)); // tick 5 repeats player 0's tick 2
        Assert.Equal((1, 5), (peer.Stats.Rollbacks, peer.Stats.MaxRollback));
        Assert.Equal(2, events.Received.Count(e => e.Id == 1)); // the hit came again with another value

        // The rollback already repeated 4 for ticks 3 to 5, so these inputs only move the verified
        // tick from 2 to 5.
        relay.SendInputs(0, 3, 4, 4, 4);
        peer.Poll();
        Assert.Equal((5, 5, 1), (peer.Tick, peer.VerifiedTick, peer.Stats.Rollbacks)); // predicted right: no rollback
        // Of the two versions of the hit, just the one from the wrong prediction is withdrawn.
        Assert.Equal([predictedHit], events.Cancelled);

        var offline = OfflineRun.Of(new CounterGameFactory(), CounterGame.Config(7), 2, 5,
            p => new ScriptedInputs(p == 0 ? _ => 4u : Local));
        Assert.Equal(offline.Checksums[^1], peer.FrameVerified!.CalculateChecksum());
        Assert.Equal(offline.Events.Net(), events.Net());
    }

    [Fact]
    public void Beyond_its_window_the_session_waits_and_says_so_then_goes_on_when_the_inputs_come()
    {
        var relay = new ScriptedRelay();
        using var peer = relay.Peer(localPlayer: 1);
        using var log = Log.Capture();

        // The window is 8 ticks past the last verified one, which is 0 here, so the ninth step is
        // refused.
        for (int i = 0; i < RollbackOptions.MaxPredictionWindow; i++) Assert.True(peer.Step());
        Assert.False(peer.Step());
        Assert.Equal((8, 0), (peer.Tick, peer.VerifiedTick));
        Assert.True(peer.IsWaiting);
        Assert.Contains("player 0's input of tick 1", peer.WaitingReason);
        Assert.True(log.Contains(LogLevel.Info, "waiting at tick 8"));
        // The second that passes runs no tick but is not forgotten: the session still owes those
        // ticks.
        Assert.Equal(0, peer.Update(TimeSpan.FromSeconds(1)));

        // Verifying ticks 1 to 3 moves the limit to 3 + 8 = 11. The next Update gets no new time,
        // so its three ticks come from the debt.
        relay.SendInputs(0, 1, 0, 0, 0);
        Assert.Equal(3, peer.Update(TimeSpan.Zero)); // three ticks owed since the stall, no more room after them
        Assert.Equal((11, 3), (peer.Tick, peer.VerifiedTick));
        Assert.True(peer.IsWaiting);
        // One wait per stall, not per refused attempt: the first at tick 8, the second at tick 11.
        Assert.Equal(2, peer.Stats.Waits);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(5)]
    public void The_local_input_applies_at_once_or_after_the_input_delay(int delay)
    {
        var relay = new ScriptedRelay(players: 1);
        using var peer = relay.Peer(localPlayer: 0, new RollbackOptions { InputDelay = delay });
        var inputs = new ScriptedInputs(tick => (uint)tick * 16);
        peer.SetInputProvider(inputs);

        peer.Step();
        // The first step asks for the tick that lies the delay ahead. With a delay of 2 that is
        // tick 3, and ticks 1 and 2 are never polled.
        Assert.Equal([1 + delay], inputs.Polled);
        Assert.Equal(delay == 0 ? 16u : 0u, Buttons(peer.FrameCurrent!, 0));
        Assert.Equal(1, peer.VerifiedTick); // alone, every tick is known at once
        var sent = relay.Drain().Single(m => m.Kind == MessageKind.Inputs).Body;
        // The skipped ticks are still sent, since other peers need an input for each tick: with a
        // delay of 2 the message starts at tick 1 and carries 3 ticks.
        Assert.Equal((1, delay + 1), (BitConverter.ToInt32(sent, 2), (int)BitConverter.ToUInt16(sent, 6)));

        // Steps on to tick delay + 1, the first one with a polled input: for a delay of 2, tick 3
        // with buttons 48.
        for (int i = 0; i < delay; i++) peer.Step();
        Assert.Equal((uint)(delay + 1) * 16, Buttons(peer.FrameCurrent!, 0));
    }

    [Theory]
    [InlineData(2, 0, 10_800)]
    [InlineData(2, 3, 10_800)]
    [InlineData(3, 0, 3_600)]
    public void Peers_on_a_bad_network_verify_what_an_offline_run_computes_and_see_each_event_once(int players, int delay, int ticks)
    {
        const int inputSeed = 1000;
        var factory = new CounterGameFactory();
        var config = CounterGame.Config(7);
        using var sim = new NetworkSimulation(factory, config, new SessionConfig { PlayerCount = players },
            new NetworkSimulationOptions { Seed = 42, Peers = players, Hop = NetworkSimulationOptions.HopFor(100, 30, 0.05), InputDelay = delay },
            _ => new HumanInputs(inputSeed, delay));
        // ToArray runs the lazy Select now, so the handlers are attached before the first tick;
        // events raised earlier would be missing from the logs.
        var logs = sim.Peers.Select(peer =>
        {
            var log = new EventLog();
            peer.Game.Simulator.Events.Game = log;
            peer.EventCancelled += (tick, id, hash) => log.Cancelled.Add((tick, id, hash));
            return log;
        }).ToArray();

        // The time limit is twice what the ticks take at 60 per second: 10,800 ticks are 180
        // seconds, so 360 are allowed.
        Assert.True(sim.RunUntilVerified(ticks, TimeSpan.FromSeconds(ticks / 60.0 * 2)));

        var offline = OfflineRun.Of(factory, config, players, ticks, _ => new HumanInputs(inputSeed, delay));
        for (int p = 0; p < players; p++)
        {
            var peer = sim.Peers[p];
            // A peer may have verified more ticks than asked for by the time the run stops, so
            // only the first ones are compared.
            Assert.Equal(offline.Checksums, sim.VerifiedChecksums(p).Take(ticks).Select(c => c.Checksum));
            Assert.Equal(Enumerable.Range(1, ticks), sim.VerifiedChecksums(p).Take(ticks).Select(c => c.Tick));
            Assert.Null(peer.Desync);
            Assert.Equal((0, 0), (peer.Stats.DroppedMessages, peer.Stats.ConflictingInputs)); // an honest network brings no bad message
            // At least one rollback is required, otherwise the run would say nothing about
            // correcting predictions.
            Assert.InRange(peer.Stats.Rollbacks, 1, int.MaxValue);
            Assert.InRange(peer.Stats.MaxRollback, 1, RollbackOptions.MaxPredictionWindow);

            var received = logs[p].Received.Where(e => e.Tick <= ticks).ToList();
            Assert.Equal(received.Count, received.Distinct().Count()); // nothing twice
            // Events after the last compared tick may still be predictions, and the offline run
            // has none to set against them.
            logs[p].Received.RemoveAll(e => e.Tick > ticks);
            logs[p].Cancelled.RemoveAll(e => e.Tick > ticks);
            Assert.Equal(offline.Events.Net(), logs[p].Net());
        }
        Assert.Contains(logs, log => log.Cancelled.Count > 0); // predictions did hand out events that never happened
        sim.RunFor(TimeSpan.FromSeconds(1)); // the last checksums reach the relay
        // The relay must have compared checksums through the last tick; without that, its missing
        // desync would prove nothing.
        Assert.InRange(sim.Relay.ComparedThrough, ticks, int.MaxValue);
        Assert.Null(sim.Relay.Desync);
        Assert.Equal(0, sim.Relay.DroppedMessages);
    }

    /// <summary>
    /// Peer 1's transport flips one button bit of player 0's input at tick 300 and seals the
    /// message again, so it passes as genuine. The difference can then show only in the checksums.
    /// </summary>
    [Fact]
    public void A_peer_that_simulates_an_altered_input_is_reported_as_a_desync_at_that_tick()
    {
        const int altered = 300;
        var factory = new CounterGameFactory();
        using var capture = Log.Capture();
        using var sim = new NetworkSimulation(factory, CounterGame.Config(3), new SessionConfig { PlayerCount = 2 },
            new NetworkSimulationOptions
            {
                Seed = 9,
                Hop = NetworkSimulationOptions.HopFor(60, 20, 0.02),
                PeerTransport = (peer, endpoint) => peer == 1
                    ? new TamperingTransport(endpoint, player: 0, altered, HumanInputs.ButtonsAt(55, 0, altered) ^ 0x100)
                    : endpoint,
            },
            _ => new HumanInputs(55));

        // Runs 100 ticks past the altered one, leaving time for checksums to reach the relay and
        // its report to reach both peers.
        Assert.True(sim.RunUntilVerified(400, TimeSpan.FromSeconds(30)));

        var a = sim.VerifiedChecksums(0);
        var b = sim.VerifiedChecksums(1);
        // Checksums start at tick 1, so tick 300 is at index 299 and Take(299) covers the ticks
        // before the change.
        Assert.Equal(a.Take(altered - 1), b.Take(altered - 1));
        Assert.NotEqual(a[altered - 1], b[altered - 1]);
        foreach (var peer in sim.Peers)
        {
            Assert.NotNull(peer.Desync);
            Assert.Equal(altered, peer.Desync.Tick);
            // Both peers get the same report, with the checksums in player order.
            Assert.Equal([a[altered - 1].Checksum, b[altered - 1].Checksum], peer.Desync.Checksums);
        }
        Assert.Equal(altered, sim.Relay.Desync!.Tick);
        Assert.True(capture.Contains(LogLevel.Error, $"desync at tick {altered}"));
    }

    [Fact]
    public void Player_settings_travel_with_an_input_and_the_recording_replays()
    {
        var factory = new CounterGameFactory();
        var config = CounterGame.Config(5);
        using var sim = new NetworkSimulation(factory, config, new SessionConfig { PlayerCount = 2 },
            new NetworkSimulationOptions { Seed = 3, Hop = NetworkSimulationOptions.HopFor(80, 20, 0.05), Record = true },
            _ => new HumanInputs(77));
        // Set before the simulation first runs, which is why both entries are expected at tick 1
        // in each recording.
        sim.Peers[0].SetPlayerData([1, 2, 3], actorNumber: 11);
        sim.Peers[1].SetPlayerData([9, 8], actorNumber: 12);

        Assert.True(sim.RunUntilVerified(600, TimeSpan.FromSeconds(30)));

        Assert.Equal(sim.VerifiedChecksums(0).Take(600), sim.VerifiedChecksums(1).Take(600));
        foreach (var peer in sim.Peers)
        {
            var replay = peer.Recording!;
            Assert.Equal(2, replay.PlayerData.Count);
            Assert.All(replay.PlayerData, d => Assert.Equal(1, d.Tick));
            // Goes through JSON first, so the check also covers what a saved recording keeps.
            var verification = ReplayPlayback.Verify(factory, Replay.FromJson(replay.ToJson()));
            Assert.True(verification.Matches, verification.ToString());
            // The peers can be slightly beyond tick 600 when the run stops, and a recording covers
            // those ticks too.
            Assert.InRange(verification.TicksPlayed, 600, 620);
        }
        var state = StateOf(sim.Peers[1].FrameVerified!);
        Assert.NotEqual(0, state.Settings[0]);
        Assert.NotEqual(state.Settings[0], state.Settings[1]);
    }
}

public class MalformedMessageTests
{
    /// <summary>
    /// A named delegate is needed because Action cannot take its argument by ref, and the writer's
    /// position must carry back to Message.
    /// </summary>
    private delegate void BodyWriter(ref MessageWriter writer);

    private static byte[] Message(MessageKind kind, uint sequence, BodyWriter body)
    {
        var buffer = new byte[1024];
        var writer = NetProtocol.Begin(buffer, kind, sequence);
        body(ref writer);
        return buffer.AsSpan(0, writer.Finish()).ToArray();
    }

    /// <summary>
    /// Records are written at whatever length they are given, which lets the rows build ones too
    /// short or too long for the game.
    /// </summary>
    private static byte[] InputsOf(int player, int firstTick, uint sequence, params byte[][] records) =>
        Message(MessageKind.Inputs, sequence, (ref MessageWriter w) =>
        {
            NetProtocol.WriteInputsHeader(ref w, player, 0, firstTick, records.Length);
            foreach (var record in records) NetProtocol.TryWriteEntry(ref w, 0, default, false, record);
        });

    /// <summary>
    /// Sequence number 900 is ahead of the running stream but not implausibly so, which lets the
    /// message get as far as the check on its contents.
    /// </summary>
    private static byte[] Ack(int tick0, int tick1) =>
        Message(MessageKind.Ack, 900, (ref MessageWriter w) => NetProtocol.WriteAck(ref w, [tick0, tick1], 0));

    private static byte[] Checksums(int player) =>
        Message(MessageKind.Checksums, 900, (ref MessageWriter w) => NetProtocol.WriteChecksums(ref w, player, 1, 1, [1UL]));

    private static byte[] Desync() =>
        Message(MessageKind.Desync, 900, (ref MessageWriter w) => NetProtocol.WriteDesync(ref w, 1, [1UL, 2UL]));

    // What reaches peer 1 as if from the relay: each must be dropped with a log line saying why.
    public static TheoryData<string, byte[], string> ToPeer()
    {
        var data = new TheoryData<string, byte[], string>();
        foreach (var row in NetProtocolTests.BadMessages())
        {
            var (what, message, reason) = ((string)row[0], (byte[])row[1], (string)row[2]);
            // A peer refuses checksums by their kind, before reading the body, so those rows
            // expect another reason than the plain decoder gives. Byte 1 of a message is its kind.
            data.Add(what, message, message[1] == (byte)MessageKind.Checksums ? "unexpected Checksums" : reason);
        }
        // Tick 1 with different buttons: had it been applied, the checksums would no longer equal
        // the offline run's.
        data.Add("an old sequence number", InputsOf(0, 1, 1, [0xFF, 0xFF]), "out of order");
        data.Add("inputs that skip ahead", InputsOf(0, 5000, 900, [0, 0]), "out of order");
        data.Add("a sequence number from nowhere", InputsOf(0, 1, 100_000_000, [0xFF, 0xFF]), "far ahead");
        // The receiver is player 1, so inputs for player 1 can only be its own.
        data.Add("its own inputs sent back", InputsOf(1, 1, 900, [0, 0]), "own inputs");
        data.Add("a record too short to read", InputsOf(0, 1, 900, [0x01]), "truncated input record");
        data.Add("a record with bytes left over", InputsOf(0, 1, 900, [0x01, 0x02, 0x03]), "left over");
        data.Add("an ack of ticks never sent", Ack(1_000_000, 1_000_000), "has not sent");
        data.Add("checksums, which only the relay takes", Checksums(0), "unexpected Checksums");
        return data;
    }

    [Theory]
    [MemberData(nameof(ToPeer))]
    public void A_bad_message_to_a_peer_is_dropped_with_a_log_line_and_the_session_carries_on(string what, byte[] message, string reason)
    {
        using var capture = Log.Capture();
        var (sim, offline) = Start();
        using (sim)
        {
            // One copy every 250 ms spreads the bad messages over five seconds of normal play.
            for (int i = 0; i < 20; i++)
            {
                sim.RunFor(TimeSpan.FromMilliseconds(250));
                sim.RelayEndpoint.Send(sim.PeerEndpoint(1).Address, message);
            }
            Finish(sim, offline);
            // A repeated sequence number can count as stale instead of dropped, so the two
            // counters are added.
            Assert.InRange(sim.Peers[1].Stats.DroppedMessages + sim.Peers[1].Stats.StaleMessages, 20, int.MaxValue);
        }
        Assert.True(capture.Entries.Any(e => e.Message.Contains("Player 1: dropped") && e.Message.Contains(reason)), what);
    }

    /// <summary>
    /// These are sent from peer 0's endpoint, so naming player 1 contradicts the sender's address.
    /// </summary>
    public static TheoryData<string, byte[], string> ToRelay() => new()
    {
        { "inputs claiming the other player", InputsOf(1, 1, 900, [0, 0]), "sent inputs for player 1" },
        { "inputs that skip ahead", InputsOf(0, 9000, 900, [0, 0]), "out of order" },
        { "checksums claiming the other player", Checksums(1), "sent checksums for player 1" },
        { "a desync report, which only the relay sends", Desync(), "unexpected Desync" },
        { "a header and nothing else", InputsOf(0, 1, 7, [0, 0])[..NetProtocol.HeaderSize], "truncated" },
    };

    [Theory]
    [MemberData(nameof(ToRelay))]
    public void A_bad_message_to_the_relay_is_dropped_with_a_log_line_and_the_session_carries_on(string what, byte[] message, string reason)
    {
        using var capture = Log.Capture();
        var (sim, offline) = Start();
        using (sim)
        {
            // Created after the endpoints of the relay and both peers, which gives it the address
            // 3 that the log lines below name.
            var stranger = sim.Network.CreateEndpoint();
            for (int i = 0; i < 20; i++)
            {
                sim.RunFor(TimeSpan.FromMilliseconds(250));
                sim.PeerEndpoint(0).Send(sim.RelayEndpoint.Address, message);
                stranger.Send(sim.RelayEndpoint.Address, message);
                stranger.Send(sim.PeerEndpoint(0).Address, message);
            }
            Finish(sim, offline);
            // The relay gets two copies each round, one from peer 0 and one from the stranger: 2 *
            // 20 = 40.
            Assert.InRange(sim.Relay.DroppedMessages + sim.Relay.StaleMessages, 40, int.MaxValue);
        }
        Assert.True(capture.Entries.Any(e => e.Message.Contains("Relay: dropped") && e.Message.Contains(reason)), what);
        Assert.True(capture.Contains(LogLevel.Warning, "Relay: dropped a message from 3, which does not play in this session"));
        Assert.True(capture.Contains(LogLevel.Warning, "Player 0: dropped a message from 3, which is not the relay"));
    }

    /// <summary>
    /// Shared by Start and Finish, because the offline checksums must cover exactly the ticks that
    /// Finish takes from each peer.
    /// </summary>
    private const int Ticks = 600;

    /// <summary>
    /// Gives the simulation and its offline reference the same config and inputs. The caller must
    /// dispose the simulation.
    /// </summary>
    private static (NetworkSimulation, OfflineRun) Start()
    {
        var factory = new CounterGameFactory();
        var config = CounterGame.Config(4);
        var sim = new NetworkSimulation(factory, config, new SessionConfig { PlayerCount = 2 },
            new NetworkSimulationOptions { Seed = 5, Hop = NetworkSimulationOptions.HopFor(60, 20, 0.05) }, _ => new HumanInputs(31));
        return (sim, OfflineRun.Of(factory, config, 2, Ticks, _ => new HumanInputs(31)));
    }

    /// <summary>
    /// Shows that the match was unharmed: it still gets through its ticks, each peer's checksums
    /// equal the offline ones and no peer reports a desync.
    /// </summary>
    private static void Finish(NetworkSimulation sim, OfflineRun offline)
    {
        Assert.True(sim.RunUntilVerified(Ticks, TimeSpan.FromSeconds(30)));
        for (int p = 0; p < 2; p++) Assert.Equal(offline.Checksums, sim.VerifiedChecksums(p).Take(Ticks).Select(c => c.Checksum));
        Assert.All(sim.Peers, peer => Assert.Null(peer.Desync));
    }
}

public class TimeSyncTests
{
    // Peer 1 starts a second late: peer 0 runs ahead and keeps hitting the end of its window
    // unless it holds back ticks until both run in step.
    private static (int EarlyWaits, int LateWaits, int TickGap) RunLateStart(bool timeSync)
    {
        using var sim = new NetworkSimulation(new CounterGameFactory(), CounterGame.Config(1), new SessionConfig { PlayerCount = 2 },
            new NetworkSimulationOptions
            {
                Seed = 2,
                Hop = NetworkSimulationOptions.HopFor(100, 30, 0.05),
                TimeSync = timeSync,
                StartTimes = [TimeSpan.Zero, TimeSpan.FromSeconds(1)],
            },
            _ => new HumanInputs(3));
        // The first 15 seconds let the peers settle and are left out; only waits of the following
        // 20 seconds are counted. A positive tick gap means peer 0 is ahead.
        sim.RunFor(TimeSpan.FromSeconds(15));
        int early = sim.Peers[0].Stats.Waits, late = sim.Peers[1].Stats.Waits;
        sim.RunFor(TimeSpan.FromSeconds(20));
        return (sim.Peers[0].Stats.Waits - early, sim.Peers[1].Stats.Waits - late, sim.Peers[0].Tick - sim.Peers[1].Tick);
    }

    [Fact]
    public void A_peer_ahead_in_time_holds_back_ticks_until_both_run_in_step()
    {
        var without = RunLateStart(timeSync: false);
        var with = RunLateStart(timeSync: true);

        // Twenty seconds at 60 frames per second are about 1200 frames, so 400 waits mean a stall
        // in at least a third of them.
        Assert.InRange(without.EarlyWaits, 400, int.MaxValue); // a stall every other frame or so
        Assert.InRange(with.EarlyWaits, 0, 20);
        Assert.InRange(with.LateWaits, 0, 20);
        // Few waits alone would not show that the peers agree on time, so the remaining lead must
        // also be within two ticks either way.
        Assert.InRange(with.TickGap, -2, 2);
    }
}
