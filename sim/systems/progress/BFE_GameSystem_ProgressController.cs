using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>
/// Match progress, the last system of the tick: the wait for both players, the intro poses, the
/// round announcement, ready and go, the round clock, the knock-out, the end of the round with
/// its win count, the best-of-three decision, the victory pose and the end of the game. It
/// decides when the players may act (<c>Game_Progress_Playable</c>). Everything it keeps is in
/// the frame's globals, so it is rolled back and checksummed with the frame.
/// </summary>
/// <remarks>
/// Counter convention: a change of state sets <c>Game_Progress_Counter</c> to -1 (the victory
/// pose sets it to <see cref="VictoryPoseCounter"/>, the step to <c>GAME_END</c> leaves it), and
/// after the flow has run the counter grows by 1 unless the frame is frozen. A test of counter
/// ≥ N therefore acts on the (N+1)-th unfrozen tick after the change, and during a freeze the
/// state's handler runs again with the same counter. The training and tutorial flows are in
/// their own files of this class.
/// </remarks>
public sealed unsafe partial class BFE_GameSystem_ProgressController : SystemBase<Frame>
{
    /// <summary>Ticks of <c>SYNCING</c> before the intro may start (the counter starts at 0 with the frame).</summary>
    public const int SyncTicks = 101;

    /// <summary>Counter value that ends a round announcement.</summary>
    public const int RoundAnnouncementTicks = 121;

    public const int ReadyTicks = 61;
    public const int GoTicks = 91;
    public const int KnockOutTicks = 91;

    /// <summary>Counter values of <c>ROUND_OVER</c>: camera and projectiles cleared, wins counted, next step.</summary>
    public const int RoundOverCleanUp = 5;
    public const int RoundOverWinCount = 8;
    public const int RoundOverNext = 10;

    /// <summary>The counter the victory pose starts from (<c>Victory_Pose_Started</c> says whether it has).</summary>
    public const int VictoryPoseCounter = 10;

    /// <summary>Counter value at which <c>WINNER</c> gives way to <c>GAME_END</c>.</summary>
    public const int WinnerTicks = 151;

    /// <summary>Rounds a side must win in a best-of-three game.</summary>
    public const int WinsNeeded = 2;

    /// <summary>Round clock in seconds.</summary>
    public const int RoundTime = 99;

    /// <summary>Start positions: team A at minus this, facing right; team B at plus this, facing left.</summary>
    public const int StartX = 6;

    /// <summary>A victory pose beyond this x, facing the wall, turns round and steps back.</summary>
    public const int VictoryEdge = 10;

    public const int VictoryStep = 2;

    public override void Update(Frame f)
    {
        switch (f.RuntimeConfig.bfe_game_mode)
        {
            case BFE_Enum_GameMode.BF:
            case BFE_Enum_GameMode.Survival:
                NormalProgressUpdate(f);
                break;
            case BFE_Enum_GameMode.Tutorial:
                TutorialProgressUpdate(f);
                break;
            case BFE_Enum_GameMode.Test_Scene:
            case BFE_Enum_GameMode.Training:
                TrainingProgressUpdate(f);
                break;
            default:
                // A fight without a match flow: always playable, never leaves SYNCING.
                f.Global->Game_Progress_Playable = true;
                break;
        }

        if (!BFE_GameSystem_Helper.IsFreezed(f)) f.Global->Game_Progress_Counter++;
    }

    /// <summary>The flow of a fight against another player or the computer: best of three in <c>BF</c>, one round in <c>Survival</c>.</summary>
    public void NormalProgressUpdate(Frame f)
    {
        var g = f.Global;
        var a = f.GetBFE_CharacterEntity(g->team_A_character_ref);
        var b = f.GetBFE_CharacterEntity(g->team_B_character_ref);

        switch (g->Game_Progress)
        {
            case BFE_Enum_GameProgress.SYNCING:
                Syncing(f, a, b);
                break;
            case BFE_Enum_GameProgress.INTRO_P1:
                Intro(f, a, BFE_Enum_GameProgress.INTRO_P2);
                break;
            case BFE_Enum_GameProgress.INTRO_P2:
                Intro(f, b, BFE_Enum_GameProgress.ROUND_1);
                break;
            case BFE_Enum_GameProgress.ROUND_1:
            case BFE_Enum_GameProgress.ROUND_2:
            case BFE_Enum_GameProgress.ROUND_3:
                RoundAnnouncement(f, a, b);
                break;
            case BFE_Enum_GameProgress.READY:
                if (g->Game_Progress_Counter >= ReadyTicks)
                {
                    ClearComboBreakers(f);
                    GoTo(f, BFE_Enum_GameProgress.GO);
                }
                break;
            case BFE_Enum_GameProgress.GO:
                if (g->Game_Progress_Counter >= GoTicks)
                {
                    g->Game_Time = RoundTime;
                    g->Game_Progress_Playable = true;
                    ClearComboBreakers(f);
                    GoTo(f, BFE_Enum_GameProgress.PLAY);
                }
                break;
            case BFE_Enum_GameProgress.PLAY:
                Play(f, a, b);
                break;
            case BFE_Enum_GameProgress.KO:
                KnockOut(f, a, b);
                break;
            case BFE_Enum_GameProgress.OVER_KILL:
                OverKill(f, a);
                OverKill(f, b);
                break;
            case BFE_Enum_GameProgress.ROUND_OVER:
                RoundOver(f, a, b);
                break;
            case BFE_Enum_GameProgress.WINNER:
                Winner(f, a, b);
                break;
        }
    }

