/*
 * Load is measured from outside the relay: Run starts it as a child process, joins every simulated
 * peer to its room, then hands the peers to background threads that run Drive. Each Peer holds one
 * client's send schedule, tick counters and samples, and a single driver thread advances it. Drive
 * puts a Stopwatch timestamp in each input and subtracts it when the room's other peer receives
 * that input. After a warm-up Run zeroes the counters and raises a shared event that makes Drive
 * record, then stops and joins the threads before summing the results.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Brackenfall.Lockstep.Netcode;
using Brackenfall.Lockstep.Netcode.Udp;
using Brackenfall.Lockstep.Realtime;

namespace Brackenfall.Bench;

/// <summary>
/// <c>relay-scale --rooms N [--seconds S] [--relay FILE] [--drivers K]</c>, run by hand: starts a
/// relay process (the built program's <c>relay</c> command) and 2N simulated peers in this process,
/// two to a room, each sending a tick's Inputs and Ack 60 times a second as a rollback session
/// does. It reports the delay of each forwarded input from its sender to the other peer (through
/// the relay and back out of the receiver's socket, so an upper bound of the relay's own latency),
/// the relay process's CPU, and the bytes each peer sends and receives per second.
/// </summary>
internal static class RelayScale
{
    /// <summary>
    /// The relay reads this key from a file and Run issues the room tickets with it, so both sides
    /// have to use the same bytes.
    /// </summary>
    private static readonly byte[] Key = "the scale run's relay key, 32 bytes"u8.ToArray();

    public static int Run(string[] args)
    {
        int rooms = Option(args, "--rooms", 100);
        int seconds = Option(args, "--seconds", 10);
        // A third of the processors, so 12 give 4 threads, with a floor of 1 on small machines.
        int drivers = Option(args, "--drivers", Math.Max(1, Environment.ProcessorCount / 3));
        string relayFile = OptionText(args, "--relay") ?? Path.Combine("app", "bin", "Release", "net10.0", "brackenfall");
        Log.SinkLevel = LogLevel.Error;

        var keyFile = Path.GetTempFileName();
        File.WriteAllBytes(keyFile, Key);
        var start = new ProcessStartInfo(relayFile) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Port 0 lets the system pick a free port, which is why the real one has to be read from
        // the relay's first output line.
        foreach (var a in new[] { "relay", "--bind", "127.0.0.1:0", "--key-file", keyFile }) start.ArgumentList.Add(a);
        using var relay = Process.Start(start) ?? throw new InvalidOperationException($"cannot start {relayFile}");
        // The error stream is redirected, so it has to be drained even though its text is dropped;
        // a full pipe would block the relay.
        relay.ErrorDataReceived += (_, _) => { };
        relay.BeginErrorReadLine();
        string line = relay.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the relay said nothing");
        int port = int.Parse(line.Split(':')[2].Split(' ')[0], CultureInfo.InvariantCulture);
        var endpoint = new IPEndPoint(IPAddress.Loopback, port);
        Console.WriteLine($"relay-scale: {rooms} rooms of 2 peers, relay pid {relay.Id} on port {port}, {drivers} driver threads, {seconds} s");

        var peers = new List<Peer>();
        for (int r = 0; r < rooms; r++)
        for (int p = 0; p < 2; p++)
        {
            var client = new RealtimeClient();
            string room = $"scale-{r}", nick = $"{r}-{p}";
            client.JoinRoom(endpoint, room, nick, RoomTicket.Issue(Key, room, nick, DateTimeOffset.UtcNow.AddHours(1)), 2, p + 1);
            peers.Add(new Peer(client, p));
        }
        var joinClock = Stopwatch.StartNew();
        // A peer must also see its partner, not just be in the room itself, since an input sent to
        // a half-filled room would have no receiver to time it.
        while (peers.Any(p => p.Client.State != RealtimeClientState.InRoom || p.Client.MemberCount < 2))
        {
            if (joinClock.Elapsed > TimeSpan.FromSeconds(60)) throw new InvalidOperationException($"{peers.Count(p => p.Client.State == RealtimeClientState.InRoom)} of {peers.Count} peers joined in 60 s");
            foreach (var p in peers) p.Client.Service();
            Thread.Sleep(1);
        }
        Console.WriteLine($"relay-scale: all {peers.Count} peers joined in {joinClock.Elapsed.TotalSeconds:0.0} s");

        using var stop = new CancellationTokenSource();
        var measuring = new ManualResetEventSlim();
        // Peers were added in pairs, so i / 2 is the room number and both peers of a room land on
        // the same thread. With 4 drivers, peers 10 and 11 are room 5 and go to driver 1.
        var slices = Enumerable.Range(0, drivers).Select(d => peers.Where((_, i) => i / 2 % drivers == d).ToArray()).ToArray();
        var threads = slices.Select(slice => new Thread(() => Drive(slice, measuring, stop.Token)) { IsBackground = true }).ToArray();
        foreach (var t in threads) t.Start();

        Thread.Sleep(2000); // warm-up
        // Resetting comes before the event is set because drivers append to Delays only while it
        // is set, and this clears those lists.
        foreach (var p in peers) p.ResetCounters();
        var cpuBefore = RelayCpu(relay.Id);
        var wall = Stopwatch.StartNew();
        measuring.Set();
        Thread.Sleep(seconds * 1000);
        measuring.Reset();
        var cpu = RelayCpu(relay.Id) - cpuBefore;
        double elapsed = wall.Elapsed.TotalSeconds;
        stop.Cancel();
        // The lists and counters are read only once the threads have ended and can no longer
        // change them.
        foreach (var t in threads) t.Join();

        var delays = peers.SelectMany(p => p.Delays).Order().ToArray();
        // Picks from the sorted delays by rank and converts Stopwatch ticks to milliseconds. With
        // 200 samples, 0.99 takes index 198, and 1.0 would give 200, so it is clamped to 199. No
        // samples give NaN.
        double Percentile(double q) => delays.Length == 0 ? double.NaN : delays[Math.Min(delays.Length - 1, (int)(q * delays.Length))] * 1000.0 / Stopwatch.Frequency;
        long sent = peers.Sum(p => p.SentBytes), received = peers.Sum(p => p.ReceivedBytes);
        long datagramsSent = peers.Sum(p => p.SentDatagrams), datagramsReceived = peers.Sum(p => p.ReceivedDatagrams);
        // Relative to one core, so a relay busy on several threads can exceed 100.
        double cpuPercent = cpu.TotalSeconds / elapsed * 100;
        // The factor 10 turns percent into per mille: 50% over 100 rooms is 0.5% each, printed as
        // 5‰.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"result rooms={rooms} inputs_per_s={peers.Sum(p => p.SentInputs) / elapsed:0} forwarded={delays.Length} p50_ms={Percentile(0.5):0.000} p99_ms={Percentile(0.99):0.000} max_ms={Percentile(1.0):0.000} " +
            $"relay_cpu={cpuPercent:0.0}% cpu_per_room={cpuPercent / rooms * 10:0.000}‰ " +
            $"peer_bytes_out_per_s={sent / elapsed / peers.Count:0} peer_bytes_in_per_s={received / elapsed / peers.Count:0} " +
            $"peer_datagrams_out_per_s={datagramsSent / elapsed / peers.Count:0.0} peer_datagrams_in_per_s={datagramsReceived / elapsed / peers.Count:0.0}"));

        // The relay's own account: its loop's latency bound since it started, on stopping.
        Process.Start("kill", ["-TERM", relay.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
        // Reading to the end of the stream keeps the final line and also empties the pipe, so the
        // relay can't block on output while it shuts down.
        string? last = null;
        while (relay.StandardOutput.ReadLine() is { } next) last = next;
        relay.WaitForExit();
        Console.WriteLine(last);
        foreach (var p in peers) p.Client.Dispose();
        File.Delete(keyFile);
        return 0;
    }

    private static void Drive(Peer[] peers, ManualResetEventSlim measuring, CancellationToken stop)
    {
        long tickTicks = Stopwatch.Frequency / 60;
        long origin = Stopwatch.GetTimestamp();
        // First sends are spread over one tick so the peers don't all send at once: with 4 peers
        // they start at 0, 1/4, 1/2 and 3/4 of a tick.
        for (int i = 0; i < peers.Length; i++) peers[i].NextSend = origin + tickTicks * i / Math.Max(1, peers.Length);
        var buffer = new byte[NetProtocol.MaxMessageSize];
        var entries = new InputEntry[NetProtocol.MaxTicksPerMessage];
        var held = new int[2];
        while (!stop.IsCancellationRequested)
        {
            bool on = measuring.IsSet;
            foreach (var peer in peers)
            {
                peer.Client.Service();
                var transport = (UdpTransport)peer.Client.Transport!;
                while (transport.TryReceive(buffer, out _, out int length))
                {
                    var message = buffer.AsSpan(0, length);
                    if (!NetProtocol.TryReadHeader(message, out var header, out _) || header.Kind != MessageKind.Inputs) continue;
                    var body = NetProtocol.Body(message);
                    if (!NetProtocol.TryReadInputs(body, 2, entries, out var inputs, out _)) continue;
                    int newest = inputs.FirstTick + inputs.Count - 1;
                    // Consecutive datagrams overlap, so only one that brings a newer tick counts.
                    // After tick 7, a datagram with ticks 7 and 8 gives one sample, for 8; a
                    // duplicate or late one gives none.
                    if (newest <= peer.HeldOther) continue;
                    peer.HeldOther = newest;
                    // The record starts with the timestamp its sender passed to
                    // InputMessages.Inputs. Both peers live in this process and share one
                    // Stopwatch clock, so the difference is a true delay.
                    long stamp = BinaryPrimitives.ReadInt64LittleEndian(entries[inputs.Count - 1].Record(body));
                    if (on) peer.Delays.Add(Stopwatch.GetTimestamp() - stamp);
                }
                long now = Stopwatch.GetTimestamp();
                if (now < peer.NextSend) continue;
                // Advancing from the planned time rather than from now keeps the average at 60 a
                // second; a late driver catches up by one send per pass.
                peer.NextSend += tickTicks;
                peer.Tick++;
                peer.Sequence++;
                // Sends the current and the previous tick, so one lost datagram is covered by the
                // next. Ticks start at 1: the first send carries only tick 1, the fifth carries 4
                // and 5.
                int length2 = InputMessages.Inputs(buffer, peer.Sequence, peer.Player, Math.Max(1, peer.Tick - 1), peer.Tick, now);
                transport.Send(RealtimeClient.RelayAddress, buffer.AsSpan(0, length2));
                held[peer.Player] = peer.Tick;
                held[1 - peer.Player] = peer.HeldOther;
                length2 = InputMessages.Ack(buffer, peer.Sequence, held);
                transport.Send(RealtimeClient.RelayAddress, buffer.AsSpan(0, length2));
                peer.Client.Flush();
                if (on) peer.SentInputs++;
            }
            // Yields rather than sleeps, because time asleep would be added to the measured
            // delays.
            Thread.Yield();
        }
    }

    private static TimeSpan RelayCpu(int pid)
    {
        // utime and stime, fields 14 and 15 of /proc/PID/stat, in clock ticks of 1/100 s.
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The process name in parentheses may itself contain spaces, so splitting starts after the
        // last ')'. That makes index 0 field 3, and fields 14 and 15 are at 11 and 12.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return TimeSpan.FromSeconds(ticks / 100.0);
    }

    private static int Option(string[] args, string name, int fallback) =>
        OptionText(args, name) is { } text ? int.Parse(text, CultureInfo.InvariantCulture) : fallback;

    private static string? OptionText(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        // An option given last, with no value after it, counts as absent.
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    private sealed class Peer(RealtimeClient client, int player)
    {
        /// <summary>
        /// The transport's counters run from its creation; these hold their values at the last
        /// reset, and the properties below report the difference.
        /// </summary>
        private long _sentBase, _receivedBase, _sentDatagramsBase, _receivedDatagramsBase;

        public RealtimeClient Client { get; } = client;
        public int Player { get; } = player;
        public long NextSend;
        public int Tick;
        public uint Sequence;
        /// <summary>
        /// Newest tick received from the other peer, 0 before the first, which is below every real
        /// tick.
        /// </summary>
        public int HeldOther;
        public long SentInputs;
        public List<long> Delays { get; } = new();

        private UdpTransport Transport => (UdpTransport)Client.Transport!;
        public long SentBytes => Transport.BytesOut - _sentBase;
        public long ReceivedBytes => Transport.BytesIn - _receivedBase;
        public long SentDatagrams => Transport.DatagramsOut - _sentDatagramsBase;
        public long ReceivedDatagrams => Transport.DatagramsIn - _receivedDatagramsBase;

        public void ResetCounters()
        {
            _sentBase = Transport.BytesOut;
            _receivedBase = Transport.BytesIn;
            _sentDatagramsBase = Transport.DatagramsOut;
            _receivedDatagramsBase = Transport.DatagramsIn;
            SentInputs = 0;
            Delays.Clear();
        }
    }
}
