using System.Buffers.Binary;
using Brackenfall.Lockstep.Netcode;

namespace Brackenfall.Lockstep.Tests.Netcode;

/// <summary>Which way a damaged datagram travels: from peer 0 to the relay, or from the relay to peer 0.</summary>
public enum Way
{
    ToRelay,
    FromRelay,
}

/// <summary>One damaged datagram of a kind, going one way.</summary>
public sealed record Fault(string Name, Way Way, MessageKind Kind, Func<byte[], byte[]> Change)
{
    public override string ToString() => Name;

    /// <summary>One bit flipped, the checksum left as it was: what a bad link does.</summary>
    public static Fault Flip(Way way, MessageKind kind, int bit) =>
        new($"{kind} {way}: bit {bit} flipped", way, kind, m =>
        {
            m[bit / 8] ^= (byte)(1 << (bit % 8));
            return m;
        });

    /// <summary>The sequence number pushed far ahead, sealed again: damage the checksum missed, or a forged message.</summary>
    public static Fault SequenceJump(Way way, MessageKind kind) =>
        new($"{kind} {way}: sequence number far ahead", way, kind, m => Resealed(m, b =>
            BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(4)) + (1u << 19))));

    /// <summary>An Ack claiming a player's inputs far past the truth, sealed again.</summary>
    public static Fault InflatedAck(Way way, int player, int by) =>
        new($"Ack {way}: player {player}'s tick inflated by {by}", way, MessageKind.Ack, m => Resealed(m, b =>
        {
            var at = b.AsSpan(NetProtocol.HeaderSize + 1 + 4 * player);
            BinaryPrimitives.WriteInt32LittleEndian(at, BinaryPrimitives.ReadInt32LittleEndian(at) + by);
        }));

    /// <summary>The first record of an Inputs message cut to one byte, which no peer can read, sealed again.</summary>
    public static Fault UnreadableRecord(Way way) =>
        new($"Inputs {way}: a record no peer can read", way, MessageKind.Inputs, m =>
        {
            var body = NetProtocol.Body(m);
            var entries = new InputEntry[NetProtocol.MaxTicksPerMessage];
            Assert.True(NetProtocol.TryReadInputs(body, 2, entries, out var header, out _));
            var buffer = new byte[NetProtocol.MaxMessageSize];
            var writer = NetProtocol.Begin(buffer, MessageKind.Inputs, BinaryPrimitives.ReadUInt32LittleEndian(m.AsSpan(4)));
            NetProtocol.WriteInputsHeader(ref writer, header.Player, header.Advantage, header.FirstTick, header.Count);
            for (int i = 0; i < header.Count; i++)
            {
                var e = entries[i];
                var record = i == 0 ? e.Record(body)[..1] : e.Record(body);
                Assert.True(NetProtocol.TryWriteEntry(ref writer, e.Flags, e.HasPayload ? e.Payload(body) : default, e.HasPayload, record));
            }
            return buffer[..writer.Finish()];
        });

    private static byte[] Resealed(byte[] message, Action<byte[]> change)
    {
        change(message);
        NetProtocol.Seal(message);
        return message;
    }
}

/// <summary>
/// Peer 0's view of the network, damaging one datagram for each fault it was given: the k-th fault
/// changes the (<see cref="After"/> + 100 k)-th message of its kind going its way.
/// </summary>
internal sealed class FaultyTransport(INetTransport inner, IReadOnlyList<Fault> faults) : INetTransport
{
    /// <summary>Messages of a kind that pass untouched before one is damaged: well into the run.</summary>
    public const int After = 300;

    private readonly Dictionary<(Way, MessageKind), int> _seen = new();

    public List<Fault> Injected { get; } = new();

    public int Address => inner.Address;
    public int MaxDatagramSize => inner.MaxDatagramSize;

    public void Send(int destination, ReadOnlySpan<byte> datagram) => inner.Send(destination, Damage(Way.ToRelay, datagram.ToArray()));

    public bool TryReceive(Span<byte> buffer, out int source, out int length)
    {
        if (!inner.TryReceive(buffer, out source, out length)) return false;
        var message = Damage(Way.FromRelay, buffer[..length].ToArray());
        message.CopyTo(buffer);
        length = message.Length;
        return true;
    }

    private byte[] Damage(Way way, byte[] message)
    {
        Assert.True(NetProtocol.TryReadHeader(message, out var header, out var error), error);
        var key = (way, header.Kind);
        _seen[key] = _seen.GetValueOrDefault(key) + 1;
        for (int k = 0; k < faults.Count; k++)
        {
            var fault = faults[k];
            if (fault.Way != way || fault.Kind != header.Kind || _seen[key] != After + 100 * k) continue;
            Injected.Add(fault);
            return fault.Change(message);
        }
        return message;
    }
}

public class FaultInjectionTests
{
    private const int Ticks = 3_600;

