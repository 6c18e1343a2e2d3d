/*
 * Drives the match flow headless, from syncing through intros, rounds and knock-outs to the end of
 * the game, and checks how long states last and what they do to the fighters. Each test makes its
 * own MatchScene, calls Begin with the state to start from and often a callback that arranges the
 * fight, then ticks on and reads the globals and fighters. Begin already includes the state's
 * first tick, so tick counts taken after it start one tick in. TimeOut plays a round to a decision
 * on the clock and can be called repeatedly on one scene, since the win counts carry over;
 * RunWinner measures the victory pose and the end of the game.
 */
using Brackenfall.Lockstep;

namespace Brackenfall.Sim.Tests.Systems.Progress;

public unsafe class MatchProgressTests
{
    /// <summary>
    /// These short names must be compile-time constants, because some of them are arguments of
    /// InlineData attributes, which accept nothing else.
    /// </summary>
    private const BFE_Enum_GameProgress SYNCING = BFE_Enum_GameProgress.SYNCING;
    private const BFE_Enum_GameProgress INTRO_P1 = BFE_Enum_GameProgress.INTRO_P1;
    private const BFE_Enum_GameProgress INTRO_P2 = BFE_Enum_GameProgress.INTRO_P2;
    private const BFE_Enum_GameProgress ROUND_1 = BFE_Enum_GameProgress.ROUND_1;
    private const BFE_Enum_GameProgress ROUND_2 = BFE_Enum_GameProgress.ROUND_2;
    private const BFE_Enum_GameProgress ROUND_3 = BFE_Enum_GameProgress.ROUND_3;
    private const BFE_Enum_GameProgress READY = BFE_Enum_GameProgress.READY;
    private const BFE_Enum_GameProgress GO = BFE_Enum_GameProgress.GO;
    private const BFE_Enum_GameProgress PLAY = BFE_Enum_GameProgress.PLAY;
    private const BFE_Enum_GameProgress KO = BFE_Enum_GameProgress.KO;
    private const BFE_Enum_GameProgress OVER_KILL = BFE_Enum_GameProgress.OVER_KILL;
    private const BFE_Enum_GameProgress ROUND_OVER = BFE_Enum_GameProgress.ROUND_OVER;
    private const BFE_Enum_GameProgress WINNER = BFE_Enum_GameProgress.WINNER;
    private const BFE_Enum_GameProgress GAME_END = BFE_Enum_GameProgress.GAME_END;

