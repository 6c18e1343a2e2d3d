/*
 * Runs the built program as separate relay and player processes and judges them by exit codes and
 * printed lines. Each test starts a relay through StartRelay, which reads the chosen port from the
 * relay's output, then starts players that carry a ticket issued with the key the relay was given.
 * The relay is terminated only after the players have done their part, because its last line holds
 * the totals. Run records each process so that Dispose can end those still alive when a test
 * fails.
 */
using Brackenfall.Lockstep.Realtime;

namespace Brackenfall.App.Tests;

/// <summary>
/// Two player processes and a relay process on 127.0.0.1 with ephemeral ports: a whole fight over
/// a bad network, and a player killed mid-fight.
/// </summary>
public sealed class NetplayProcessTests : IDisposable
{
    private static readonly TimeSpan Start = TimeSpan.FromSeconds(30);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brackenfall-netplay", Guid.NewGuid().ToString("N"));
    private readonly string _keyFile;
    private readonly byte[] _key = "the relay key of the netplay tests"u8.ToArray();
    private readonly List<ProgramInstance> _running = new();

    public NetplayProcessTests()
    {
        Directory.CreateDirectory(_dir);
        // The relay reads this file while Ticket signs with the same bytes in memory, so both must
        // hold the same key for a ticket to be accepted.
        _keyFile = Path.Combine(_dir, "relay.key");
        File.WriteAllBytes(_keyFile, _key);
    }

    [Fact]
    public void Two_players_through_a_relay_verify_10000_ticks_over_a_bad_network_and_agree_with_the_in_process_run()
    {
        // These options go to the players and to the reference run alike, since the result lines
        // are comparable only for the same ticks, seed and delay. The network faults go to the
        // players alone.
        string[] fight = ["--ticks", "10000", "--seed", "5", "--delay", "8"];
        string[] network = ["--latency", "100", "--jitter", "30", "--loss", "0.05", "--corrupt", "0.01", "--dup", "0.02", "--reorder", "0.02", "--speed", "4"];
        var (relay, port) = StartRelay();
        // ToArray starts both processes here, once. Left lazy, each later loop over the players
        // would start new ones.
        var players = Enumerable.Range(1, 2).Select(p => Run(["netplay", "--relay", $"127.0.0.1:{port}", "--room", "5a1b2c3d4e5f60718293a4b5",
            "--ticket", Ticket("5a1b2c3d4e5f60718293a4b5", p), "--player", $"{p}", .. fight, .. network])).ToArray();
        var reference = Run(["netplay", "--in-process", .. fight]);

        Assert.Equal(0, reference.WaitForExit(TimeSpan.FromSeconds(120)));
        foreach (var player in players) Assert.Equal(0, player.WaitForExit(TimeSpan.FromSeconds(150)));

        string expected = reference.Lines[^1];
        Assert.StartsWith("result winner=", expected);
        Assert.Contains(" ticks=10000 ", expected);
        foreach (var player in players)
        {
            Assert.Equal(expected, player.Lines[^1]);
            // The bad network was there, and the netcode's checks caught what it broke.
            Assert.Matches(@"rollbacks [1-9]\d*.*[1-9]\d* bad messages dropped \([1-9]\d* corrupt\)", player.Lines.Single(l => l.StartsWith("netplay: player ") && l.Contains("rollbacks")));
        }

        relay.Terminate();
        Assert.Equal(0, relay.WaitForExit(TimeSpan.FromSeconds(10)));
        Assert.Matches(@"^relay: stopped, rooms=1 peers=2 refused=0 datagrams_in=[1-9]\d* datagrams_out=[1-9]\d* dropped=[1-9]\d* latency_p99_ms=\d+\.\d\d$", relay.Lines[^1]);
    }

    [Fact]
    public void A_player_killed_mid_fight_is_reported_to_the_other_which_exits_cleanly()
    {
        var (relay, port) = StartRelay();
        // A million ticks keep the fight from ending by itself before player 2 is killed.
        var players = Enumerable.Range(1, 2).Select(p => Run(["netplay", "--relay", $"127.0.0.1:{port}", "--room", "m-kill",
            "--ticket", Ticket("m-kill", p), "--player", $"{p}", "--ticks", "1000000"])).ToArray();
        foreach (var player in players) player.WaitForLine(l => l.StartsWith("netplay: all players ready"), Start);
        Thread.Sleep(1000); // mid-fight

        players[1].KillHard();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(1, players[0].WaitForExit(TimeSpan.FromSeconds(20)));

        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 15); // within the match screen's time-out
        Assert.Contains("netplay: player 2 (2) timed out", players[0].Lines);
        Assert.Matches(@"^result disconnected verified=[1-9]\d*$", players[0].Lines[^1]);
        Assert.DoesNotContain("Unhandled", players[0].Errors);
        relay.Terminate();
        Assert.Equal(0, relay.WaitForExit(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void A_forged_ticket_is_refused_by_the_relay_process_with_its_reason()
    {
        var (relay, port) = StartRelay();
        var first = Run(["netplay", "--relay", $"127.0.0.1:{port}", "--room", "m-refuse", "--ticket", Ticket("m-refuse", 1), "--player", "1", "--wait", "20"]);
        first.WaitForLine(l => l.Contains("joining room"), Start);
        // The ticket is issued with the relay's own key but for another room, so the refusal comes
        // from the room it names and not from a wrong key.
        var forged = Run(["netplay", "--relay", $"127.0.0.1:{port}", "--room", "m-refuse", "--ticket", Ticket("another-room", 2), "--player", "2"]);

        Assert.Equal(1, forged.WaitForExit(Start));
        Assert.Contains("netplay: could not join room m-refuse: refused: TicketInvalid", forged.Lines);
        relay.Terminate();
        Assert.Equal(0, relay.WaitForExit(TimeSpan.FromSeconds(10)));
        Assert.Matches(@"refused=1 ", relay.Lines[^1]);
        Assert.Equal(1, first.WaitForExit(Start)); // the relay went away under it
    }

    private (ProgramInstance Relay, int Port) StartRelay()
    {
        var relay = Run(["relay", "--bind", "127.0.0.1:0", "--key-file", _keyFile, "--region", "test"]);
        var line = relay.WaitForLine(l => l.StartsWith("relay: listening on 127.0.0.1:"), Start);
        int port = int.Parse(line["relay: listening on 127.0.0.1:".Length..].Split(' ')[0]);
        return (relay, port);
    }

    private string Ticket(string room, int player) => RoomTicket.Issue(_key, room, $"{player}", DateTimeOffset.UtcNow.AddMinutes(10));

    private ProgramInstance Run(string[] args)
    {
        var instance = ProgramInstance.Start(_dir, args);
        _running.Add(instance);
        return instance;
    }

    /// <summary>
    /// Processes are ended before their data folder is deleted. A file still held then only leaves
    /// the temporary folder behind and does not fail the test.
    /// </summary>
    public void Dispose()
    {
        foreach (var p in _running) p.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
