/*
 * Plays one long fight twice, once between two simulated peers under rollback and once offline,
 * and requires equal checksums and equal events. HumanAt computes the buttons from player and tick
 * alone, so both runs get the same input. Events reach Deliver through static subscriber lists and
 * are sorted to a Client by the game object set on each simulator, which must be set before the
 * first tick. Client.Net then takes cancelled events out, leaving what the client ends up having
 * seen. The test is skipped when there is no roster to play with.
 */
using System.Runtime.InteropServices;
using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Assets;
using Brackenfall.Lockstep.Netcode;

namespace Brackenfall.Sim.Tests.Model.Session;

/// <summary>The sample roster, when a content folder with fighters lies above the test binaries.</summary>
internal static class SampleRoster
{
    /// <summary>
    /// Lazy runs Load once for the process and keeps its answer, a null one included, so the
    /// attribute and the test see the same roster.
    /// </summary>
    private static readonly Lazy<(AssetDB Db, List<string> Fighters)?> Loaded = new(Load);

    public static (AssetDB Db, List<string> Fighters)? Value => Loaded.Value;

    public const string Missing = "no fight content with fighters lies above the test binaries";

    private static (AssetDB, List<string>)? Load() =>
        Roster.Playable.Count == 0 ? null : (Roster.Characters, Roster.Playable.ToList());
}

/// <summary>A test that needs the sample roster; skipped, saying so, until the content exists.</summary>
internal sealed class RosterFactAttribute : FactAttribute
{
    /// <summary>
    /// The skip is decided while the attribute is constructed, before the test body runs, which is
    /// why the body may use SampleRoster.Value without a null check.
    /// </summary>
    public RosterFactAttribute()
    {
        if (SampleRoster.Value == null) Skip = SampleRoster.Missing;
    }
}

/// <summary>The fight with both sample fighters, driven by buttons, under the rollback netcode.</summary>
public class RosterFightNetcodeTests
{
    private static readonly byte[] Config =
        RuntimeConfig.ToByteArray(new RuntimeConfig { Seed = 12, statium_width = 22, distance_max = 20, bfe_game_mode = BFE_Enum_GameMode.BF });

    private static byte[] Settings(int player)
    {
        // The index wraps by the roster size, so a roster of one fighter still serves both
        // players, while the team value differs per player.
        var (_, fighters) = SampleRoster.Value!.Value;
        var settings = RuntimePlayer.ToByteArray(new RuntimePlayer
        {
            Type = BFE_Enum_CharacterType.Player_Character,
            Team = (BFE_Enum_CharacterTeam)player,
            Character_Data = new BFE_CharacterDataLink(fighters[player % fighters.Count]),
        });
        return settings;
    }

    // Directions held for a while and attack buttons tapped, as a person plays.
    private static Input HumanAt(int player, int tick)
    {
        // Seeding with tick / 9 gives the same draws for nine ticks in a row, which holds a
        // direction. The function keeps no state, so asking again for a tick during a rollback
        // gives the same buttons.
        var rng = new RNGSession(player * 104729 + tick / 9);
        Input input = default;
        int direction = rng.Next(0, 6);
        // Draws of 4 and above match no direction, so the fighter sometimes stands still.
        if (direction < 4) input[direction].Update(1, true);
        // Attack buttons go down at most in the first three ticks of each nine: tick 20 (20 % 9 =
        // 2) may tap, tick 21 may not. The direction is drawn first, so skipping these draws
        // cannot change it.
        if (tick % 9 < 3 && rng.Next(2) == 0) input[rng.Next(Input.Tap_Index, Input.Jump_Index + 1)].Update(1, true);
        return input;
    }

    private sealed class Human : IInputProvider
    {
        public void PollInput(int tick, int player, Span<byte> record, out int flags)
        {
            flags = 0;
            var input = HumanAt(player, tick);
            MemoryMarshal.Write(record, in input);
        }
    }

    /// <summary>The events one client received (tick, id, hash), and those taken back.</summary>
    private sealed class Client
    {
        public List<(int Tick, int Id, int Hash)> Received { get; } = new();
        public List<(int Tick, int Id, int Hash)> Cancelled { get; } = new();

        /// <summary>
        /// Events after the limit are left out, because a peer may have run further than the ticks
        /// compared. A cancellation must match an event that was received, and it takes out one
        /// copy. Sorting removes the delivery order, which rollback can change.
        /// </summary>
        public List<(int, int, int)> Net(int ticks)
        {
            var net = Received.Where(e => e.Tick <= ticks).ToList();
            foreach (var cancelled in Cancelled.Where(e => e.Tick <= ticks)) Assert.True(net.Remove(cancelled));
            net.Sort();
            return net;
        }
    }