    /// <summary>
    /// A best-of-three game won 2-0 by team A, B knocked out on the 10th tick of each round's
    /// play. Each state's length is the number of ticks from the tick that entered it to the tick
    /// that left it.
    /// </summary>
    [Fact]
    public void An_uninterrupted_game_follows_the_timeline()
    {
        using var scene = new MatchScene();
        scene.Begin(SYNCING);
        var timeline = new List<(BFE_Enum_GameProgress State, int Ticks)>();
        var playable = new Dictionary<BFE_Enum_GameProgress, bool>();
        int victoryStarts = 0;
        var state = SYNCING;
        int since = 0;
        // The cap only stops a flow that hangs. The expected states add up to 1039 ticks plus the
        // two intros, far below 3000, so hitting the cap shows up as a timeline mismatch.
        for (int tick = 0; tick < 3000 && scene.State != GAME_END; tick++)
        {
            // Counted before the tick, so the callback sees 1 on the first tick after the one that
            // entered the state. The knock-out at 10 therefore falls in the tick that also leaves
            // PLAY, which gives PLAY its length of 10.
            since++;
            bool wasVictory = scene.IsIn(scene.A, BFE_Enum_Move_Index.Victory);
            scene.Tick(f =>
            {
                // Here `state` is still the state before this tick, as it is updated only after
                // the tick returns.
                if (state == PLAY && since == 10) MatchScene.KnockOut(f.GetBFE_CharacterEntity(scene.B));
            });
            // A start is a change from not posing to posing, so a pose held for many ticks counts
            // once. This must come before the `continue` below: the pose starts on a tick that
            // does not change the state and would otherwise be missed.
            if (!wasVictory && scene.IsIn(scene.A, BFE_Enum_Move_Index.Victory)) victoryStarts++;
            if (scene.State == state) continue;
            timeline.Add((state, since));
            state = scene.State;
            // TryAdd keeps the value from the first entry into a state, so the flags checked below
            // for the round states come from round one. SYNCING has no entry, because the scene
            // starts in it.
            playable.TryAdd(state, scene.G->Game_Progress_Playable);
            since = 0;
        }

        BFE_Enum_GameProgress[] round = [READY, GO, PLAY, KO, OVER_KILL, ROUND_OVER];
        // Paired by position with the states above, 276 ticks in all. The same six lengths are
        // expected for both rounds, so a counter left over from round one would show up in round
        // two.
        int[] roundTicks = [62, 92, 10, 92, 9, 11];
        var expected = new List<(BFE_Enum_GameProgress, int)>
        {
            (SYNCING, 101),
            (INTRO_P1, MatchScene.PoseFrames + 1),
            (INTRO_P2, MatchScene.PoseFrames + 1),
            (ROUND_1, 122),
        };
        expected.AddRange(round.Zip(roundTicks));
        expected.Add((ROUND_2, 122));
        expected.AddRange(round.Zip(roundTicks));
        expected.Add((WINNER, 142)); // 141 ticks after the victory pose starts, on the state's first tick

        Assert.Equal(expected, timeline);
        Assert.Equal(GAME_END, scene.State);
        Assert.Equal((2, 0), (scene.G->Team_A_Win_Count, scene.G->Team_B_Win_Count));
        Assert.Equal(2, scene.G->Game_Progress_Round);
        Assert.Equal(1, victoryStarts);
        Assert.False(playable[GO]);
        Assert.True(playable[PLAY]);
        Assert.True(playable[KO]);
        Assert.False(playable[ROUND_OVER]);
        Assert.False(scene.G->Game_Progress_Playable);
    }

    // ---- rounds decided by the clock -----------------------------------------------------------

    /// <summary>Plays a round from its first tick of play to a time-out; 'A', 'B' or '=' says who keeps more health.</summary>
    private static void TimeOut(MatchScene scene, char result)
    {
        scene.Begin(PLAY, f =>
        {
            // Three ticks' worth of time: Begin uses up the first and the two ticks below the
            // rest, so the clock lands exactly on zero and the round is over on the third tick.
            f.Global->Game_Time = f.DeltaTime * 3;
            if (result == 'A') f.GetBFE_CharacterEntity(scene.B)->BFE_CharacterMeter.HP_Recoverable = 500;
            if (result == 'B') f.GetBFE_CharacterEntity(scene.A)->BFE_CharacterMeter.HP_Recoverable = 500;
        });
        Assert.Equal(PLAY, scene.State);
        scene.Tick();
        scene.Tick();
        Assert.Equal(ROUND_OVER, scene.State);
        Assert.Equal(FP._0, scene.G->Game_Time);
        Assert.False(scene.G->Game_Progress_Playable);
        // Runs ROUND_OVER to its end, which leaves the scene in the state that follows, with the
        // round's wins counted. The length matches the 11 ticks in the uninterrupted timeline.
        Assert.Equal(11, scene.TicksIn(ROUND_OVER));
    }

