/*
 * Checks that a lockstep session run in one process is repeatable, that its recording replays to
 * the same result, and that real time becomes fixed ticks. Run plays a fight with seeded buttons
 * and returns the recording; ReplayPlayback.Verify plays that again on a newly built factory and
 * compares checksums. Inputs depend on seed, player and tick alone, so equal arguments must give
 * equal traces. Recorded lists count from 0 but ticks from 1, so entry 69 belongs to tick 70.
 */
using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Assets;

namespace Brackenfall.Sim.Tests.Model.Session;

public class LocalSessionTests
{
    /// <summary>Presses a seeded pseudo-random set of buttons, a new set every few ticks.</summary>
    private sealed class RandomButtons(int seed) : IInputProvider
    {
        public void PollInput(int tick, int player, Span<byte> record, out int flags)
        {
            flags = 0;
            // The generator is rebuilt from seed, player and tick / 5 at each poll, so nothing
            // carries over between calls: ticks 10 to 14 share one button set and tick 15 draws
            // another.
            var rng = new RNGSession(seed * 7919 + player * 104729 + tick / 5);
            Input input = default;
            int pressed = rng.Next(0, 1 << 16);
            for (int i = 0; i < Input.ButtonCount; i++)
                if ((pressed & (1 << i)) != 0) input[i].Update(1, down: true);
            System.Runtime.InteropServices.MemoryMarshal.Write(record, in input);
        }
    }

    private static FightGameFactory Factory()
    {
        var db = new AssetDB();
        db.Freeze();
        return new FightGameFactory(db);
    }

    private static byte[] ConfigBytes() =>
        RuntimeConfig.ToByteArray(new RuntimeConfig { Seed = 3, statium_width = 22, distance_max = 20, bfe_game_mode = BFE_Enum_GameMode.BF });

    /// <summary>
    /// Player 1 gets inputSeed + 1, so the two fighters press different buttons. Callers read the
    /// recording after the session has been disposed.
    /// </summary>
    private static Replay Run(int ticks, int inputSeed)
    {
        using var session = new LocalSession(Factory(), ConfigBytes(), new SessionConfig { PlayerCount = 2 });
        session.SetInputProvider(0, new RandomButtons(inputSeed));
        session.SetInputProvider(1, new RandomButtons(inputSeed + 1));
        for (int i = 0; i < ticks; i++) session.Step();
        return session.Recording!;
    }

    [Fact]
    public void Two_runs_and_a_playback_give_the_same_checksum_trace()
    {
        var first = Run(300, inputSeed: 11);
        var second = Run(300, inputSeed: 11);
        Assert.Equal(first.Checksums, second.Checksums);
        Assert.Equal(300, first.Checksums.Count);

        var verification = ReplayPlayback.Verify(Factory(), Replay.FromJson(first.ToJson()));
        Assert.True(verification.Matches, verification.ToString());
        Assert.Equal(300, verification.TicksPlayed);
    }

    [Fact]
    public void An_altered_input_is_reported_at_its_tick()
    {
        var replay = Run(120, inputSeed: 4);
        var other = Run(120, inputSeed: 5);
        replay.Inputs[69] = other.Inputs[69]; // tick 70 gets someone else's buttons
        // Guards the test itself: if both seeds pressed the same buttons at tick 70, the swap
        // would change nothing and verification would match.
        Assert.NotEqual(Run(120, 4).Inputs[69], replay.Inputs[69]);

        var verification = ReplayPlayback.Verify(Factory(), replay);
        Assert.False(verification.Matches);
        Assert.Equal(70, verification.FirstDifferingTick);
    }

    [Fact]
    public void Ticks_follow_real_time_at_the_fixed_rate_and_a_stall_is_capped()
    {
        using var session = new LocalSession(Factory(), ConfigBytes(), new SessionConfig { PlayerCount = 2 }, record: false);
        Assert.Equal(0, session.Update(TimeSpan.FromMilliseconds(10)));
        Assert.Equal(1, session.Update(TimeSpan.FromMilliseconds(10)));   // 20 ms: one 16.7 ms tick is due
        // 20 ms plus 49 times 20 ms is one second, which owes 60 ticks, one of them already run.
        // The sum comes out only if each update carries its remainder over.
        Assert.Equal(60 - 1, Enumerable.Range(0, 49).Sum(_ => session.Update(TimeSpan.FromMilliseconds(20))));
        // Five seconds owe about 300 ticks, but one call stops at the cap.
        Assert.Equal(LocalSession.MaxTicksPerUpdate, session.Update(TimeSpan.FromSeconds(5)));
        Assert.Same(session.FrameVerified, session.FrameCurrent);
    }

    [Theory]
    [InlineData("{\"version\":3,\"player_count\":2,\"simulation_rate\":60}", "format version 3")]
    [InlineData("{\"version\":1,\"player_count\":0,\"simulation_rate\":60}", "no players")]
    [InlineData("not json", "not valid JSON")]
    [InlineData("{\"version\":1,\"player_count\":2,\"simulation_rate\":60,\"inputs\":[\"AAAA\"],\"checksums\":[]}", null)]
    public void Bad_replay_files_give_clear_errors(string json, string? fragment)
    {
        if (fragment == null)
        {
            // A null fragment marks input that must parse: here one input stands beside no
            // checksums, and FromJson accepts the unequal lists.
            Assert.NotNull(Replay.FromJson(json));
            return;
        }
        var e = Assert.Throws<ReplayFormatException>(() => Replay.FromJson(json));
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void Truncated_recorded_inputs_are_a_format_error_not_a_wrong_fight()
    {
        var replay = Run(10, inputSeed: 1);
        // The entry is still good base64 but holds two bytes, too few for an input record, so the
        // error comes from Verify.
        replay.Inputs[4] = Convert.ToBase64String(new byte[2]);
        Assert.Throws<ReplayFormatException>(() => ReplayPlayback.Verify(Factory(), replay));
    }
}
