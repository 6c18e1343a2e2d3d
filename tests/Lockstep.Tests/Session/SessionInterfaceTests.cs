/*
 * Drives local, online and replayed sessions through ILockstepSession and compares what they give.
 * PlayTo starts the sessions, steps them to one tick and returns their verified checksums, while
 * Create builds one session of a named kind for the lifetime tests. Online wires two rollback
 * peers to a relay over an in-process network, which moves only when Pump is called. The inputs
 * come from Script, so the same game can be played in each kind of session.
 */
using Brackenfall.Lockstep.Netcode;
using Brackenfall.Lockstep.Tests.Netcode;

namespace Brackenfall.Lockstep.Tests.Session;

/// <summary>Local, online and replayed sessions, each driven and read through the one session interface.</summary>
public class SessionInterfaceTests
{
    private const int Ticks = 600;
    private static readonly byte[] Config = CounterGame.Config(5);
    private static readonly SessionConfig TwoPlayers = new() { PlayerCount = 2 };

    /// <summary>
    /// The buttons depend only on player and tick, so separately built sessions receive the same
    /// inputs; the checksum comparison rests on this.
    /// </summary>
    private static IInputProvider Script(int player) => new ScriptedInputs(tick => HumanInputs.ButtonsAt(8, player, tick));

    private static LocalSession Local(bool record = false)
    {
        var session = new LocalSession(new CounterGameFactory(), Config, TwoPlayers, record);
        for (int p = 0; p < 2; p++) session.SetInputProvider(p, Script(p));
        return session;
    }

    // Two peers and their relay over a perfect in-process network; each peer plays its own player.
    private sealed class Online : IDisposable
    {
        private readonly InProcessNetwork _network = new(3);
        private readonly Relay _relay;

        public Online()
        {
            var relay = _network.CreateEndpoint();
            var peers = new[] { _network.CreateEndpoint(), _network.CreateEndpoint() };
            _relay = new Relay(relay, peers.Select(e => e.Address).ToArray());
            // Each peer gets an input provider only for its own index and has to learn the other
            // player's inputs through the relay. ToArray builds the sessions once; a lazy query
            // would create new ones at each enumeration.
            Peers = peers.Select((endpoint, p) =>
            {
                ILockstepSession peer = new RollbackSession(new CounterGameFactory(), Config, TwoPlayers, p, endpoint, relay.Address);
                peer.SetInputProvider(p, Script(p));
                return peer;
            }).ToArray();
        }

        public ILockstepSession[] Peers { get; }

        public void Pump()
        {
            // Time moves first, so the relay works with the network's new time in the same round.
            _network.Advance(TimeSpan.FromMilliseconds(1));
            _relay.Pump(_network.Now);
        }

        public void Dispose()
        {
            foreach (var peer in Peers) peer.Dispose();
        }
    }

    // Through the interface alone: steps every session to the tick, then only takes in news until
    // each has verified it; gives each one's verified checksum there.
    private static ulong[] PlayTo(int ticks, Action pump, params ILockstepSession[] sessions)
    {
        // Starting comes before the loop because its condition reads FrameVerified, which is null
        // until a session has started.
        foreach (var session in sessions) session.Start();
        for (int round = 0; sessions.Any(s => s.FrameVerified!.Number < ticks); round++)
        {
            // Turns a stall into a failure instead of an endless loop: for 600 ticks the limit is
            // 6000 rounds.
            Assert.True(round < 10 * ticks, "the sessions stopped advancing");
            // A session's own tick can be ahead of its verified one. At the target it gets only
            // zero-time updates, so it never steps past the tick and the checksums describe the
            // same moment.
            foreach (var session in sessions)
                if (session.Tick < ticks) session.Step();
                else session.Update(TimeSpan.Zero);
            pump();
        }
        return sessions.Select(s => s.FrameVerified!.CalculateChecksum()).ToArray();
    }