    /// <summary>
    /// A drawn round gives both teams a win, so "=" ends 1-1. The next announcement follows the
    /// number of rounds played, not the wins: 1-1 after one round leads to ROUND_2, but 1-1 after
    /// "AB" leads to ROUND_3. In BF a team with two wins ends the game, even at 2-2; in Survival a
    /// single round does.
    /// </summary>
    [Theory]
    [InlineData(BFE_Enum_GameMode.BF, "=", 1, 1, ROUND_2)]
    [InlineData(BFE_Enum_GameMode.BF, "=A", 2, 1, WINNER)]
    [InlineData(BFE_Enum_GameMode.BF, "==", 2, 2, WINNER)]
    [InlineData(BFE_Enum_GameMode.BF, "AB", 1, 1, ROUND_3)]
    [InlineData(BFE_Enum_GameMode.BF, "ABB", 1, 2, WINNER)]
    [InlineData(BFE_Enum_GameMode.Survival, "A", 1, 0, WINNER)]
    [InlineData(BFE_Enum_GameMode.Survival, "=", 1, 1, WINNER)]
    public void Rounds_won_on_time_decide_the_game(BFE_Enum_GameMode mode, string results, int winsA, int winsB, BFE_Enum_GameProgress after)
    {
        using var scene = new MatchScene(mode);
        foreach (char result in results) TimeOut(scene, result);

        Assert.Equal((winsA, winsB), (scene.G->Team_A_Win_Count, scene.G->Team_B_Win_Count));
        Assert.Equal(after, scene.State);
        if (after != WINNER)
        {
            // The next round starts from scratch.
            Assert.Equal(results.Length + 1, scene.G->Game_Progress_Round);
            // The checks on moves, health and positions need this tick in the new round's state;
            // the health one side lost in the time-out must be back by then.
            scene.Tick();
            Assert.True(scene.IsIn(scene.A, BFE_Enum_Move_Index.Idle));
            Assert.Equal((FP)1000, scene.Get(scene.A)->BFE_CharacterMeter.HP_Recoverable);
            Assert.Equal((FP)1000, scene.Get(scene.B)->BFE_CharacterMeter.HP_Recoverable);
            Assert.Equal(new FPVector2(-6, 0), scene.Get(scene.A)->Transform2D.Position);
            Assert.Equal(new FPVector2(6, 0), scene.Get(scene.B)->Transform2D.Position);
        }
    }

    /// <summary>
    /// Two draws make it 2-2, so there is no single winner to pose. WINNER then lasts 152 ticks,
    /// ten more than the 142 of a game whose winner poses at once.
    /// </summary>
    [Fact]
    public void A_drawn_game_ends_without_a_victory_pose()
    {
        using var scene = new MatchScene();
        TimeOut(scene, '=');
        TimeOut(scene, '=');
        Assert.Equal(WINNER, scene.State);

        Assert.Equal(152, scene.TicksIn(WINNER));
        Assert.Equal(GAME_END, scene.State);
        Assert.False(scene.IsIn(scene.A, BFE_Enum_Move_Index.Victory));
        Assert.False(scene.IsIn(scene.B, BFE_Enum_Move_Index.Victory));
    }

    [Fact]
    public void A_freeze_at_the_win_count_counts_the_round_once()
    {
        using var scene = new MatchScene();
        // Team A leads on health, so this round is worth exactly one win to A.
        scene.Begin(ROUND_OVER, f => f.GetBFE_CharacterEntity(scene.B)->BFE_CharacterMeter.HP_Recoverable = 500);
        int heldAtEight = 0;
        while (scene.State == ROUND_OVER)
        {
            // Read before the tick, so heldAtEight counts the ticks that start with the counter at
            // 8.
            int counter = scene.G->Game_Progress_Counter;
            if (counter == 8) heldAtEight++;
            // A hit-stop lands just as the wins are counted.
            scene.Tick(f =>
            {
                // Set only the first time the counter is seen at 8. Renewing the freeze on each
                // such tick could hold the counter there and keep this loop, which has no cap,
                // from ending.
                if (counter == 8 && heldAtEight == 1) f.Global->No_Except_Freeze_Frame = 5;
            });
        }

        // Shows that the freeze really held the counter at 8 over several ticks; without that, the
        // single win below would prove nothing.
        Assert.True(heldAtEight > 3);
        Assert.Equal((1, 0), (scene.G->Team_A_Win_Count, scene.G->Team_B_Win_Count));
        Assert.Equal(ROUND_2, scene.State);
    }