    private static readonly Fault[] Faults =
    [
        Fault.Flip(Way.ToRelay, MessageKind.Inputs, 4 * 8 + 19),
        Fault.Flip(Way.FromRelay, MessageKind.Ack, 4 * 8 + 19),
        Fault.Flip(Way.ToRelay, MessageKind.Checksums, 12 * 8 + 5),
        Fault.Flip(Way.FromRelay, MessageKind.Inputs, 19 * 8),
        Fault.SequenceJump(Way.ToRelay, MessageKind.Inputs),
        Fault.SequenceJump(Way.ToRelay, MessageKind.Ack),
        Fault.SequenceJump(Way.ToRelay, MessageKind.Checksums),
        Fault.SequenceJump(Way.FromRelay, MessageKind.Inputs),
        Fault.SequenceJump(Way.FromRelay, MessageKind.Ack),
        Fault.InflatedAck(Way.ToRelay, player: 1, by: 30),
        Fault.InflatedAck(Way.FromRelay, player: 0, by: 1_000),
        Fault.UnreadableRecord(Way.ToRelay),
        Fault.UnreadableRecord(Way.FromRelay),
    ];

    public static TheoryData<Fault[]> Runs()
    {
        var data = new TheoryData<Fault[]>();
        foreach (var fault in Faults) data.Add([fault]);
        data.Add(Faults); // all in one run
        return data;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_damaged_datagram_is_dropped_and_the_run_still_verifies_every_tick_without_a_desync(Fault[] faults)
    {
        const int inputSeed = 600;
        var factory = new CounterGameFactory();
        var config = CounterGame.Config(8);
        FaultyTransport? faulty = null;
        using var sim = new NetworkSimulation(factory, config, new SessionConfig { PlayerCount = 2 },
            new NetworkSimulationOptions
            {
                Seed = 17,
                Hop = NetworkSimulationOptions.HopFor(100, 30, 0.05),
                PeerTransport = (peer, endpoint) => peer == 0 ? faulty = new FaultyTransport(endpoint, faults) : endpoint,
            },
            _ => new HumanInputs(inputSeed));

        Assert.True(sim.RunUntilVerified(Ticks, TimeSpan.FromSeconds(Ticks / 60.0 * 2)), $"verified only {sim.VerifiedTick} ticks");
        sim.RunFor(TimeSpan.FromSeconds(1));

        Assert.Equal(faults.Select(f => f.Name).Order(), faulty!.Injected.Select(f => f.Name).Order());
        var offline = OfflineRun.Of(factory, config, 2, Ticks, _ => new HumanInputs(inputSeed));
        for (int p = 0; p < 2; p++)
        {
            Assert.Equal(offline.Checksums, sim.VerifiedChecksums(p).Take(Ticks).Select(c => c.Checksum));
            Assert.Null(sim.Peers[p].Desync);
        }
        Assert.InRange(sim.Relay.ComparedThrough, Ticks, int.MaxValue); // desync detection stayed on
        Assert.Null(sim.Relay.Desync);
        // Each damaged datagram that arrived was dropped (one on its way to the relay may be lost first).
        int dropped = sim.Relay.DroppedMessages + sim.Peers[0].Stats.DroppedMessages;
        Assert.InRange(dropped, faults.Count(f => f.Way == Way.FromRelay), faults.Length);
        int flipped = faults.Count(f => f.Name.Contains("flipped"));
        Assert.InRange(sim.Relay.CorruptMessages + sim.Peers[0].Stats.CorruptMessages, faults.Count(f => f.Way == Way.FromRelay && f.Name.Contains("flipped")), flipped);
    }

    [Fact]
    public void A_network_that_flips_bits_duplicates_and_reorders_still_verifies_the_offline_run()
    {
        const int inputSeed = 41;
        var factory = new CounterGameFactory();
        var config = CounterGame.Config(2);
        using var sim = new NetworkSimulation(factory, config, new SessionConfig { PlayerCount = 2 },
            new NetworkSimulationOptions { Seed = 1, Hop = NetworkSimulationOptions.HopFor(100, 30, 0.05, duplicate: 0.02, reorder: 0.02, corrupt: 0.01) },
            _ => new HumanInputs(inputSeed));

        Assert.True(sim.RunUntilVerified(Ticks, TimeSpan.FromSeconds(Ticks / 60.0 * 2)));
        sim.RunFor(TimeSpan.FromSeconds(1));

        var offline = OfflineRun.Of(factory, config, 2, Ticks, _ => new HumanInputs(inputSeed));
        for (int p = 0; p < 2; p++) Assert.Equal(offline.Checksums, sim.VerifiedChecksums(p).Take(Ticks).Select(c => c.Checksum));
        Assert.InRange(sim.Network.Stats.Corrupted, 50, long.MaxValue);
        long caught = sim.Relay.CorruptMessages + sim.Peers.Sum(p => (long)p.Stats.CorruptMessages);
        Assert.InRange(caught, sim.Network.Stats.Corrupted - 5, sim.Network.Stats.Corrupted); // a few may still be on their way
        Assert.InRange(sim.Relay.ComparedThrough, Ticks, int.MaxValue);
        Assert.All(sim.Peers, p => Assert.Null(p.Desync));
    }
}