    [Fact]
    public void The_same_scripted_game_ends_on_the_same_checksum_played_locally_online_and_from_its_recording()
    {
        using var local = Local(record: true);
        var localChecksum = Assert.Single(PlayTo(Ticks, () => { }, local));

        using var online = new Online();
        var onlineChecksums = PlayTo(Ticks, online.Pump, online.Peers);

        // The recording is taken after the local game has been played to its end, so the replay
        // has all 600 ticks to play.
        using var replay = new ReplayPlayback(new CounterGameFactory(), local.Recording!);
        var replayChecksum = Assert.Single(PlayTo(Ticks, () => { }, replay));

        Assert.Equal([localChecksum, localChecksum], onlineChecksums);
        Assert.Equal(localChecksum, replayChecksum);
        Assert.Equal([SessionMode.Local, SessionMode.Online, SessionMode.Replay], new[] { local.Mode, online.Peers[0].Mode, replay.Mode });
    }

    public static TheoryData<string> Kinds => new() { "local", "online", "replay" };

    /// <summary>
    /// The owner is null when the session stands alone. For "online" it is the Online object, whose
    /// disposal covers both peers, and the caller must dispose it. Any kind other than "local" and
    /// "online" gives a replay of ten recorded ticks.
    /// </summary>
    private static ILockstepSession Create(string kind, out IDisposable? owner)
    {
        owner = null;
        switch (kind)
        {
            case "local":
                return Local();
            case "online":
                var online = new Online();
                owner = online;
                return online.Peers[0];
            default:
                using (var recorded = Local(record: true))
                {
                    for (int i = 0; i < 10; i++) recorded.Step();
                    // The recorded session is disposed on return, so the playback has to work from
                    // the recording alone.
                    return new ReplayPlayback(new CounterGameFactory(), recorded.Recording!);
                }
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_three_frames_exist_only_from_start_until_stop(string kind)
    {
        var session = Create(kind, out var owner);
        // A using statement accepts null and then does nothing, which is the case for the local
        // and replayed kinds.
        using (owner)
        {
            Assert.False(session.IsRunning);
            Assert.Null(session.FrameCurrent);
            Assert.Null(session.FramePredicted);
            Assert.Null(session.FrameVerified);
            Assert.Equal(0, session.Tick);

            session.Start();
            session.Start(); // a second start changes nothing
            Assert.True(session.IsRunning);
            Assert.Equal(0, session.FrameCurrent!.Number);
            Assert.NotNull(session.FramePredicted);
            Assert.NotNull(session.FrameVerified);

            session.Stop();
            session.Stop();
            Assert.False(session.IsRunning);
            Assert.Null(session.FrameCurrent);
            // Stopping is final: a stopped session cannot be stepped again, though a second Stop
            // is harmless.
            Assert.Throws<ObjectDisposedException>(() => session.Step());
        }
    }

    [Fact]
    public void A_replay_plays_only_what_it_recorded()
    {
        using var replay = (ReplayPlayback)Create("replay", out _);
        Assert.Throws<InvalidOperationException>(() => replay.SetInputProvider(0, Script(0)));
        Assert.Throws<InvalidOperationException>(() => replay.SetPlayerData(0, [1, 2]));
        // Two seconds ask for more than the ten recorded ticks, so playback must stop at the
        // recording's end. Adding the two results leaves open how the ticks are split between the
        // updates.
        Assert.Equal(10, replay.Update(TimeSpan.FromSeconds(1)) + replay.Update(TimeSpan.FromSeconds(1)));
        Assert.True(replay.IsFinished);
        Assert.False(replay.Step());
        Assert.Equal(10, replay.Tick);
    }

    [Fact]
    public void An_online_peer_takes_inputs_and_settings_only_for_its_own_player()
    {
        using var online = new Online();
        var peer = online.Peers[0];
        // Peer 0 plays player 0, so player 1 is out of range for it although the game has two
        // players. The refusal comes before the session is even started.
        Assert.Throws<ArgumentOutOfRangeException>(() => peer.SetInputProvider(1, Script(1)));
        Assert.Throws<ArgumentOutOfRangeException>(() => peer.SetPlayerData(1, [1, 2]));
    }
}