    // The fight's subscriber lists are shared by every game in the process; each game hands its
    // events out with its own game object, which here is the client it belongs to.
    private static void Deliver(EventBase ev, object? game)
    {
        // Games of other tests raise events into the same lists; their game object is no Client,
        // so they are dropped here.
        if (game is Client client) client.Received.Add((ev.Tick, ev.Id, ev.GetHashCode()));
    }

    /// <summary>
    /// The typed delegates are kept in fields so that the finally block unsubscribes the very ones
    /// that were added.
    /// </summary>
    private static readonly Action<EventBFE_CharacterCreated, object?> Created = Deliver;
    private static readonly Action<EventBFE_Sound, object?> Sound = Deliver;
    private static readonly Action<EventBFE_Effect, object?> Effect = Deliver;
    private static readonly Action<EventBFE_Body_Part_Change, object?> BodyPart = Deliver;
    private static readonly Action<EventBFE_CameraEffect, object?> Camera = Deliver;

    [RosterFact]
    public void Two_peers_fighting_on_a_bad_network_verify_what_the_offline_fight_computes_and_see_each_event_once()
    {
        // Three minutes of fighting at 60 ticks a second (10,800 / 60 = 180 s).
        const int ticks = 10_800;
        EventBFE_CharacterCreated.OnRaisedFromGame += Created;
        EventBFE_Sound.OnRaisedFromGame += Sound;
        EventBFE_Effect.OnRaisedFromGame += Effect;
        EventBFE_Body_Part_Change.OnRaisedFromGame += BodyPart;
        EventBFE_CameraEffect.OnRaisedFromGame += Camera;
        try
        {
            var factory = new FightGameFactory(SampleRoster.Value!.Value.Db);
            using var sim = new NetworkSimulation(factory, Config, new SessionConfig { PlayerCount = 2 },
                new NetworkSimulationOptions { Seed = 5, Hop = NetworkSimulationOptions.HopFor(100, 30, 0.05) }, _ => new Human());
            var clients = new Client[2];
            for (int p = 0; p < 2; p++)
            {
                var client = clients[p] = new Client();
                sim.Peers[p].Game.Simulator.Events.Game = client;
                sim.Peers[p].EventCancelled += (tick, id, hash) => client.Cancelled.Add((tick, id, hash));
                sim.Peers[p].SetPlayerData(Settings(p), actorNumber: p + 1);
            }
            Assert.True(sim.RunUntilVerified(ticks, TimeSpan.FromMinutes(6)));

            using var local = new LocalSession(factory, Config, new SessionConfig { PlayerCount = 2 }, record: false);
            var offlineClient = new Client();
            local.Game.Simulator.Events.Game = offlineClient;
            for (int p = 0; p < 2; p++)
            {
                local.SetInputProvider(p, new Human());
                local.SetPlayerData(p, Settings(p), actorNumber: p + 1);
            }
            var offline = new List<ulong>();
            for (int i = 0; i < ticks; i++)
            {
                local.Step();
                offline.Add(local.FrameVerified!.CalculateChecksum());
            }

            // Without this, two empty event lists would count as equal below.
            Assert.NotEmpty(offlineClient.Received);
            for (int p = 0; p < 2; p++)
            {
                // Peers may verify beyond the limit, hence Take; the comparison is tick by tick,
                // in order.
                Assert.Equal(offline, sim.VerifiedChecksums(p).Take(ticks).Select(c => c.Checksum));
                Assert.Null(sim.Peers[p].Desync);
                var received = clients[p].Received.Where(e => e.Tick <= ticks).ToList();
                // No event with the same tick, id and hash may arrive twice, although rollback
                // simulates ticks again.
                Assert.Equal(received.Count, received.Distinct().Count());
                Assert.Equal(offlineClient.Net(ticks), clients[p].Net(ticks));
            }
            Assert.InRange(Characters((Frame)sim.Peers[0].FrameVerified!), 2, int.MaxValue);
        }
        finally
        {
            // The lists are static, so handlers left behind would go on running in later tests of
            // the process.
            EventBFE_CharacterCreated.OnRaisedFromGame -= Created;
            EventBFE_Sound.OnRaisedFromGame -= Sound;
            EventBFE_Effect.OnRaisedFromGame -= Effect;
            EventBFE_Body_Part_Change.OnRaisedFromGame -= BodyPart;
            EventBFE_CameraEffect.OnRaisedFromGame -= Camera;
        }
    }

    private static unsafe int Characters(Frame frame)
    {
        int n = 0;
        var all = frame.GetAllBFE_CharacterEntities(false);
        while (all.Next()) n++;
        return n;
    }
}
