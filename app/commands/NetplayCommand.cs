/*
 * Builds the netplay command and runs the headless fight it describes. The command's action turns
 * parsed options into a Request; Run loads the script and the roster, then hands one Setup to
 * either the online or the in-process path. Both paths get their rollback sessions from that
 * Setup, so configuration, fighters and buttons follow the same rules in each, and both advance
 * sessions through Drive until the target tick is verified. Online, the order matters: join,
 * publish readiness, wait for the ready room, create the session on the client's transport, then
 * repeat service, drive and flush.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Brackenfall.Engine;
using Brackenfall.Game;
using Brackenfall.Game.Fight;
using Brackenfall.Game.Match;
using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Netcode;
using Brackenfall.Lockstep.Realtime;
using Brackenfall.Sim;

namespace Brackenfall.App;

/// <summary>
/// <c>netplay --relay ADDRESS:PORT --room ID --ticket T --player 1|2 [--nickname NAME] ...</c>:
/// one player of a headless online fight, in its own process: joins the room on the relay,
/// publishes its readiness ("READY_P" + its number, and "MAP" from the master client), waits for
/// the other player and the ready condition, then plays rollback netcode through the relay until
/// it has verified <c>--ticks</c> ticks, with seeded random buttons or a script. Both players
/// print the same last line, <c>result winner=&lt;A|B|draw&gt; rounds=&lt;a&gt;-&lt;b&gt; ticks=&lt;n&gt; checksum=&lt;16 hex&gt;</c>
/// of the verified frame at that tick. <c>--in-process</c> plays the same fight with both
/// players and a relay in this process over a perfect network instead: the reference result.
/// The bad-network options apply to this player's hop to the relay, each way; with both
/// players using them, the way from one to the other has the given latency and jitter.
/// Exit 1 when the other player left or timed out, the relay was lost, or the peers desynced.
/// </summary>
public static class NetplayCommand
{
    /// <summary>
    /// Sizes the room, the session and the done check. Other code relies on it being two without
    /// naming it: teams are split between player 0 and the rest, and the in-process result compares
    /// exactly two entries.
    /// </summary>
    private const int Players = 2;

    /// <summary>
    /// Run does not repeat the checks made by the command's action, so code that builds a Request
    /// itself must set Relay unless InProcess is true.
    /// </summary>
    public sealed class Request
    {
        public IPEndPoint? Relay { get; init; }
        public string Room { get; init; } = "";
        public string Ticket { get; init; } = "";
        public int Player { get; init; } = 1;
        public string? Nickname { get; init; }
        public int Seed { get; init; } = 1;
        public int Ticks { get; init; } = 3600;
        public string? InputsFile { get; init; }
        public int Delay { get; init; } = 4;
        /// <summary>
        /// Scales the elapsed time fed to the online session and shortens its time limit. The
        /// in-process path does not read it.
        /// </summary>
        public double Speed { get; init; } = 1;
        /// <summary>
        /// Any of the six network values from here to Reorder being above zero switches fault
        /// simulation on for the online client; the in-process path ignores them.
        /// </summary>
        public double Latency { get; init; }
        public double Jitter { get; init; }
        public double Loss { get; init; }
        public double Corrupt { get; init; }
        public double Duplicate { get; init; }
        public double Reorder { get; init; }
        public TimeSpan Wait { get; init; } = TimeSpan.FromSeconds(15);
        public bool InProcess { get; init; }
        public TextWriter Out { get; init; } = Console.Out;
    }

    public static Command Create()
    {
        // A throwaway instance whose property values serve as option defaults. The network options
        // and --wait repeat theirs as literals, so a changed default there has to be edited in
        // both places.
        var d = new Request();
        var relay = CommandOptions.Text("--relay", "ADDRESS:PORT", "the relay to play through");
        var room = CommandOptions.Text("--room", "ID", "the room (the match id)");
        var ticket = CommandOptions.Text("--ticket", "T", "this player's room ticket (relay ticket prints one)");
        var player = CommandOptions.Int("--player", "1|2", "this player's number in the match", d.Player, min: 1, max: Players);
        var nickname = CommandOptions.Text("--nickname", "NAME", "the player id the ticket names (default: the player number)");
        var seed = CommandOptions.Int("--seed", "N", "the fight's seed and the random buttons' seed", d.Seed);
        var ticks = CommandOptions.Int("--ticks", "N", "ticks to verify", d.Ticks, min: 1, max: 10_000_000);
        var inputs = CommandOptions.Text("--inputs", "FILE", "a script of per-tick buttons (the fight command's format) instead of random buttons");
        var delay = CommandOptions.Int("--delay", "D", "input delay in ticks", d.Delay, min: 0, max: RollbackOptions.MaxInputDelay);
        var speed = CommandOptions.Double("--speed", "X", "how many times faster than real time the fight's clock runs", d.Speed, 0.1, 20);
        var latency = CommandOptions.Double("--latency", "MS", "milliseconds from one player to the other through the relay (half on each player's hop)", 0, 0, 10_000);
        var jitter = CommandOptions.Double("--jitter", "MS", "random spread of that latency, in milliseconds", 0, 0, 10_000);
        var loss = CommandOptions.Double("--loss", "P", "the chance, 0 to 1, that a datagram is lost on this player's hop", 0, 0, 1);
        var corrupt = CommandOptions.Double("--corrupt", "P", "the chance, 0 to 1, that a datagram has one bit flipped on this player's hop", 0, 0, 1);
        var duplicate = CommandOptions.Double("--dup", "P", "the chance, 0 to 1, that a datagram arrives twice", 0, 0, 1);
        var reorder = CommandOptions.Double("--reorder", "P", "the chance, 0 to 1, that a datagram is held back so later ones overtake it", 0, 0, 1);
        var wait = CommandOptions.Int("--wait", "S", "seconds to wait for the other player and readiness", 15, min: 1, max: 600);
        var inProcess = CommandOptions.Switch("--in-process", "play both players and the relay in this process over a perfect network (the reference result)");
        var command = new Command("netplay", "play one player of a headless online fight through a relay; prints the verified result last (exit 1 when the other player left)")
        {
            relay, room, ticket, player, nickname, seed, ticks, inputs, delay, speed, latency, jitter, loss, corrupt, duplicate, reorder, wait, inProcess,
        };
        command.SetAction(result =>
        {
            // With --in-process the relay, room and ticket are not checked, and the endpoint stays
            // null.
            bool local = result.GetValue(inProcess);
            IPEndPoint? endpoint = null;
            if (!local)
            {
                string? relayText = result.GetValue(relay);
                if (relayText == null || result.GetValue(room) == null || result.GetValue(ticket) == null)
                    throw new CommandLineException("netplay needs --relay, --room and --ticket (or --in-process)");
                // IPEndPoint.TryParse accepts an address without a port and reports port 0, so the
                // port test catches a forgotten port. It parses only literal IP addresses, so a
                // host name is rejected here too.
                if (!IPEndPoint.TryParse(relayText, out endpoint) || endpoint.Port == 0)
                    throw new CommandLineException($"--relay needs ADDRESS:PORT, not \"{relayText}\"");
            }
            return Run(new Request
            {
                Relay = endpoint,
                Room = result.GetValue(room) ?? "",
                Ticket = result.GetValue(ticket) ?? "",
                Player = result.GetValue(player),
                Nickname = result.GetValue(nickname),
                Seed = result.GetValue(seed),
                Ticks = result.GetValue(ticks),
                InputsFile = result.GetValue(inputs),
                Delay = result.GetValue(delay),
                Speed = result.GetValue(speed),
                Latency = result.GetValue(latency),
                Jitter = result.GetValue(jitter),
                Loss = result.GetValue(loss),
                Corrupt = result.GetValue(corrupt),
                Duplicate = result.GetValue(duplicate),
                Reorder = result.GetValue(reorder),
                Wait = TimeSpan.FromSeconds(result.GetValue(wait)),
                InProcess = local,
                Out = result.InvocationConfiguration.Output,
            });
        });
        return command;
    }

    public static int Run(Request request)
    {
        var script = request.InputsFile != null ? FightCommand.LoadScript(request.InputsFile) : null;
        // A missing roster is not fatal: the empty one still supplies the stage values for the
        // configuration, and Setup then sends no player data.
        var roster = FightRoster.TryLoad(DataPaths.DefaultContentPath(), out var problem);
        if (roster == null)
        {
            request.Out.WriteLine($"netplay: {problem}; the fight runs without fighters");
            roster = FightRoster.Empty();
        }
        var setup = new Setup(roster, request, script);
        return request.InProcess ? RunInProcess(setup, request) : RunOnline(setup, request);
    }

    // ---- online --------------------------------------------------------------------------------

    private static int RunOnline(Setup setup, Request request)
    {
        var output = request.Out;
        string nickname = request.Nickname ?? request.Player.ToString(CultureInfo.InvariantCulture);
        // Null means no simulated faults. HopFor takes corrupt last, after duplicate and reorder,
        // unlike the test above it; the arguments are all doubles, so swapping two would still
        // compile.
        var faults = request.Latency > 0 || request.Jitter > 0 || request.Loss > 0 || request.Corrupt > 0 || request.Duplicate > 0 || request.Reorder > 0
            ? NetworkSimulationOptions.HopFor(request.Latency, request.Jitter, request.Loss, request.Duplicate, request.Reorder, request.Corrupt)
            : (LinkConditions?)null;
        // The fault seed mixes in the player number so that the two hops draw from different seeds
        // while a rerun repeats its own: seed 1 gives 32 for player 1 and 33 for player 2. The
        // unchecked cast lets large or negative seeds wrap instead of throwing.
        using var client = new RealtimeClient(new RealtimeClientOptions
        {
            Faults = faults,
            FaultSeed = unchecked((ulong)(request.Seed * 31 + request.Player)),
        });
        // The event handlers only record what happened in these two locals; the loops below test
        // them and do the actual exit, which keeps printing and cleanup in one flow.
        string? failure = null;
        LeaveReason? lost = null;
        client.JoinFailed += (refusal, why) => failure = $"could not join room {request.Room}: {why}";
        client.MemberLeft += (slot, nick, reason) =>
        {
            // Slots above the player count are ignored, so only a fighter's departure ends the
            // run. The ??= keeps an earlier failure as the reported reason.
            if (slot <= Players) failure ??= $"player {slot} ({nick}) {(reason == LeaveReason.TimedOut ? "timed out" : "left")}";
        };
        client.Disconnected += reason => lost = reason;
        output.WriteLine($"netplay: player {request.Player} ({nickname}) joining room {request.Room} on {request.Relay}");
        // The handlers are attached before this call so that a refusal or disconnect cannot slip
        // by unrecorded.
        client.JoinRoom(request.Relay!, request.Room, nickname, request.Ticket, Players, request.Player);
        var room = new RealtimeRoom(client);

        // The ready protocol: the room full, every player's key true, the map set.
        var clock = Stopwatch.StartNew();
        bool published = false;
        // Readiness counts only once this player has published its own part, hence the flag in the
        // condition. The wait limit covers joining and readiness together, as the clock started
        // before both.
        while (failure == null && lost == null && !(published && RoomReadiness.IsReady(room)))
        {
            client.Service();
            // Publishing waits for the full room and happens once; without the flag each pass
            // would publish and print again.
            if (client.State == RealtimeClientState.InRoom && !published && client.MemberCount == Players)
            {
                output.WriteLine("netplay: " + RoomReadiness.Publish(room));
                published = true;
            }
            if (clock.Elapsed > request.Wait) failure = $"no full, ready room after {request.Wait.TotalSeconds:0} s";
            Thread.Sleep(1);
        }
        if (failure != null || lost != null) return Fail(output, failure ?? $"lost the relay ({lost})", 0);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"netplay: all players ready after {clock.Elapsed.TotalSeconds:0.0} s; round trip to the relay {client.RoundTripMs} ms"));

        // Player numbers start at 1 on the command line and in property keys, but the session
        // index starts at 0: player 2 becomes index 1.
        using var session = setup.Session(request.Player - 1, client.Transport!, RealtimeClient.RelayAddress);
        // Four times the fight's length at 60 ticks per second, plus a minute of slack. The
        // default 3600 ticks at speed 1 give 60 * 4 + 60 = 300 s; at speed 2, 30 * 4 + 60 = 180 s.
        var limit = TimeSpan.FromSeconds(request.Ticks / 60.0 / request.Speed * 4 + 60);
        // Restarted so that time spent waiting for the room counts neither against the limit nor
        // in the final statistics.
        clock.Restart();
        var last = clock.Elapsed;
        FightResult? result = null;
        bool doneSent = false;
        while (true)
        {
            client.Service();
            if (lost != null) return Fail(output, $"lost the relay ({lost})", session.VerifiedTick);
            var now = clock.Elapsed;
            // Only the time since the previous pass is handed over, scaled by speed: 2 ms of real
            // time at speed 3 advances the fight's clock by 6 ms.
            Drive(session, request.Ticks, (now - last) * request.Speed);
            client.Flush();
            last = now;
            // A desync leaves the loop rather than returning, so the player still leaves the room
            // and prints its statistics before exiting with 1.
            if (session.Desync != null) break;
            // Captured once. Drive holds the session at the target, so the verified frame read
            // here belongs to the requested tick, which the two players' printed results need in
            // order to match.
            if (result == null && session.VerifiedTick >= request.Ticks) result = FightResult.Of((Frame)session.FrameVerified!);
            if (result != null && !doneSent)
            {
                client.SetProperties(new Dictionary<string, object> { [DoneKey(request.Player)] = true });
                doneSent = true;
            }
            // Stay until the other player is done too: it may still need this player's last inputs.
            if (doneSent && Enumerable.Range(1, Players).All(p => client.TryGetProperty(DoneKey(p), out bool done) && done)) break;
            // Tested after the done check on purpose. The other player leaves as soon as it sees
            // both flags, and that departure sets failure; with both flags visible here as well,
            // the run has already ended as a success.
            if (failure != null) return Fail(output, failure, session.VerifiedTick);
            if (now > limit) return Fail(output, $"verified only {session.VerifiedTick} of {request.Ticks} ticks in {limit.TotalSeconds:0} s", session.VerifiedTick);
            Thread.Sleep(1);
        }
        client.Leave();

        var stats = session.Stats;
        var transport = client.Transport;
        output.WriteLine($"netplay: player {request.Player}: rollbacks {stats.Rollbacks} (longest {stats.MaxRollback} ticks), {stats.Waits} waits, " +
                         $"{stats.StaleMessages} stale and {stats.DroppedMessages} bad messages dropped ({stats.CorruptMessages} corrupt), " +
                         $"{client.DroppedAtDoor} without the session token, in {clock.Elapsed.TotalSeconds:0.0} s");
        if (session.Desync is { } desync)
        {
            output.WriteLine($"netplay: {desync}");
            return 1;
        }
        // The result is set here: besides a desync, the only way out of the loop needs doneSent,
        // which follows the capture of the result.
        output.WriteLine(result!.Value.Line);
        return 0;
    }

    /// <summary>
    /// Both processes must build identical keys, such as DONE_P1, since each looks up the other's
    /// flag by name.
    /// </summary>
    private static string DoneKey(int player) => "DONE_P" + player.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Prints the reason first and the result line last, keeping the last line parseable on failure
    /// as well. Verified is 0 when no session was started.
    /// </summary>
    private static int Fail(TextWriter output, string why, int verified)
    {
        output.WriteLine($"netplay: {why}");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"result disconnected verified={verified}"));
        return 1;
    }

    // Runs the session toward the target tick, never past it: a plain update while more than an
    // update's worth of ticks remain, then single steps, then only polls (it still sends and takes in).
    private static void Drive(RollbackSession session, int target, TimeSpan elapsed)
    {
        // Update is also used when exactly one full update remains, as it can then at most land on
        // the target. If the cap were 8 and the target 100, Update would run up to and including
        // tick 92, Step from 93 to 99 and Poll at 100. Elapsed time reaches only Update, so the
        // closing steps are paced by the calls.
        if (session.Tick <= target - RollbackSession.MaxTicksPerUpdate) session.Update(elapsed);
        else if (session.Tick < target) session.Step();
        else session.Poll();
    }

    // ---- in process ----------------------------------------------------------------------------

    private static int RunInProcess(Setup setup, Request request)
    {
        var network = new InProcessNetwork(unchecked((ulong)request.Seed));
        var relayEndpoint = network.CreateEndpoint();
        var endpoints = Enumerable.Range(0, Players).Select(_ => network.CreateEndpoint()).ToArray();
        // The relay gets the endpoint addresses in player order, matching the index each session
        // is created with below.
        var relay = new Relay(relayEndpoint, endpoints.Select(e => e.Address).ToArray());
        var sessions = new RollbackSession[Players];
        try
        {
            for (int p = 0; p < Players; p++) sessions[p] = setup.Session(p, endpoints[p], relayEndpoint.Address);
            var step = TimeSpan.FromMilliseconds(1);
            // Integer division gives 166,666 time units, about 16.67 ms. As time moves in 1 ms
            // steps, the sessions are driven at 17 ms, and that accumulated 17 ms is what they
            // receive, so no simulated time is lost.
            var frame = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
            var sinceFrame = TimeSpan.Zero;
            // Measured on the network's simulated clock, not real time, so a slow machine does not
            // trip it.
            var limit = TimeSpan.FromSeconds(request.Ticks / 60.0 * 4 + 60);
            while (sessions.Any(s => s.VerifiedTick < request.Ticks) && network.Now < limit)
            {
                network.Advance(step);
                // The relay is pumped at each simulated millisecond, also between frames, so
                // forwarding is not held back until the sessions next run.
                relay.Pump(network.Now);
                sinceFrame += step;
                if (sinceFrame < frame) continue;
                foreach (var s in sessions) Drive(s, request.Ticks, sinceFrame);
                sinceFrame = TimeSpan.Zero;
            }
            // Tells running out of time from success, since the loop ends for either reason. The
            // minimum reports the slower player.
            if (sessions.Any(s => s.VerifiedTick < request.Ticks))
                return Fail(request.Out, $"the in-process players verified only {sessions.Min(s => s.VerifiedTick)} ticks", sessions.Min(s => s.VerifiedTick));
            var results = sessions.Select(s => FightResult.Of((Frame)s.FrameVerified!)).ToArray();
            // The two sessions simulated the fight separately, so equal results are the check that
            // they agree; a mismatch exits with 1 and prints no result line.
            if (results[0] != results[1])
            {
                request.Out.WriteLine("netplay: the in-process players' verified frames differ");
                return 1;
            }
            request.Out.WriteLine(results[0].Line);
            return 0;
        }
        finally
        {
            // Entries are still null if creating a session threw partway, hence the
            // null-conditional call.
            foreach (var s in sessions) s?.Dispose();
        }
    }

    // ---- the fight -----------------------------------------------------------------------------

    /// <summary>The fight both players play: the same configuration, player settings and buttons in every process.</summary>
    private sealed class Setup(FightRoster roster, Request request, InputScript? script)
    {
        /// <summary>
        /// Built once from the seed and the roster, with nothing specific to one player. Anything
        /// that differs between processes must stay out, or the simulations would start from
        /// different configurations; input delay therefore goes into the rollback options instead.
        /// </summary>
        private readonly byte[] _config = RuntimeConfig.ToByteArray(new RuntimeConfig
        {
            Seed = request.Seed,
            statium_width = roster.StageWidth,
            distance_max = roster.DistanceMax,
            bfe_game_mode = BFE_Enum_GameMode.BF,
        });

        /// <summary>
        /// Takes the index starting at 0 and returns a session the caller must dispose.
        /// </summary>
        public RollbackSession Session(int player, INetTransport transport, int relayAddress)
        {
            var session = new RollbackSession(new FightGameFactory(roster.Assets), _config, new SessionConfig { PlayerCount = Players }, player,
                transport, relayAddress, new RollbackOptions { InputDelay = request.Delay });
            // Buttons that depend on the tick alone (not on a predicted frame), so every run of the fight gets the same ones.
            session.SetInputProvider(script != null ? new ScriptedFightInputs(script) : new RandomFightInputs(request.Seed, () => null));
            // The guard also keeps the modulo below from dividing by zero. With one fighter both
            // players use entry 0; with two or more, player 0 gets entry 0 and player 1 gets entry
            // 1. The actor number goes back to counting from 1.
            if (roster.Fighters.Count > 0)
                session.SetPlayerData(RuntimePlayer.ToByteArray(new RuntimePlayer
                {
                    Type = BFE_Enum_CharacterType.Player_Character,
                    Team = player == 0 ? BFE_Enum_CharacterTeam.Team_A : BFE_Enum_CharacterTeam.Team_B,
                    Character_Data = new BFE_CharacterDataLink(roster.Fighters[player % roster.Fighters.Count]),
                }), actorNumber: player + 1);
            return session;
        }
    }
}
