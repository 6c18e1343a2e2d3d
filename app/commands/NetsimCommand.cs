using System.CommandLine;
using System.Globalization;
using Brackenfall.Game;
using Brackenfall.Game.Fight;
using Brackenfall.Engine;
using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Netcode;
using Brackenfall.Sim;

namespace Brackenfall.App;

/// <summary>
/// <c>netsim --seed N --ticks N --latency MS --jitter MS --loss P [--corrupt P] [--dup P] [--reorder P] [--delay D]</c>:
/// two peers play a fight with random buttons through a relay over the in-process network, on a
/// virtual clock, until both have verified the given number of ticks. The latency and jitter are
/// those of the way from one peer to the other through the relay (each hop carries half); the
/// loss, bit flips, duplicates and reorderings are per hop. With fight content in the content
/// folder both fighters are in the fight, else the fight runs without fighters (inputs only).
/// The last line is
/// <c>result peers=2 verified=&lt;n&gt; rollbacks=&lt;r&gt; max_rollback=&lt;k&gt; desyncs=&lt;d&gt; dropped=&lt;m&gt; checksum=&lt;16 hex&gt;</c>
/// with the rollbacks of both peers, the longest rollback, the peers that saw a desync, the bad
/// (corrupt, malformed or unexpected) messages the peers and the relay dropped, and the checksum
/// of the last verified tick; the exit code is 1 when the peers did not get there or did not agree.
/// </summary>
public static class NetsimCommand
{
    private const int Peers = 2;

    /// <summary>What the command line asks for.</summary>
    public sealed class Request
    {
        public int Seed { get; init; } = 1;
        public int Ticks { get; init; } = 3600;
        public double Latency { get; init; } = 100;
        public double Jitter { get; init; } = 30;
        public double Loss { get; init; } = 0.05;
        public double Corrupt { get; init; }
        public double Duplicate { get; init; }
        public double Reorder { get; init; }
        public int Delay { get; init; }

        /// <summary>Where the command's lines go.</summary>
        public TextWriter Out { get; init; } = Console.Out;
    }

    public static Command Create()
    {
        var d = new Request();
        var seed = CommandOptions.Int("--seed", "N", "the seed of the network's randomness and of both peers' random buttons", d.Seed);
        var ticks = CommandOptions.Int("--ticks", "N", "ticks both peers must verify", d.Ticks, min: 1, max: 10_000_000);
        var latency = CommandOptions.Double("--latency", "MS", "milliseconds from one peer to the other through the relay", d.Latency, 0, 10_000);
        var jitter = CommandOptions.Double("--jitter", "MS", "random spread of that latency, in milliseconds", d.Jitter, 0, 10_000);
        var loss = CommandOptions.Double("--loss", "P", "the chance, 0 to 1, that a message is lost on each hop", d.Loss, 0, 1);
        var corrupt = CommandOptions.Double("--corrupt", "P", "the chance, 0 to 1, that a message has one bit flipped on each hop", d.Corrupt, 0, 1);
        var duplicate = CommandOptions.Double("--dup", "P", "the chance, 0 to 1, that a message arrives twice from each hop", d.Duplicate, 0, 1);
        var reorder = CommandOptions.Double("--reorder", "P", "the chance, 0 to 1, that a message is held back on each hop so later ones overtake it", d.Reorder, 0, 1);
        var delay = CommandOptions.Int("--delay", "D", "input delay in ticks", d.Delay, min: 0, max: RollbackOptions.MaxInputDelay);
        var command = new Command("netsim", "two peers play a fight through a relay over a simulated bad network, in one process; prints the rollback and checksum result last (exit 1 when they did not agree)")
        {
            seed, ticks, latency, jitter, loss, corrupt, duplicate, reorder, delay,
        };
        command.SetAction(result => Run(new Request
        {
            Seed = result.GetValue(seed),
            Ticks = result.GetValue(ticks),
            Latency = result.GetValue(latency),
            Jitter = result.GetValue(jitter),
            Loss = result.GetValue(loss),
            Corrupt = result.GetValue(corrupt),
            Duplicate = result.GetValue(duplicate),
            Reorder = result.GetValue(reorder),
            Delay = result.GetValue(delay),
            Out = result.InvocationConfiguration.Output,
        }));
        return command;
    }

