using System.Runtime.InteropServices;
using Brackenfall.Lockstep;

namespace Brackenfall.Sim.Tests;

/// <summary>
/// A local fight of two roster fighters over the whole tick schedule, with the buttons each
/// player holds set by the test between ticks. Player 1 (team A) starts on the left facing right.
/// </summary>
internal sealed unsafe class RosterFight : IDisposable
{
    private readonly Buttons _buttons = new();

    private sealed class Buttons : IInputProvider
    {
        public readonly int[] Held = new int[2];

        public void PollInput(int tick, int player, Span<byte> record, out int flags)
        {
            flags = 0;
            Input input = default;
            for (int i = 0; i < Input.ButtonCount; i++)
                if ((Held[player] & (1 << i)) != 0) input[i].Update(tick, down: true);
            MemoryMarshal.Write(record, in input);
        }
    }

    public RosterFight(string p1 = "_c01", string p2 = "_c02", int seed = 3, string? moveset1 = null)
    {
        var config = new RuntimeConfig { Seed = seed, statium_width = 22, statium_height = 5, distance_max = 20, bfe_game_mode = BFE_Enum_GameMode.BF };
        Session = new LocalSession(new FightGameFactory(RosterContent.Db), RuntimeConfig.ToByteArray(config), new SessionConfig { PlayerCount = 2 }, record: false);
        Session.SetPlayerData(0, RuntimePlayer.ToByteArray(new RuntimePlayer
        {
            Team = BFE_Enum_CharacterTeam.Team_A, Character_Data = new BFE_CharacterDataLink(RosterContent.Fighters[p1]), Moveset_Setting = moveset1,
        }), 1);
        Session.SetPlayerData(1, RuntimePlayer.ToByteArray(new RuntimePlayer
        {
            Team = BFE_Enum_CharacterTeam.Team_B, Character_Data = new BFE_CharacterDataLink(RosterContent.Fighters[p2]),
        }), 2);
        Session.SetInputProvider(0, _buttons);
        Session.SetInputProvider(1, _buttons);
        Session.Start();
    }

    public LocalSession Session { get; }

    public Frame Frame => (Frame)Session.FrameCurrent!;

    public void Dispose() => Session.Dispose();

    /// <summary>Holds exactly these buttons for <paramref name="player"/> (0 or 1) from the next tick on.</summary>
    public void Hold(int player, params int[] buttons) => _buttons.Held[player] = buttons.Aggregate(0, (mask, b) => mask | (1 << b));

    public void Release(int player) => _buttons.Held[player] = 0;

    public void Step(int ticks = 1)
    {
        for (int i = 0; i < ticks; i++) Session.Step();
    }

    /// <summary>Steps until the round is being played.</summary>
    public void UntilPlay()
    {
        while (Frame.Global->Game_Progress != BFE_Enum_GameProgress.PLAY && Session.Tick < 2000) Step();
        Assert.Equal(BFE_Enum_GameProgress.PLAY, Frame.Global->Game_Progress);
    }

    /// <summary>Steps (at most <paramref name="limit"/> ticks) until the condition holds; false when it never did.</summary>
    public bool Until(Func<bool> condition, int limit)
    {
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public BFE_CharacterEntity* Fighter(int player)
    {
        var it = Frame.GetAllBFE_CharacterEntities(false);
        while (it.Next())
            if (it.Current->Player == (PlayerRef)player && it.Current->Character_Type != BFE_Enum_CharacterType.Scene_Object) return it.Current;
        throw new InvalidOperationException($"player {player} has no fighter");
    }

    public string Move(int player) => MoveOf(Fighter(player));

    public string MoveOf(BFE_CharacterEntity* c) => Frame.FindAsset(Frame.GetBFE_MoveEntity(c->Current_Move)->Move_Data)!.move_name!;

    public FP X(int player) => Fighter(player)->Transform2D.Position.X;

    public FP Y(int player) => Fighter(player)->Transform2D.Position.Y;

    public FP Health(int player) => Fighter(player)->BFE_CharacterMeter.HP_Recoverable;

    public int Objects()
    {
        int n = 0;
        var it = Frame.GetAllBFE_CharacterEntities(false);
        while (it.Next()) if (it.Current->Character_Type == BFE_Enum_CharacterType.Scene_Object) n++;
        return n;
    }

    /// <summary>Every move <paramref name="player"/> is in over the next <paramref name="ticks"/> ticks, in order, without repeats.</summary>
    public List<string> MovesOver(int player, int ticks)
    {
        var moves = new List<string>();
        for (int i = 0; i < ticks; i++)
        {
            Step();
            string move = Move(player);
            if (moves.Count == 0 || moves[^1] != move) moves.Add(move);
        }
        return moves;
    }

    /// <summary>Player 1 walks forward until it stands within <paramref name="distance"/> of player 2, then lets go.</summary>
    public void CloseIn(FP distance)
    {
        Hold(0, Input.Right_Index);
        Assert.True(Until(() => X(1) - X(0) < distance, 600), "player 1 never reached player 2");
        Release(0);
        Step(3);
    }
}
