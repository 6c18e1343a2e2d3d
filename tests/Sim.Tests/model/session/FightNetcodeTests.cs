/*
 * Runs scripted button input through two networked peers and compares their verified checksums,
 * tick by tick, with an offline session or with each other. Human derives its input from seed,
 * player and tick alone, so peers and the offline run see the same buttons however often a tick is
 * asked for. The first test expects equal traces and a replay that plays back; the second puts
 * AlteringTransport in front of peer 1 and expects both peers to report the desync.
 */
using System.Runtime.InteropServices;
using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Assets;
using Brackenfall.Lockstep.Netcode;

namespace Brackenfall.Sim.Tests.Model.Session;

/// <summary>
/// The fight under the rollback netcode. Until the roster exists the fight runs on an empty
/// asset database: no fighters, but every input lands in the globals, so checksums follow the
/// inputs tick by tick.
/// </summary>
public class FightNetcodeTests
{
    private static FightGameFactory Factory()
    {
        var db = new AssetDB();
        db.Freeze();
        return new FightGameFactory(db);
    }

    private static readonly byte[] Config =
        RuntimeConfig.ToByteArray(new RuntimeConfig { Seed = 9, statium_width = 22, distance_max = 20, bfe_game_mode = BFE_Enum_GameMode.BF });

    /// <summary>Buttons as a person plays: a set held for a few ticks (a new one on about one tick in six).</summary>
    private static Input HumanAt(int seed, int player, int tick)
    {
        Input input = default;
        // Searches back from this tick, at most 48 ticks, for the latest one whose draw is 0, and
        // uses that tick's buttons. If ticks 10 and 9 miss and 8 hits, then 8, 9 and 10 return the
        // same set. With no hit the input stays empty. Nothing is remembered between calls, so
        // ticks may be asked for in any order.
        for (int t = tick; t > Math.Max(0, tick - 48); t--)
        {
            var rng = new RNGSession(seed * 7919 + player * 104729 + t);
            if (rng.Next(6) != 0) continue;
            // A bit survives only if both draws set it, about one in four.
            int held = rng.Next(0, 1 << 16) & rng.Next(0, 1 << 16); // a few buttons at once
            for (int i = 0; i < Input.ButtonCount; i++)
                if ((held & (1 << i)) != 0) input[i].Update(1, down: true);
            break;
        }
        return input;
    }

    private sealed class Human(int seed, int delay = 0) : IInputProvider
    {
        public void PollInput(int tick, int player, Span<byte> record, out int flags)
        {
            flags = 0;
            // Ticks up to and including delay give empty input; the later ones are not shifted.
            var input = tick <= delay ? default : HumanAt(seed, player, tick);
            MemoryMarshal.Write(record, in input);
        }
    }

    private static List<ulong> Offline(int ticks, int seed, int delay = 0)
    {
        using var local = new LocalSession(Factory(), Config, new SessionConfig { PlayerCount = 2 }, record: false);
        local.SetInputProvider(0, new Human(seed, delay));
        local.SetInputProvider(1, new Human(seed, delay));
        var trace = new List<ulong>(ticks);
        // The checksum is taken after each step, so index 0 holds tick 1.
        for (int i = 0; i < ticks; i++)
        {
            local.Step();
            trace.Add(local.FrameVerified!.CalculateChecksum());
        }
        return trace;
    }

    [Fact]
    public void Two_fight_peers_on_a_bad_network_verify_the_offline_checksum_trace_and_record_a_replay_that_plays_back()
    {
        const int ticks = 10_800;
        var factory = Factory();
        using var sim = new NetworkSimulation(factory, Config, new SessionConfig { PlayerCount = 2 },
            new NetworkSimulationOptions { Seed = 77, Hop = NetworkSimulationOptions.HopFor(100, 30, 0.05), Record = true },
            _ => new Human(23));

        Assert.True(sim.RunUntilVerified(ticks, TimeSpan.FromMinutes(6)));

        // The seed has to match the peers' 23, or the traces could not agree.
        var offline = Offline(ticks, 23);
        for (int p = 0; p < 2; p++)
        {
            Assert.Equal(offline, sim.VerifiedChecksums(p).Take(ticks).Select(c => c.Checksum));
            Assert.Null(sim.Peers[p].Desync);
            // The lower bound makes sure that predictions were really undone and replayed; without
            // rollbacks, equal traces would say little about them.
            Assert.InRange(sim.Peers[p].Stats.Rollbacks, 100, int.MaxValue);
        }
        var verification = ReplayPlayback.Verify(factory, Replay.FromJson(sim.Peers[1].Recording!.ToJson()));
        Assert.True(verification.Matches, verification.ToString());
        Assert.InRange(verification.TicksPlayed, ticks, ticks + 10);
    }

