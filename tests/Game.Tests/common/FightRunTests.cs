/*
 * Runs complete headless fights over the sample roster and checks that they end, repeat by seed
 * and can be verified from a recording. RandomFight supplies most tests with a result and its
 * replay, and HeadlessFight.Verify plays a replay again and compares checksums. The golden test
 * instead feeds a fixed script to a recorded session and compares each tick with a stored trace.
 * The last test starts no fight and checks only the configuration and player built from the
 * roster.
 */
using Brackenfall.Lockstep;
using Brackenfall.Sim;

namespace Brackenfall.Game.Tests.Common;

/// <summary>Whole fights over the sample roster, headless, as the fight command runs them.</summary>
public class FightRunTests
{
    private static (FightResult Result, Replay Replay) RandomFight(int seed, string p1 = "_c01", string p2 = "_c02", int maxTicks = 40_000)
    {
        var (result, replay) = RosterFight.Random(new FightSettings { P1 = p1, P2 = p2, Seed = seed }, maxTicks);
        return (result, replay!);
    }

    [Theory]
    [InlineData(1, "_c01", "_c02")]
    [InlineData(2, "_c02", "_c01")]
    [InlineData(3, "_c02", "_c02")]
    public void A_random_fight_reaches_the_end_of_the_game_with_a_winner(int seed, string p1, string p2)
    {
        using var log = Log.Capture();
        var (result, _) = RandomFight(seed, p1, p2);

        Assert.True(result.Ended, $"the fight stopped at {result.Progress} after {result.Ticks} ticks");
        Assert.NotEqual("draw", result.Winner);
        // Either side may win, so the larger count is tested: the game is decided by at least two
        // round wins.
        Assert.True(Math.Max(result.TeamAWins, result.TeamBWins) >= 2, result.Line);
        // Content that works with the rules leaves no warning behind (no full pools, no missing assets).
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_same_seed_gives_the_same_fight_and_its_recording_verifies()
    {
        var (first, replay) = RandomFight(5);
        var (second, _) = RandomFight(5);
        // A different seed acts as a control: if the seed were ignored, the equality check alone
        // would still pass.
        var (other, _) = RandomFight(6);

        Assert.Equal(first.Line, second.Line);
        Assert.NotEqual(first.Line, other.Line);
        Assert.Matches("^result winner=(A|B|draw) rounds=[0-9]+-[0-9]+ ticks=[0-9]+ checksum=[0-9a-f]{16}$", first.Line);

        // Passing the replay through JSON first means the text form must keep everything the fight
        // depends on.
        var (verification, replayed) = HeadlessFight.Verify(Roster.Content, Replay.FromJson(replay.ToJson()));
        Assert.True(verification.Matches, verification.ToString());
        Assert.Equal(first, replayed);
    }

    [Fact]
    public void A_recording_with_one_altered_tick_fails_at_that_tick()
    {
        // Both recordings run to 1500 ticks so that each has inputs for the whole range searched
        // below.
        var (_, replay) = RandomFight(4, maxTicks: 1500);
        var (_, other) = RandomFight(8, maxTicks: 1500);
        // Searches ticks 700 to 1199 for the first where the two fights' inputs differ, as
        // swapping equal inputs would alter nothing. Ticks count from 1 and the list from 0, so
        // tick 700 is Inputs[699].
        int tick = Enumerable.Range(700, 500).First(t => replay.Inputs[t - 1] != other.Inputs[t - 1]);
        replay.Inputs[tick - 1] = other.Inputs[tick - 1];

        // The recorded checksums still belong to the unaltered fight, so the replay agrees with
        // them up to the changed tick and departs there.
        var (verification, _) = HeadlessFight.Verify(Roster.Content, replay);

        Assert.False(verification.Matches);
        Assert.Equal(tick, verification.FirstDifferingTick);
    }

    /// <summary>
    /// The regression fixture: every tick's checksum of a short scripted fight. A change of the
    /// rules or the content that changes any frame shows here with the first tick that differs.
    /// Regenerate on purpose with BRACKENFALL_UPDATE_GOLDEN=1.
    /// </summary>
    [Fact]
    public void The_scripted_fight_matches_its_golden_checksum_trace()
    {
        var script = InputScript.Load(Path.Combine(Repository.Golden, "short_fight.inputs"));
        // Recording has to be on, because the trace is read from the session's Recording
        // afterwards.
        using var session = FightSetup.CreateSession(Roster.Content, new FightSettings { Seed = 7 }, record: true);
        session.SetInputProvider(0, new ScriptedFightInputs(script));
        session.SetInputProvider(1, new ScriptedFightInputs(script));
        HeadlessFight.Run(session, maxTicks: 1400);
        // Lines carry the tick counted from 1, so the first reads "1" followed by its checksum;
        // the message below adds 1 to the line index for the same reason.
        var trace = session.Recording!.Checksums.Select((c, i) => $"{i + 1} {c}").ToList();

        // Null means that no line differs.
        Assert.Null(GoldenFile.Difference("short_fight.trace", trace,
            (i, golden, now) => $"the fight differs from its golden trace first at tick {i + 1}: expected \"{golden}\", got \"{now}\""));
    }

    [Fact]
    public void The_settings_carry_the_stage_and_both_roster_characters()
    {
        var content = Roster.Content;
        var config = FightSetup.CreateConfig(content, new FightSettings { Seed = 9 });
        var stage = content.Stage(null);

        // Literal numbers pin the sample stage's values, so editing that stage's size means
        // updating them here.
        Assert.Equal((22, 5, 20), (config.statium_width, config.statium_height, config.distance_max));
        Assert.Equal(stage.Guid, config.Map.Guid);
        Assert.Equal((9, BFE_Enum_GameMode.BF), (config.Seed, config.bfe_game_mode));

        var player = FightSetup.CreatePlayer(content, "_c02", BFE_Enum_CharacterTeam.Team_B, BFE_Enum_CharacterType.Player_Character);
        Assert.Equal(content.Roster.Character("_c02")!.CharacterGuid, player.Character_Data.Guid);
        Assert.Null(player.Moveset_Setting);

        // An unknown identifier is refused with a message listing the ones the roster does have.
        var e = Assert.Throws<ContentException>(() => FightSetup.CreatePlayer(content, "_c77", BFE_Enum_CharacterTeam.Team_A, BFE_Enum_CharacterType.Player_Character));
        Assert.Contains("_c01, _c02", e.Message);
    }
}
