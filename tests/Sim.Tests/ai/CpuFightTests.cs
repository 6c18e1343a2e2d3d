/*
 * Plays complete fights between two AI characters and checks that they finish, that hits land and
 * that the result is reproducible. Run builds its own content, factory and session, steps until
 * the game ends or the tick limit is reached, and returns the recording with the final score. The
 * test calls it twice with equal arguments, compares the checksums, then verifies the first replay
 * after a round trip through JSON.
 */
using Brackenfall.Lockstep;

namespace Brackenfall.Sim.Tests.AI;

/// <summary>Whole fights between two computer opponents, through the local session and every system.</summary>
public unsafe class CpuFightTests
{
    /// <summary>
    /// Bounds a fight that never finishes: the loop then exits with Game_Progress short of
    /// GAME_END, and the test fails on that assertion instead of hanging.
    /// </summary>
    private const int TickLimit = 40000;

    private sealed record Fight(Replay Replay, BFE_Enum_GameProgress Progress, int Ticks, int TeamAWins, int TeamBWins, int HitsLanded);

    private static Fight Run(int seed, int difficulty)
    {
        var factory = new FightGameFactory(BrawlerContent.Build());
        var config = new RuntimeConfig
        {
            Seed = seed,
            statium_width = 12,
            distance_max = 14,
            bfe_game_mode = BFE_Enum_GameMode.BF,
            AI_difficulty = difficulty,
            AI_difficulty_auto_adjust_range = 2,
        };
        using var session = new LocalSession(factory, RuntimeConfig.ToByteArray(config), new SessionConfig { PlayerCount = 2 });
        for (int p = 0; p < 2; p++)
        {
            var player = new RuntimePlayer
            {
                Type = BFE_Enum_CharacterType.AI_Character,
                Team = (BFE_Enum_CharacterTeam)p,
                Character_Data = new BFE_CharacterDataLink(BrawlerContent.CharacterGuid),
            };
            session.SetPlayerData(p, RuntimePlayer.ToByteArray(player), actorNumber: p + 1);
        }

        using var log = Log.Capture();
        int hits = 0;
        var frame = (Frame)session.FrameVerified!;
        while (session.Tick < TickLimit)
        {
            session.Step();
            // Fetched again after each step, so that the hit count and the end check read the
            // frame that step left verified.
            frame = (Frame)session.FrameVerified!;
            // Counted before the end check, so a hit on the final tick is included.
            hits += CountNewHits(frame);
            if (frame.Global->Game_Progress == BFE_Enum_GameProgress.GAME_END) break;
        }
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
        var g = frame.Global;
        return new Fight(session.Recording!, g->Game_Progress, session.Tick, g->Team_A_Win_Count, g->Team_B_Win_Count, hits);
    }

    // A landed jab puts its target into its hit reaction at local frame 0.
    private static int CountNewHits(Frame f)
    {
        int n = 0;
        var it = f.GetAllBFE_CharacterEntities(false);
        while (it.Next())
        {
            var move = f.GetBFE_MoveEntity(it.Current->Current_Move);
            // The start frame must equal the current frame, so a reaction begun on frame 100
            // counts at 100 and not again at 101. Other reactions are ignored, which makes the
            // total a lower bound on hits.
            if (move != null && move->Start_On_Frame == f.Number && f.FindAsset(move->Move_Data)?.move_name == "Reaction_Hit_Mid_Light") n++;
        }
        return n;
    }

    [Theory]
    [InlineData(3, 2)]
    [InlineData(8, 0)]
    public void TwoComputerOpponents_FightToTheEndOfTheGame_WithAStableChecksumTrace(int seed, int difficulty)
    {
        var first = Run(seed, difficulty);
        var second = Run(seed, difficulty);

        Assert.Equal(BFE_Enum_GameProgress.GAME_END, first.Progress);
        Assert.True(first.TeamAWins >= 2 || first.TeamBWins >= 2, $"wins {first.TeamAWins}-{first.TeamBWins}");
        Assert.True(first.HitsLanded > 0, "the opponents never hit each other");
        Assert.Equal(first.Replay.Checksums, second.Replay.Checksums);

        // A replay played back on fresh systems computes the same presses.
        var verification = ReplayPlayback.Verify(new FightGameFactory(BrawlerContent.Build()), Replay.FromJson(first.Replay.ToJson()));
        Assert.True(verification.Matches, verification.ToString());
        // Equal tick counts show that playback covered the whole fight, not just a matching
        // beginning.
        Assert.Equal(first.Ticks, verification.TicksPlayed);
    }
}
