/*
 * Records a 200-tick, two-player counter game and checks how reading and verifying treat the whole
 * recording, altered copies and the first layout. Each test calls Record for a recording of its
 * own, so editing it in place cannot disturb another test. Edits that can still be played come
 * back from ReplayPlayback.Verify as a mismatch with its tick, while the others end in a
 * ReplayFormatException from Verify or from Replay.FromJson. Entry i of Inputs belongs to tick i +
 * 1, so an edit at index 99 is expected to show at tick 100.
 */
using Brackenfall.Lockstep.Tests.Netcode;

namespace Brackenfall.Lockstep.Tests.Session;

/// <summary>A recording's stated end, its input flags in the checksums, and what may follow a tick's inputs.</summary>
public class ReplayEndTests
{
    private const int Ticks = 200;

    /// <summary>Buttons that change every tick and a "not present" flag on every seventh: a flag the counter game never reads.</summary>
    private sealed class FlaggedInputs : IInputProvider
    {
        public void PollInput(int tick, int player, Span<byte> record, out int flags)
        {
            // Tick 140 (7 × 20) carries the flag and tick 100 (remainder 2) does not; the changed
            // recordings below rely on both.
            flags = tick % 7 == 0 ? TickInputs.FlagPlayerNotPresent : 0;
            // Tick 100 gives 3100 for player 0 and 3101 for player 1. Even tick 200 reaches only
            // 6201, so the 16-bit mask cuts nothing off and neighbouring ticks differ.
            CounterGame.Write(record, (uint)(tick * 31 + player) & 0xFFFF);
        }
    }

    private static Replay Record()
    {
        using var session = new LocalSession(new CounterGameFactory(), CounterGame.Config(5), new SessionConfig { PlayerCount = 2 });
        session.SetInputProvider(0, new FlaggedInputs());
        session.SetInputProvider(1, new FlaggedInputs());
        for (int i = 0; i < Ticks; i++) session.Step();
        // The trip through JSON means the tests work on a recording as it is read back, not on the
        // session's live object.
        return Replay.FromJson(session.Recording!.ToJson());
    }

    private static string ChangeInputs(string base64, Func<byte[], byte[]> change) => Convert.ToBase64String(change(Convert.FromBase64String(base64)));

    [Fact]
    public void A_whole_recording_states_its_last_tick_and_checksum_and_verifies()
    {
        var replay = Record();

        var verification = ReplayPlayback.Verify(new CounterGameFactory(), replay);

        Assert.True(verification.Matches, verification.ToString());
        Assert.True(verification.Checked);
        Assert.Equal((Ticks, Replay.FormatChecksum(verification.LastChecksum)), (replay.End!.Tick, replay.End.Checksum));
    }

    /// <summary>
    /// Each case names the tick where verification must first differ. XOR flips a bit, so it sets
    /// one at tick 100 and clears one at tick 140 only because of what FlaggedInputs wrote there.
    /// The last case leaves the per-tick trace alone, so the difference can show only at the end,
    /// tick 200.
    /// </summary>
    public static TheoryData<string, Action<Replay>, int> ChangedRecordings => new()
    {
        { "a flag set", r => r.Inputs[99] = ChangeInputs(r.Inputs[99], b => { b[0] ^= 0x01; return b; }), 100 },
        { "a set flag cleared", r => r.Inputs[139] = ChangeInputs(r.Inputs[139], b => { b[0] ^= (byte)TickInputs.FlagPlayerNotPresent; return b; }), 140 },
        { "another last checksum stated", r => r.End!.Checksum = "0123456789abcdef", Ticks },
    };

    [Theory]
    [MemberData(nameof(ChangedRecordings))]
    public void A_changed_flag_or_stated_end_makes_the_replay_differ_at_its_tick(string what, Action<Replay> change, int tick)
    {
        var replay = Record();
        change(replay);

        var verification = ReplayPlayback.Verify(new CounterGameFactory(), replay);

        Assert.False(verification.Matches, what);
        Assert.Equal(tick, verification.FirstDifferingTick);
    }

    public static TheoryData<string, Action<Replay>, string> DamagedRecordings => new()
    {
        { "a byte after a tick's inputs", r => r.Inputs[49] = ChangeInputs(r.Inputs[49], b => [.. b, 0]), "inputs of tick 50 cannot be read: 1 bytes follow" },
        { "another simulation rate", r => r.SimulationRate = 50, "simulation rate is 50 ticks per second; its settings make a game of 60" },
    };

    [Theory]
    [MemberData(nameof(DamagedRecordings))]
    public void Inputs_followed_by_more_or_another_rate_are_refused(string what, Action<Replay> damage, string message)
    {
        var replay = Record();
        damage(replay);

        // The damaged object goes straight to Verify without being written and read again, so the
        // refusal comes from playback.
        var e = Assert.Throws<ReplayFormatException>(() => ReplayPlayback.Verify(new CounterGameFactory(), replay));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.NotNull(what);
    }

    [Theory]
    [InlineData(150, "stops at tick 150; it states its end at tick 200")]
    [InlineData(0, "stops at tick 0; it states its end at tick 200")]
    public void A_recording_cut_short_with_its_end_kept_is_refused_on_reading(int kept, string message)
    {
        var replay = Record();
        // Both lists are cut to the same length, leaving the stated end at tick 200 as the
        // contradiction. Keeping 0 covers a recording with no ticks at all.
        replay.Inputs = replay.Inputs.Take(kept).ToList();
        replay.Checksums = replay.Checksums.Take(kept).ToList();

        var e = Assert.Throws<ReplayFormatException>(() => Replay.FromJson(replay.ToJson()));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_first_layout_recording_is_read_and_replays_unchecked_for_its_end()
    {
        // The first layout's trace is the frames' checksums: the flags never counted.
        var replay = Record();
        // Replays the game in a second session to collect its frame checksums. FlaggedInputs
        // depends only on tick and player, so these frames line up with the inputs already
        // recorded.
        using (var session = new LocalSession(new CounterGameFactory(), CounterGame.Config(5), new SessionConfig { PlayerCount = 2 }))
        {
            session.SetInputProvider(0, new FlaggedInputs());
            session.SetInputProvider(1, new FlaggedInputs());
            var frames = new List<string>();
            for (int i = 0; i < Ticks; i++)
            {
                session.Step();
                frames.Add(Replay.FormatChecksum(session.FrameVerified!.CalculateChecksum()));
            }
            replay.Checksums = frames;
        }
        replay.Version = 1;
        replay.End = null;

        var verification = ReplayPlayback.Verify(new CounterGameFactory(), Replay.FromJson(replay.ToJson()));

        Assert.True(verification.Matches, verification.ToString());
        // A match alone does not mean the end was checked: with no stated end the trace still
        // matches, and the reason is reported here.
        Assert.Equal(ReplayVerification.NoEnd, verification.UncheckedBecause);
    }
}