    public static int Run(Request request)
    {
        var (seed, ticks, latency, jitter, loss, delay) = (request.Seed, request.Ticks, request.Latency, request.Jitter, request.Loss, request.Delay);

        var roster = FightRoster.TryLoad(DataPaths.DefaultContentPath(), out var problem);
        if (roster == null)
        {
            request.Out.WriteLine($"netsim: {problem}; the fight runs without fighters");
            roster = FightRoster.Empty();
        }
        var config = new RuntimeConfig
        {
            Seed = seed,
            statium_width = roster.StageWidth,
            distance_max = roster.DistanceMax,
            bfe_game_mode = BFE_Enum_GameMode.BF,
        };
        request.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"netsim: {Peers} peers, {ticks} ticks, {latency} ms ± {jitter} ms between peers, {loss:P1} loss per hop, input delay {delay}, {roster.Fighters.Count} fighter(s) in the content"));
        if (request.Corrupt > 0 || request.Duplicate > 0 || request.Reorder > 0)
            request.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"netsim: per hop {request.Corrupt:P1} of messages with a flipped bit, {request.Duplicate:P1} duplicated, {request.Reorder:P1} reordered"));

        var options = new NetworkSimulationOptions
        {
            Seed = unchecked((ulong)seed),
            Peers = Peers,
            Hop = NetworkSimulationOptions.HopFor(latency, jitter, loss, request.Duplicate, request.Reorder, request.Corrupt),
            InputDelay = delay,
            // Only the last verified tick's checksums are compared: the run's memory stays flat whatever its length.
            ChecksumTraceLimit = 1024,
        };
        // Each peer's random buttons face its fighter toward the other one in the frame it shows.
        NetworkSimulation? network = null;
        using var sim = network = new NetworkSimulation(new FightGameFactory(roster.Assets), RuntimeConfig.ToByteArray(config),
            new SessionConfig { PlayerCount = Peers }, options, p => new RandomFightInputs(seed, () => network?.Peers[p].FrameCurrent as Frame));
        if (roster.Fighters.Count > 0)
        {
            // Both fighters are driven by buttons: a computer-driven one keeps state outside the frames.
            for (int p = 0; p < Peers; p++)
                sim.Peers[p].SetPlayerData(RuntimePlayer.ToByteArray(new RuntimePlayer
                {
                    Type = BFE_Enum_CharacterType.Player_Character,
                    Team = p == 0 ? BFE_Enum_CharacterTeam.Team_A : BFE_Enum_CharacterTeam.Team_B,
                    Character_Data = new BFE_CharacterDataLink(roster.Fighters[p % roster.Fighters.Count]),
                }), actorNumber: p + 1);
        }

        var limit = TimeSpan.FromSeconds(ticks / 60.0 * 4 + 60);
        bool reached = sim.RunUntilVerified(ticks, limit);
        sim.RunFor(TimeSpan.FromSeconds(2)); // the last checksums reach the relay

        for (int p = 0; p < Peers; p++)
        {
            var stats = sim.Peers[p].Stats;
            request.Out.WriteLine($"peer {p}: verified {sim.Peers[p].VerifiedTick}, rollbacks {stats.Rollbacks} (longest {stats.MaxRollback} ticks, " +
                              $"{stats.ResimulatedTicks} ticks again), {stats.PredictedTicks} predicted ticks, {stats.Waits} waits, " +
                              $"{stats.TimeSyncSkips} ticks held back, {stats.StaleMessages} stale and {stats.DroppedMessages} bad messages dropped " +
                              $"({stats.CorruptMessages} corrupt)");
        }
        request.Out.WriteLine($"relay: compared checksums through tick {sim.Relay.ComparedThrough}, {sim.Relay.StaleMessages} stale and " +
                          $"{sim.Relay.DroppedMessages} bad messages dropped ({sim.Relay.CorruptMessages} corrupt)");
        int dropped = sim.Relay.DroppedMessages + sim.Peers.Sum(p => p.Stats.DroppedMessages);

        int verified = reached ? ticks : sim.VerifiedTick;
        int desyncs = sim.Peers.Count(p => p.Desync != null);
        var checksums = Enumerable.Range(0, Peers).Select(p => ChecksumAt(sim.VerifiedChecksums(p), verified)).ToArray();
        bool agree = checksums.All(c => c == checksums[0]);
        if (!reached) request.Out.WriteLine($"netsim: the peers verified only {verified} of {ticks} ticks in {limit.TotalSeconds:0} s of simulated time");
        if (sim.Peers.FirstOrDefault(p => p.Desync != null) is { } desynced) request.Out.WriteLine($"netsim: {desynced.Desync}");
        if (!agree) request.Out.WriteLine("netsim: the peers' checksums of the last verified tick differ");

        request.Out.WriteLine($"result peers={Peers} verified={verified} rollbacks={sim.Peers.Sum(p => p.Stats.Rollbacks)} " +
                          $"max_rollback={sim.Peers.Max(p => p.Stats.MaxRollback)} desyncs={desyncs} dropped={dropped} checksum={checksums[0]:x16}");
        return reached && desyncs == 0 && agree ? 0 : 1;
    }

    // The trace is in tick order and holds the newest ticks only.
    private static ulong ChecksumAt(IReadOnlyList<(int Tick, ulong Checksum)> trace, int tick)
    {
        for (int i = trace.Count - 1; i >= 0 && trace[i].Tick >= tick; i--)
            if (trace[i].Tick == tick) return trace[i].Checksum;
        return 0;
    }
}
