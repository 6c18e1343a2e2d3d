using Brackenfall.Lockstep;

namespace Brackenfall.Sim.Tests.Systems.Progress;

/// <summary>
/// A match over the frame ticker (move timing) and the match flow, with two fighters standing
/// at the start positions in Idle. The idle actions last <see cref="PoseFrames"/> frames, the
/// victory pose <see cref="VictoryFrames"/> (shorter than the wait for the end of the game), and
/// a fall is followed by getting up from the floor.
/// </summary>
internal sealed unsafe class MatchScene : IDisposable
{
    public const int PoseFrames = 40;
    public const int VictoryFrames = 30;

    public MatchScene(BFE_Enum_GameMode mode = BFE_Enum_GameMode.BF)
    {
        Fx = new FightFixture(fx =>
        {
            fx.Config.bfe_game_mode = mode;
            fx.Standard(BFE_Enum_Move_Index.Idle_Action_1).move_duration = PoseFrames;
            fx.Standard(BFE_Enum_Move_Index.Idle_Action_2).move_duration = PoseFrames;
            fx.Standard(BFE_Enum_Move_Index.Victory).move_duration = VictoryFrames;
            fx.Standard(BFE_Enum_Move_Index.Reaction_Fall).move_next.change_to_default_move = BFE_Enum_Move_Index.Recovery_Ground_FaceUp;
        }, new BFE_GameSystem_FrameTicker(), Controller);
    }

    public FightFixture Fx { get; }
    public BFE_GameSystem_ProgressController Controller { get; } = new();
    public EntityRefBFE_CharacterEntity A { get; private set; }
    public EntityRefBFE_CharacterEntity B { get; private set; }

    public _globals_* G => Fx.Frame.Global;
    public BFE_Enum_GameProgress State => G->Game_Progress;

    public BFE_CharacterEntity* Get(EntityRefBFE_CharacterEntity c) => Fx.Get(c);

    /// <summary>
    /// Puts the fighters in (on the first call) and the match in <paramref name="state"/> as if
    /// it had changed to it in the tick before; <paramref name="also"/> runs in the same tick,
    /// before the systems.
    /// </summary>
    public void Begin(BFE_Enum_GameProgress state, Action<Frame>? also = null)
    {
        Fx.Tick(f =>
        {
            var g = f.Global;
            if (A == default)
            {
                A = Fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_A, -6, BFE_Enum_CharacterBodyOrientation.Facing_Right);
                B = Fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_B, 6, BFE_Enum_CharacterBodyOrientation.Facing_Left);
                g->team_A_character_ref = A;
                g->team_B_character_ref = B;
                g->Game_Setup_Completed = true;
                g->Guard_Break_Amount = 150;
                g->Game_Progress_Round = 1;
                g->Team_A_Win_Count = 0;
                g->Team_B_Win_Count = 0;
                g->Game_Time = FP._0;
            }
            g->Game_Progress = state;
            g->Game_Progress_Counter = 0;
            g->Game_Progress_Playable = state >= BFE_Enum_GameProgress.PLAY && state <= BFE_Enum_GameProgress.OVER_KILL;
            also?.Invoke(f);
        });
    }

    /// <summary>Simulates one tick; <paramref name="inTick"/> runs before the systems.</summary>
    public void Tick(Action<Frame>? inTick = null) => Fx.Tick(inTick);

    /// <summary>Ticks while the match stays in <paramref name="state"/> (at most <paramref name="limit"/> ticks); returns how many.</summary>
    public int TicksIn(BFE_Enum_GameProgress state, int limit = 1000)
    {
        int n = 0;
        while (State == state && n < limit)
        {
            Tick();
            n++;
        }
        return n;
    }

    public static void KnockOut(BFE_CharacterEntity* c)
    {
        c->BFE_CharacterMeter.HP_Recoverable = FP._0;
        c->BFE_CharacterMeter.HP_Solid = FP._0;
    }

    /// <summary>Whether the character's current move is entry <paramref name="index"/> of the fixture's move list.</summary>
    public bool IsIn(EntityRefBFE_CharacterEntity c, BFE_Enum_Move_Index index) => Fx.CurrentMove(c) == Fx.Standard(index);

    public void Dispose() => Fx.Dispose();
}