    // ---- round announcement --------------------------------------------------------------------

    [Theory]
    [InlineData(BFE_Enum_CharacterTeam.Team_A)]
    [InlineData(BFE_Enum_CharacterTeam.Team_B)]
    public void The_round_announcement_refills_stocks_up_to_the_limits_a_fighter_has(BFE_Enum_CharacterTeam team)
    {
        using var scene = new MatchScene();
        scene.Begin(ROUND_1, f =>
        {
            // Limits raised by buffs above the character's (which are 0).
            var c = f.GetBFE_CharacterEntity(team == BFE_Enum_CharacterTeam.Team_A ? scene.A : scene.B);
            // Must be a ref: a plain local would be a copy, and the limits set here would never
            // reach the fighter.
            ref var m = ref c->BFE_CharacterMeter;
            m.Skill_1.Stock_Max = 5;
            m.Skill_2.Stock_Max = 2;
            m.Skill_3.Stock_Max = 1;
            m.Skill_Spec.Stock_Max = 3;
            // Starts above its limit of 3, so the refill has to bring this stock down as well as
            // raise the empty ones.
            m.Skill_Spec.Stock = 6;
            m.Skill_1.CD = 4;
            m.Counter_2 = 7;
            m.HP_GuardBreakAmount = 900;
            // Set for team A in both rows, whichever fighter is under test, so the reset is
            // checked independently of `team`.
            f.Global->ComboBreaker_TeamA = 30;
        });

        var meter = scene.Get(team == BFE_Enum_CharacterTeam.Team_A ? scene.A : scene.B)->BFE_CharacterMeter;
        Assert.Equal((5, 2, 1, 3), (meter.Skill_1.Stock_Max, meter.Skill_2.Stock_Max, meter.Skill_3.Stock_Max, meter.Skill_Spec.Stock_Max));
        Assert.Equal((5, 2, 1, 3), (meter.Skill_1.Stock, meter.Skill_2.Stock, meter.Skill_3.Stock, meter.Skill_Spec.Stock));
        Assert.Equal(FP._0, meter.Skill_1.CD);
        Assert.Equal(0, meter.Counter_2);
        Assert.Equal((FP)150, meter.HP_GuardBreakAmount);
        Assert.Equal(0, scene.G->ComboBreaker_TeamA);
    }

    // ---- knock-out -----------------------------------------------------------------------------

    [Theory]
    [InlineData(BFE_Enum_CharacterTeam.Team_A)]
    [InlineData(BFE_Enum_CharacterTeam.Team_B)]
    public void A_downed_fighter_landing_after_the_knock_out_ends_the_round_at_once(BFE_Enum_CharacterTeam team)
    {
        using var scene = new MatchScene();
        // The callback assigns the real reference, but the compiler does not count an assignment
        // made inside a lambda, so the variable needs a value here for the last assertion.
        EntityRefBFE_CharacterEntity downed = default;
        scene.Begin(OVER_KILL, f =>
        {
            downed = team == BFE_Enum_CharacterTeam.Team_A ? scene.A : scene.B;
            MatchScene.KnockOut(f.GetBFE_CharacterEntity(downed));
            FightFixture.SetMove(f, downed, scene.Fx.Standard(BFE_Enum_Move_Index.Jump_Landing), 0);
        });

        // Begin has run just one tick, whereas OVER_KILL takes 9 in the uninterrupted timeline:
        // the landing cuts it short.
        Assert.Equal(ROUND_OVER, scene.State);
        Assert.False(scene.G->Game_Progress_Playable);
        Assert.True(scene.IsIn(downed, BFE_Enum_Move_Index.Reaction_Fall));
    }

