/*
 * Plays fights in which the computer drives both fighters and checks that they finish, repeat
 * exactly and log no warnings. BothComputer varies only seed and difficulty, and Run plays the
 * settings through RosterFight.Unattended while capturing the log, handing back the result, the
 * recording and the entries. One test spreads 20 seeds over parallel runs, another replays a
 * recording against its own checksums. The last plays no fight: it reads the roster's computer
 * profiles and checks that their sequences are well formed.
 */
using Brackenfall.Lockstep;
using Brackenfall.Sim;

namespace Brackenfall.Game.Tests.Common;

/// <summary>Fights of the sample roster in which the computer opponent plays both sides, as <c>fight --cpu both</c> runs them.</summary>
public class ComputerOpponentFightTests
{
    /// <summary>
    /// A fight still running at this tick comes back with Ended false, so a stalemate fails an
    /// assertion instead of running on.
    /// </summary>
    private const int TickLimit = 40_000;

    private static FightSettings BothComputer(int seed, int difficulty = FightSetup.DefaultDifficulty) => new()
    {
        Seed = seed,
        Difficulty = difficulty,
        P1Type = BFE_Enum_CharacterType.AI_Character,
        P2Type = BFE_Enum_CharacterType.AI_Character,
    };

    private static (FightResult Result, Replay Replay, IReadOnlyList<LogEntry> Log) Run(FightSettings settings)
    {
        // Opened before the fight so that its entries are gathered; ToList copies them out before
        // the capture is disposed on return.
        using var log = Log.Capture();
        var (result, replay) = RosterFight.Unattended(settings, TickLimit);
        return (result, replay, log.Entries.ToList());
    }

    [Fact]
    public void Over_20_seeds_every_fight_reaches_the_end_of_the_game_and_both_fighters_win_some()
    {
        // Each parallel run writes only its own slot, so the array needs no lock. Slot 0 holds
        // seed 1 and slot 19 holds seed 20.
        var results = new FightResult[20];
        Parallel.For(0, results.Length, i =>
        {
            var (result, _, log) = Run(BothComputer(seed: i + 1));
            results[i] = result;
            Assert.DoesNotContain(log, e => e.Level >= LogLevel.Warning);
        });

        // Summaries of the whole set go into each assertion message, so one failure shows how
        // every seed went.
        var lines = string.Join("\n", results.Select((r, i) => $"seed {i + 1}: {r.Line} ({r.Progress})"));
        Assert.True(results.All(r => r.Ended), lines);
        Assert.True(results.All(r => r.Winner != "draw"), lines);
        // With draws ruled out above, three wins for each side means neither can take more than 17
        // of the 20.
        Assert.True(results.Count(r => r.Winner == "A") >= 3, lines);
        Assert.True(results.Count(r => r.Winner == "B") >= 3, lines);
    }

    [Theory]
    [InlineData(3, FightSetup.DefaultDifficulty)]
    [InlineData(11, 0)]
    [InlineData(12, 6)]
    public void The_same_seed_gives_the_same_checksum_trace_and_the_recording_verifies(int seed, int difficulty)
    {
        var (first, replay, _) = Run(BothComputer(seed, difficulty));
        var (second, again, _) = Run(BothComputer(seed, difficulty));

        Assert.True(first.Ended, first.Line);
        // The trace is compared as well as the summary line, so a difference partway through a
        // fight shows even if both end alike.
        Assert.Equal(replay.Checksums, again.Checksums);
        Assert.Equal(first.Line, second.Line);

        // A replay runs on fresh systems, whose computer opponents start from scratch.
        var (verification, replayed) = HeadlessFight.Verify(Roster.Content, Replay.FromJson(replay.ToJson()));
        Assert.True(verification.Matches, verification.ToString());
        Assert.Equal(first, replayed);
    }

    /// <summary>
    /// A group's indexes run from 1 to Count - 1: with four conditions 1, 2 and 3 pass, while 0 and
    /// 4 fail.
    /// </summary>
    [Fact]
    public void Every_roster_fighter_has_profiles_for_several_difficulties_that_start_sequences_only_when_they_can()
    {
        var content = Roster.Content;
        foreach (var id in content.Roster.CharacterIds)
        {
            var character = content.Character(id);
            var profiles = character.character_AI_list.Select(link => content.Fight.Find<BFE_AI>(link.Guid)).ToList();

            // The count comes from the links, so a link that finds no profile still counts here
            // and is caught by the null check that follows, before any name is read.
            Assert.True(profiles.Count >= 3, $"{id} has {profiles.Count} profiles");
            Assert.All(profiles, p => Assert.NotNull(p));
            Assert.Equal(profiles.Count, profiles.Select(p => p!.name).Distinct().Count());
            foreach (var profile in profiles)
            {
                Assert.Contains(profile!.strategy_list, s => s.weight > 0);
                foreach (var sequence in profile.strategy_list.SelectMany(s => s.sequences))
                {
                    // The loop below allows gaps but no overlap: an input starting at frame 10 and
                    // held for 5 lets the next start at 15 or later, not at 14.
                    Assert.NotEmpty(sequence.inputs!);
                    // The time line is played entry by entry: each starts after the one before has ended.
                    for (int i = 1; i < sequence.inputs!.Count; i++)
                        Assert.True(sequence.inputs[i].relative_start_frame >= sequence.inputs[i - 1].relative_start_frame + sequence.inputs[i - 1].hold_duration,
                            $"{profile.name}, {sequence.name}: input {i} starts before input {i - 1} ends");
                    // Groups name conditions of their own sequence.
                    foreach (var group in sequence.conditions.Where(c => c.condition_type == BFE_AI_Condition_Type.GROUP))
                        Assert.All(group.condition_index_list, index => Assert.InRange(index, 1, sequence.conditions.Count - 1));
                }
            }
        }
    }
}