    [Fact]
    public void A_fight_peer_that_simulates_an_altered_input_is_reported_at_that_tick_with_both_checksums()
    {
        const int altered = 250;
        // Starts from player 0's real input for that tick and toggles only Jump, so the
        // replacement is sure to differ.
        var changed = HumanAt(31, 0, altered);
        changed.Jump.Update(altered, down: !changed.Jump.IsDown);
        using var sim = new NetworkSimulation(Factory(), Config, new SessionConfig { PlayerCount = 2 },
            new NetworkSimulationOptions
            {
                Seed = 4,
                Hop = NetworkSimulationOptions.HopFor(80, 20, 0.05),
                PeerTransport = (peer, endpoint) => peer == 0 ? endpoint : new AlteringTransport(endpoint, 0, altered, changed),
            },
            _ => new Human(31));

        Assert.True(sim.RunUntilVerified(400, TimeSpan.FromSeconds(60)));

        // The lists start at tick 1, so tick 250 is at index 249, and the 249 entries before it
        // must still agree.
        ulong a = sim.VerifiedChecksums(0)[altered - 1].Checksum, b = sim.VerifiedChecksums(1)[altered - 1].Checksum;
        Assert.NotEqual(a, b);
        Assert.Equal(sim.VerifiedChecksums(0).Take(altered - 1), sim.VerifiedChecksums(1).Take(altered - 1));
        foreach (var peer in sim.Peers)
        {
            Assert.Equal(altered, peer.Desync?.Tick);
            Assert.Equal([a, b], peer.Desync!.Checksums);
        }
    }

    /// <summary>Rewrites one player's input of one tick in every Inputs message reaching a peer, checksum and all: a peer that believes another input.</summary>
    private sealed class AlteringTransport(INetTransport inner, int player, int tick, Input replacement) : INetTransport
    {
        private readonly InputEntry[] _entries = new InputEntry[NetProtocol.MaxTicksPerMessage];
        private readonly byte[] _wire = new byte[8];

        public int Address => inner.Address;
        public int MaxDatagramSize => inner.MaxDatagramSize;
        public void Send(int destination, ReadOnlySpan<byte> datagram) => inner.Send(destination, datagram);

        public bool TryReceive(Span<byte> buffer, out int source, out int length)
        {
            if (!inner.TryReceive(buffer, out source, out length)) return false;
            // A slice of the caller's buffer, not a copy: edits made through it are what the peer
            // reads. Messages that need no change still return true, since a datagram did arrive.
            var message = buffer[..length];
            if (!NetProtocol.TryReadHeader(message, out var header, out _) || header.Kind != MessageKind.Inputs) return true;
            var body = NetProtocol.WritableBody(message);
            if (!NetProtocol.TryReadInputs(body, 2, _entries, out var inputs, out _) || inputs.Player != player) return true;
            // A message carries a run of ticks: with FirstTick 248 and Count 4 it covers 248 to
            // 251, and tick 250 is entry 2.
            if (tick < inputs.FirstTick || tick >= inputs.FirstTick + inputs.Count) return true;
            var stream = BitStream.ForWriting(_wire);
            stream.InputMode = true;
            replacement.Serialize(stream);
            var entry = _entries[tick - inputs.FirstTick];
            // The record is overwritten in place, so a different length would damage its
            // neighbours.
            Assert.Equal(entry.RecordLength, stream.BytesWritten);
            stream.WrittenSpan.CopyTo(body.Slice(entry.RecordOffset, entry.RecordLength));
            // Has to follow the rewrite, or the message's checksum would no longer fit its body.
            NetProtocol.Seal(message);
            return true;
        }
    }
}
