/*
 * Runs the simulated two-peer match twice with the same seed, once with only the basic network
 * conditions and once with corruption, duplicates and reordering added. Netsim parses the last
 * output line of a run, and the test compares the verified ticks and the checksum of both.
 */
using System.Text.RegularExpressions;

namespace Brackenfall.App.Tests;

public sealed partial class NetsimCommandTests : CommandConsole
{
    public NetsimCommandTests() : base("brackenfall-netsim")
    {
    }

    [GeneratedRegex(@"^result peers=2 verified=(\d+) rollbacks=\d+ max_rollback=\d+ desyncs=(\d+) dropped=(\d+) checksum=([0-9a-f]{16})$")]
    private static partial Regex ResultLine();

    private static (int Code, int Verified, int Desyncs, int Dropped, string Checksum) Netsim(params string[] faults)
    {
        // Latency, jitter and 5% loss apply to every run, so the "clean" one still loses packets;
        // only the extra faults may raise the dropped count above zero.
        var (code, output, _) = RunProgram(["netsim", "--seed", "1", "--ticks", "1200", "--latency", "100", "--jitter", "30", "--loss", "0.05", .. faults]);
        var match = ResultLine().Match(output[^1]);
        Assert.True(match.Success, output[^1]);
        return (code, int.Parse(match.Groups[1].Value), int.Parse(match.Groups[2].Value), int.Parse(match.Groups[3].Value), match.Groups[4].Value);
    }

    [Fact]
    public void Flipped_bits_duplicates_and_reorderings_are_dropped_and_the_peers_verify_what_a_clean_network_gives()
    {
        var clean = Netsim();
        var faulty = Netsim("--corrupt", "0.01", "--dup", "0.02", "--reorder", "0.02");

        Assert.Equal((0, 1200, 0, 0), (clean.Code, clean.Verified, clean.Desyncs, clean.Dropped));
        Assert.Equal((0, 1200, 0), (faulty.Code, faulty.Verified, faulty.Desyncs));
        Assert.InRange(faulty.Dropped, 20, int.MaxValue);
        Assert.Equal(clean.Checksum, faulty.Checksum);
    }
}