    [Fact]
    public void A_fighter_knocked_out_in_the_air_falls_only_once_on_the_floor()
    {
        using var scene = new MatchScene();
        scene.Begin(KO, f =>
        {
            var b = f.GetBFE_CharacterEntity(scene.B);
            MatchScene.KnockOut(b);
            b->Transform2D.Position.Y = 3;
            b->BFE_CharacterVortex.Body_Position = BFE_Enum_CharacterBodyPosition.Air;
        });
        // The first KO tick has passed with B in the air, and B has not been put into the fall.
        Assert.True(scene.IsIn(scene.B, BFE_Enum_Move_Index.Idle));

        scene.Tick(f =>
        {
            // Height and body position are both changed, so that the fighter is consistently
            // standing on the floor when the next tick looks at it.
            var b = f.GetBFE_CharacterEntity(scene.B);
            b->Transform2D.Position.Y = FP._0;
            b->BFE_CharacterVortex.Body_Position = BFE_Enum_CharacterBodyPosition.Stand;
        });
        Assert.True(scene.IsIn(scene.B, BFE_Enum_Move_Index.Reaction_Fall));
        Assert.Equal(KO, scene.State);
        Assert.True(scene.G->Game_Progress_Playable);
    }

    // ---- victory -------------------------------------------------------------------------------

    [Theory]
    [InlineData(11, BFE_Enum_CharacterBodyOrientation.Facing_Right, 9, BFE_Enum_CharacterBodyOrientation.Facing_Left)]
    [InlineData(11, BFE_Enum_CharacterBodyOrientation.Facing_Right_Crossed, 11, BFE_Enum_CharacterBodyOrientation.Facing_Left)] // the move change uncrosses it first
    [InlineData(-11, BFE_Enum_CharacterBodyOrientation.Facing_Left, -9, BFE_Enum_CharacterBodyOrientation.Facing_Right)]
    [InlineData(11, BFE_Enum_CharacterBodyOrientation.Facing_Left, 11, BFE_Enum_CharacterBodyOrientation.Facing_Left)]
    [InlineData(5, BFE_Enum_CharacterBodyOrientation.Facing_Right, 5, BFE_Enum_CharacterBodyOrientation.Facing_Right)]
    public void A_winner_facing_a_near_wall_turns_and_steps_away_for_its_pose(
        int x, BFE_Enum_CharacterBodyOrientation facing, int expectedX, BFE_Enum_CharacterBodyOrientation expectedFacing)
    {
        using var scene = new MatchScene();
        scene.Begin(WINNER, f =>
        {
            f.Global->Team_A_Win_Count = 2;
            var a = f.GetBFE_CharacterEntity(scene.A);
            a->Transform2D.Position.X = x;
            a->BFE_CharacterVortex.Body_Orientation = facing;
            // Switched on beforehand so that finding it off afterwards shows that starting the
            // pose cleared it.
            a->BFE_CharacterMovement.Auto_Correct_Orientation = true;
        });

        var winner = scene.Get(scene.A);
        Assert.True(scene.IsIn(scene.A, BFE_Enum_Move_Index.Victory));
        Assert.Equal((FP)expectedX, winner->Transform2D.Position.X);
        Assert.Equal(expectedFacing, winner->BFE_CharacterVortex.Body_Orientation);
        Assert.False(winner->BFE_CharacterMovement.Auto_Correct_Orientation);
        Assert.False(scene.IsIn(scene.B, BFE_Enum_Move_Index.Victory));
    }