    // ---- before the round ----------------------------------------------------------------------

    private static void Syncing(Frame f, BFE_CharacterEntity* a, BFE_CharacterEntity* b)
    {
        var g = f.Global;
        if (!g->Game_Setup_Completed || g->Game_Progress_Counter < SyncTicks) return;
        g->Game_Time = RoundTime;
        ClearComboBreakers(f);
        Place(a, -StartX, BFE_Enum_CharacterBodyOrientation.Facing_Right);
        Place(b, StartX, BFE_Enum_CharacterBodyOrientation.Facing_Left);
        GoTo(f, BFE_Enum_GameProgress.INTRO_P1);
    }

    // On the state's first tick the fighter starts one of its two idle actions, chosen at random
    // (the other when the first is missing); the state ends once the fighter is back in Idle, or
    // at once when it has neither.
    private static void Intro(Frame f, BFE_CharacterEntity* fighter, BFE_Enum_GameProgress next)
    {
        var g = f.Global;
        if (g->Game_Setup_Completed && g->Game_Progress_Counter <= 0)
        {
            bool firstAction = f.RNG->Next() > FP._0_50;
            var first = firstAction ? BFE_Enum_Move_Index.Idle_Action_1 : BFE_Enum_Move_Index.Idle_Action_2;
            var other = firstAction ? BFE_Enum_Move_Index.Idle_Action_2 : BFE_Enum_Move_Index.Idle_Action_1;
            var pose = BFE_GameSystem_Helper.GetCharacterMove(f, fighter, (int)first)
                ?? BFE_GameSystem_Helper.GetCharacterMove(f, fighter, (int)other);
            if (pose == null)
            {
                GoTo(f, next);
                return;
            }
            BFE_GameSystem_Helper.CharacterChangeMove(f, fighter, pose, 0, BFE_Enum_MoveChain_EventCode.None, null);
            BFE_GameSystem_Helper.ExecuteCharacterChangeMove(f, fighter, BFE_Enum_MoveChain_EventCode.None);
            return;
        }
        if (IsInMove(f, fighter, BFE_Enum_Move_Index.Idle)) GoTo(f, next);
    }

    // Both fighters start the round with fresh cooldowns, counters and stocks; the stock limits
    // are the ones each fighter has (its character's, changed by its buffs).
    private static void RoundAnnouncement(Frame f, BFE_CharacterEntity* a, BFE_CharacterEntity* b)
    {
        var g = f.Global;
        ClearComboBreakers(f);
        RefreshForRound(f, a);
        RefreshForRound(f, b);
        if (g->Game_Progress_Counter >= RoundAnnouncementTicks) GoTo(f, BFE_Enum_GameProgress.READY);
    }

    private static void RefreshForRound(Frame f, BFE_CharacterEntity* c)
    {
        if (c == null) return;
        ref var m = ref c->BFE_CharacterMeter;
        m.HP_GuardBreakAmount = f.Global->Guard_Break_Amount;
        m.Skill_1.CD = FP._0;
        m.Skill_2.CD = FP._0;
        m.Skill_3.CD = FP._0;
        m.Counter_1 = 0;
        m.Counter_2 = 0;
        m.Counter_3 = 0;
        m.Skill_1.Stock = m.Skill_1.Stock_Max;
        m.Skill_2.Stock = m.Skill_2.Stock_Max;
        m.Skill_3.Stock = m.Skill_3.Stock_Max;
        m.Skill_Spec.Stock = Math.Min(m.Skill_Spec.Stock, m.Skill_Spec.Stock_Max);
    }

