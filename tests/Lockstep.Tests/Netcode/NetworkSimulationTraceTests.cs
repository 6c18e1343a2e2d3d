using Brackenfall.Lockstep.Netcode;

namespace Brackenfall.Lockstep.Tests.Netcode;

/// <summary>A long simulated run keeps only its newest verified checksums when told to, and they are the right ones.</summary>
public sealed class NetworkSimulationTraceTests
{
    [Theory]
    [InlineData(null)]
    [InlineData(100)]
    [InlineData(1)]
    public void A_trace_limit_keeps_the_newest_checksums_in_tick_order(int? limit)
    {
        const int ticks = 3_000, players = 2;
        var factory = new CounterGameFactory();
        var config = CounterGame.Config(7);
        using var sim = new NetworkSimulation(factory, config, new SessionConfig { PlayerCount = players },
            new NetworkSimulationOptions { Seed = 42, Peers = players, Hop = NetworkSimulationOptions.HopFor(100, 30, 0.05), ChecksumTraceLimit = limit },
            _ => new HumanInputs(1000));

        Assert.True(sim.RunUntilVerified(ticks, TimeSpan.FromSeconds(ticks / 60.0 * 2)));

        var offline = OfflineRun.Of(factory, config, players, sim.Peers.Max(peer => peer.VerifiedTick), _ => new HumanInputs(1000));
        for (int p = 0; p < players; p++)
        {
            var trace = sim.VerifiedChecksums(p);
            int newest = sim.Peers[p].VerifiedTick;
            // All of them without a limit; with one, at least that many and under twice as many.
            if (limit is { } kept) Assert.InRange(trace.Count, kept, 2 * kept);
            else Assert.Equal(newest, trace.Count);
            // Consecutive ticks up to the peer's verified tick, each with the offline run's checksum.
            Assert.Equal(Enumerable.Range(newest - trace.Count + 1, trace.Count), trace.Select(c => c.Tick));
            Assert.Equal(trace.Select(c => offline.Checksums[c.Tick - 1]), trace.Select(c => c.Checksum));
        }
    }
}