    // Ticks from the state's first tick to the pose's start and to GAME_END, and how often the pose started.
    private static (int PoseAt, int EndAt, int Poses) RunWinner(MatchScene scene)
    {
        int poseAt = -1, poses = 0, tick = 0;
        bool wasVictory = scene.IsIn(scene.A, BFE_Enum_Move_Index.Victory);
        // Begin has already run the state's first tick, so a pose seen here started on tick 0; the
        // loop below only catches later starts.
        if (wasVictory) (poseAt, poses) = (0, 1);
        while (scene.State == WINNER && tick < 1000)
        {
            scene.Tick();
            tick++;
            bool isVictory = scene.IsIn(scene.A, BFE_Enum_Move_Index.Victory);
            if (isVictory && !wasVictory)
            {
                poses++;
                // Keeps the first start, while `poses` goes on counting, so a repeated pose shows
                // in the count without moving poseAt.
                if (poseAt < 0) poseAt = tick;
            }
            wasVictory = isVictory;
        }
        // If the state never ends, `tick` stops at 1000 and the callers' check for GAME_END fails.
        return (poseAt, tick, poses);
    }

    [Fact]
    public void A_winner_idle_when_the_state_begins_poses_at_once_and_only_once()
    {
        using var scene = new MatchScene();
        scene.Begin(WINNER, f => f.Global->Team_A_Win_Count = 2);

        var (poseAt, endAt, poses) = RunWinner(scene);

        Assert.Equal((0, 1), (poseAt, poses)); // back in Idle after its 30-frame pose, it does not pose again
        Assert.Equal(GAME_END, scene.State);
        // Equals 141 ticks, one less than the 142 in the timeline, because counting here starts at
        // the state's first tick and there at the tick before it.
        Assert.Equal(BFE_GameSystem_ProgressController.WinnerTicks - BFE_GameSystem_ProgressController.VictoryPoseCounter, endAt);
    }

    [Fact]
    public void A_winner_still_in_a_move_when_the_state_begins_poses_when_it_is_first_idle_then_the_game_ends()
    {
        using var scene = new MatchScene();
        scene.Begin(WINNER, f =>
        {
            f.Global->Team_A_Win_Count = 2;
            var a = f.GetBFE_CharacterEntity(scene.A);
            BFE_GameSystem_Helper.CharacterChangeMove(f, a, BFE_Enum_Move_Index.Idle_Action_1, 0, BFE_Enum_MoveChain_EventCode.None);
            BFE_GameSystem_Helper.ExecuteCharacterChangeMove(f, a, BFE_Enum_MoveChain_EventCode.None);
        });
        // Confirms that the other move outlasted the state's first tick, so the pose is still to
        // come when measuring starts.
        Assert.True(scene.IsIn(scene.A, BFE_Enum_Move_Index.Idle_Action_1));

        var (poseAt, endAt, poses) = RunWinner(scene);

        Assert.InRange(poseAt, BFE_GameSystem_ProgressController.VictoryPoseCounter + 1, MatchScene.PoseFrames + 2); // idle again well past counter 10
        Assert.Equal(1, poses);
        Assert.Equal(GAME_END, scene.State);
        // The end is timed from the pose, not from the start of the state: a pose at tick 20 would
        // put the end at tick 161, so a late pose still gets its full time.
        Assert.Equal(poseAt + BFE_GameSystem_ProgressController.WinnerTicks - BFE_GameSystem_ProgressController.VictoryPoseCounter, endAt);
    }

    // ---- modes ---------------------------------------------------------------------------------

    [Theory]
    [InlineData(BFE_Enum_GameMode.BeatEmUp)]
    [InlineData((BFE_Enum_GameMode)9)]
    public void A_mode_without_a_match_flow_is_playable_and_never_leaves_syncing(BFE_Enum_GameMode mode)
    {
        using var scene = new MatchScene(mode);
        // Starts as not playable, so the check below shows that the flow itself turns play on.
        scene.Begin(SYNCING, f => f.Global->Game_Progress_Playable = false);
        for (int i = 0; i < 200; i++) scene.Tick();

        Assert.Equal(SYNCING, scene.State);
        Assert.True(scene.G->Game_Progress_Playable);
        // One tick from Begin plus the 200 above: the counter keeps running, well past the 101
        // ticks after which a BF game leaves SYNCING, yet the state stays.
        Assert.Equal(201, scene.G->Game_Progress_Counter);
    }
}