    // ---- the round -----------------------------------------------------------------------------

    private static void Play(Frame f, BFE_CharacterEntity* a, BFE_CharacterEntity* b)
    {
        var g = f.Global;
        if (g->Game_Time > FP._0)
        {
            g->Game_Time -= f.DeltaTime;
            if (g->Game_Time <= FP._0)
            {
                // A time-out ends the round without a knock-out.
                g->Game_Time = FP._0;
                g->Game_Progress_Playable = false;
                GoTo(f, BFE_Enum_GameProgress.ROUND_OVER);
                return;
            }
        }
        if (IsKnockedOut(a) || IsKnockedOut(b)) GoTo(f, BFE_Enum_GameProgress.KO);
    }

    private static bool IsKnockedOut(BFE_CharacterEntity* c) =>
        c != null && c->BFE_CharacterMeter.HP_Recoverable <= FP._0 && c->BFE_CharacterMeter.HP_Solid <= FP._0;

    // The downed fighter falls once it stands on the floor in a neutral move; the standing one
    // keeps acting until the knock-out has run its time.
    private static void KnockOut(Frame f, BFE_CharacterEntity* a, BFE_CharacterEntity* b)
    {
        FallWhenStanding(f, a);
        FallWhenStanding(f, b);
        if (f.Global->Game_Progress_Counter >= KnockOutTicks) GoTo(f, BFE_Enum_GameProgress.OVER_KILL);
    }

    private static void FallWhenStanding(Frame f, BFE_CharacterEntity* c)
    {
        if (!IsDown(c) || !HasMove(f, c)) return;
        if (c->BFE_CharacterVortex.Body_Position == BFE_Enum_CharacterBodyPosition.Ground || !IsGrounded(c)) return;
        if (IsInMove(f, c, BFE_Enum_Move_Index.Idle) || IsInMove(f, c, BFE_Enum_Move_Index.Defence_Pose)
            || IsInMove(f, c, BFE_Enum_Move_Index.Walk_Backward) || IsInMove(f, c, BFE_Enum_Move_Index.Walk_Forward)
            || IsInMove(f, c, BFE_Enum_Move_Index.Jump_Prepare) || IsInMove(f, c, BFE_Enum_Move_Index.Jump_Straight)
            || IsTreatedAsIdle(f, c))
            Fall(f, c);
    }

    // The round ends once the downed fighter falls from a neutral move or gets up. Both sides
    // use the same neutral moves.
    private static void OverKill(Frame f, BFE_CharacterEntity* c)
    {
        if (!IsDown(c) || !HasMove(f, c)) return;
        if (c->BFE_CharacterVortex.Body_Position != BFE_Enum_CharacterBodyPosition.Ground && IsOverKillNeutral(f, c))
        {
            Fall(f, c);
            EndRound(f);
        }
        else if (IsInMove(f, c, BFE_Enum_Move_Index.Recovery_Ground_FaceUp) || IsInMove(f, c, BFE_Enum_Move_Index.Recovery_Ground_FaceDown))
        {
            EndRound(f);
        }
    }

    private static bool IsOverKillNeutral(Frame f, BFE_CharacterEntity* c) =>
        IsInMove(f, c, BFE_Enum_Move_Index.Idle) || IsInMove(f, c, BFE_Enum_Move_Index.Defence_Pose)
        || IsInMove(f, c, BFE_Enum_Move_Index.Walk_Backward) || IsInMove(f, c, BFE_Enum_Move_Index.Walk_Forward)
        || IsInMove(f, c, BFE_Enum_Move_Index.Jump_Landing) || IsInMove(f, c, BFE_Enum_Move_Index.Jump_Prepare)
        || IsTreatedAsIdle(f, c);

    private static void Fall(Frame f, BFE_CharacterEntity* c)
    {
        BFE_GameSystem_Helper.CharacterChangeMove(f, c, BFE_Enum_Move_Index.Reaction_Fall, 0, BFE_Enum_MoveChain_EventCode.None);
        BFE_GameSystem_Helper.ExecuteCharacterChangeMove(f, c, BFE_Enum_MoveChain_EventCode.None);
    }

    private static void EndRound(Frame f)
    {
        f.Global->Game_Progress_Playable = false;
        GoTo(f, BFE_Enum_GameProgress.ROUND_OVER);
    }

    // ---- after the round -----------------------------------------------------------------------

    private static void RoundOver(Frame f, BFE_CharacterEntity* a, BFE_CharacterEntity* b)
    {
        var g = f.Global;
        BFE_GameSystem_Helper.LockCharacterInput(f, a);
        BFE_GameSystem_Helper.LockCharacterInput(f, b);

        int counter = g->Game_Progress_Counter;
        if (counter == RoundOverCleanUp)
        {
            if (a != null) BFE_GameSystem_Helper.ResetCamera(f, a, false);
            if (b != null) BFE_GameSystem_Helper.ResetCamera(f, b, false);
            BFE_GameSystem_Helper.RemoveAllProjectiles(f, BFE_Enum_CharacterTeam.Team_A);
            BFE_GameSystem_Helper.RemoveAllProjectiles(f, BFE_Enum_CharacterTeam.Team_B);
        }
        else if (counter == RoundOverWinCount)
        {
            // A freeze holds the counter here for several ticks; the wins are counted on the one
            // tick that lets it move on, so once per round.
            if (!BFE_GameSystem_Helper.IsFreezed(f)) CountWins(f, a, b);
        }
        else if (counter >= RoundOverNext && IsGrounded(a) && IsGrounded(b))
        {
            g->Game_Progress_Playable = false;
            bool decided = f.RuntimeConfig.bfe_game_mode == BFE_Enum_GameMode.Survival
                || g->Team_A_Win_Count >= WinsNeeded || g->Team_B_Win_Count >= WinsNeeded;
            if (decided)
            {
                GoTo(f, BFE_Enum_GameProgress.WINNER);
                return;
            }

            ClearComboBreakers(f);
            var it = f.GetAllBFE_CharacterEntities(false);
            while (it.Next())
            {
                var c = it.Current;
                if (c->Character_Type == BFE_Enum_CharacterType.Scene_Object) BFE_GameSystem_Helper.DeleteObject(f, c);
                else if (IsGrounded(c)) ResetForNextRound(f, c);
            }

            g->Game_Progress_Round++;
            GoTo(f, g->Game_Progress_Round switch
            {
                2 => BFE_Enum_GameProgress.ROUND_2,
                3 => BFE_Enum_GameProgress.ROUND_3,
                _ => BFE_Enum_GameProgress.WINNER,
            });
        }
    }

    // The side with more health left wins the round; equal health gives both a win.
    private static void CountWins(Frame f, BFE_CharacterEntity* a, BFE_CharacterEntity* b)
    {
        if (a == null || b == null) return;
        var g = f.Global;
        FP hpA = a->BFE_CharacterMeter.HP_Recoverable;
        FP hpB = b->BFE_CharacterMeter.HP_Recoverable;
        if (hpA >= hpB) g->Team_A_Win_Count++;
        if (hpB >= hpA) g->Team_B_Win_Count++;
    }

    private static void ResetForNextRound(Frame f, BFE_CharacterEntity* c)
    {
        var g = f.Global;
        var attack = f.GetBFE_AttackEntity(c->BFE_CharacterVortex.Attacked_By);
        if (attack != null) f.DestroyBFE_AttackEntity(attack);

        c->BFE_CharacterBodyEffect.effect_type = BFE_Enum_BodyEffectType.NONE;
        c->BFE_CharacterVortex.Being_Thread = false;
        c->BFE_CharacterVortex.Body_Position = BFE_Enum_CharacterBodyPosition.Stand;
        c->BFE_CharacterMovement.Speed = FPVector2.Zero;

        ref var input = ref c->BFE_InputBuffer;
        input.Final_Movement = BFE_Enum_MovementInput.Neutral;
        input.Final_Movement_State = BFE_Enum_InputState.None;
        input.Final_Movement_Buffer = 0;
        input.Final_Attack = BFE_Enum_AttackInput.Release;
        input.Final_Attack_State = BFE_Enum_InputState.None;
        input.Final_Attack_Buffer = 0;

        ref var m = ref c->BFE_CharacterMeter;
        m.HP_GuardBreakAmount = g->Guard_Break_Amount;
        m.HP_Solid = m.HP_Max;
        m.HP_Recoverable = m.HP_Max;
        m.Combo = 0;
        m.Combo_Damage = 0;
        m.Counter_1 = 0;
        m.Counter_2 = 0;
        m.Counter_3 = 0;

        // Queued only: the frame ticker carries the change out.
        BFE_GameSystem_Helper.CharacterChangeMove(f, c, BFE_Enum_Move_Index.Idle, 0, BFE_Enum_MoveChain_EventCode.None);

        if (c->Current_Team == BFE_Enum_CharacterTeam.Team_A) Place(c, -StartX, BFE_Enum_CharacterBodyOrientation.Facing_Right);
        else Place(c, StartX, BFE_Enum_CharacterBodyOrientation.Facing_Left);
    }

    // The side with more wins strikes its victory pose once, whenever it is first idle in this
    // state; the game ends 141 ticks after the pose starts, or 151 after the state began when
    // there is no pose. The flag in the globals keeps a winner idle again after its pose from
    // starting it anew, which would set the counter back for ever.
    private static void Winner(Frame f, BFE_CharacterEntity* a, BFE_CharacterEntity* b)
    {
        var g = f.Global;
        var winner = g->Team_A_Win_Count > g->Team_B_Win_Count ? a
            : g->Team_B_Win_Count > g->Team_A_Win_Count ? b
            : null;

        if (winner != null && !g->Victory_Pose_Started && HasMove(f, winner)
            && (IsInMove(f, winner, BFE_Enum_Move_Index.Idle) || IsTreatedAsIdle(f, winner))
            && BFE_GameSystem_Helper.GetCharacterMove(f, winner, (int)BFE_Enum_Move_Index.Victory) != null)
        {
            g->Victory_Pose_Started = true;
            g->Game_Progress_Counter = VictoryPoseCounter;
            BFE_GameSystem_Helper.CharacterChangeMove(f, winner, BFE_Enum_Move_Index.Victory, 0, BFE_Enum_MoveChain_EventCode.None);
            BFE_GameSystem_Helper.ExecuteCharacterChangeMove(f, winner, BFE_Enum_MoveChain_EventCode.None);
            winner->BFE_CharacterMovement.Auto_Correct_Orientation = false;

            // Near a wall and facing it, the winner turns round and steps away from it.
            ref var position = ref winner->Transform2D.Position;
            var facing = winner->BFE_CharacterVortex.Body_Orientation;
            if (position.X > VictoryEdge && BFE_GameSystem_Helper.IsFacingRight(facing))
            {
                winner->BFE_CharacterVortex.Body_Orientation = BFE_Enum_CharacterBodyOrientation.Facing_Left;
                position.X -= VictoryStep;
            }
            else if (position.X < -VictoryEdge && BFE_GameSystem_Helper.IsFacingLeft(facing))
            {
                winner->BFE_CharacterVortex.Body_Orientation = BFE_Enum_CharacterBodyOrientation.Facing_Right;
                position.X += VictoryStep;
            }
        }

        if (g->Game_Progress_Counter >= WinnerTicks) g->Game_Progress = BFE_Enum_GameProgress.GAME_END;
    }

    // ---- shared by every flow of this class ---------------------------------------------------

    private static void GoTo(Frame f, BFE_Enum_GameProgress state)
    {
        f.Global->Game_Progress = state;
        f.Global->Game_Progress_Counter = -1;
        f.Global->Victory_Pose_Started = false;
    }

    private static void ClearComboBreakers(Frame f)
    {
        f.Global->ComboBreaker_TeamA = 0;
        f.Global->ComboBreaker_TeamB = 0;
    }

    private static void Place(BFE_CharacterEntity* c, int x, BFE_Enum_CharacterBodyOrientation facing)
    {
        if (c == null) return;
        c->Transform2D.Position = new FPVector2(x, FP._0);
        c->BFE_CharacterVortex.Body_Orientation = facing;
    }

    private static bool IsDown(BFE_CharacterEntity* c) => c != null && c->BFE_CharacterMeter.HP_Recoverable <= FP._0;

    private static bool IsGrounded(BFE_CharacterEntity* c) =>
        c != null && c->Transform2D.Position.Y <= c->BFE_CharacterMovement.Floor_Height;

    private static bool HasMove(Frame f, BFE_CharacterEntity* c) => c != null && f.GetBFE_MoveEntity(c->Current_Move) != null;

    /// <summary>Whether the character's current move is entry <paramref name="index"/> of its move list.</summary>
    private static bool IsInMove(Frame f, BFE_CharacterEntity* c, BFE_Enum_Move_Index index)
    {
        if (c == null) return false;
        var move = f.GetBFE_MoveEntity(c->Current_Move);
        return move != null && BFE_GameSystem_Helper.IsCharacterMove(f, c, index, move->Move_Data);
    }

    private static bool IsTreatedAsIdle(Frame f, BFE_CharacterEntity* c)
    {
        if (c == null) return false;
        var move = f.GetBFE_MoveEntity(c->Current_Move);
        return move != null && f.FindAsset(move->Move_Data) is { treat_as_idle: true };
    }
}
