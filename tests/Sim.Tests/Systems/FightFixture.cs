using Brackenfall.Lockstep;

namespace Brackenfall.Sim.Tests.Systems;

/// <summary>
/// A fight session over the set-up and entity-manager systems, with two script slots a test
/// fills per tick (one before the entity manager, one after it, where the trigger and collision
/// systems run) and a stand-in for the frame ticker's move advance. Ticks are verified ticks 1, 2, 3...
/// </summary>
internal sealed unsafe class FightFixture : IDisposable
{
    private readonly Dictionary<int, byte[]> _payloads = new();

    public FightFixture(FightContent content, BFE_Enum_GameMode mode = BFE_Enum_GameMode.Test_Scene, int players = 2)
    {
        Content = content;
        Db = content.Db.IsFrozen ? content.Db : content.Build();
        Config = new RuntimeConfig { Seed = 11, statium_width = 22, distance_max = 20, bfe_game_mode = mode };
        Session = new SessionConfig { PlayerCount = players };
        Systems = [Init, Before, EntityManager, After, Ticker];
        Simulator = new Simulator(Systems);
        Frame = new Frame(Systems, Session, Config, FP._1 / 60, 60, null, Db);
        Simulator.Start(Frame, 0);
    }

    public FightContent Content { get; }
    public Lockstep.Assets.AssetDB Db { get; }
    public RuntimeConfig Config { get; }
    public SessionConfig Session { get; }
    public BFE_GameSystem_Init Init { get; } = new();
    public TickScript Before { get; } = new();
    public BFE_GameSystem_EntityManager EntityManager { get; } = new();
    public TickScript After { get; } = new();
    public MoveAdvance Ticker { get; } = new();
    public SystemBase[] Systems { get; }
    public Simulator Simulator { get; }
    public Frame Frame { get; }

    /// <summary>Sends <paramref name="settings"/> for <paramref name="player"/> with the next tick.</summary>
    public void Send(int player, RuntimePlayer settings)
    {
        var bytes = RuntimePlayer.ToByteArray(settings);
        var payload = new byte[bytes.Length + 4];
        bytes.CopyTo(payload, 0);
        BitConverter.TryWriteBytes(payload.AsSpan(bytes.Length), 100 + player);
        _payloads[player] = payload;
    }

    public static RuntimePlayer Fighter(BFE_Enum_CharacterTeam team, BFE_CharacterData data, BFE_Enum_CharacterType type = BFE_Enum_CharacterType.Player_Character) =>
        new() { Team = team, Type = type, Character_Data = FightContent.Link(data) };

    /// <summary>Simulates the next tick; <paramref name="before"/> runs before the entity manager, <paramref name="after"/> after it.</summary>
    public void Tick(Action<Frame>? before = null, Action<Frame>? after = null)
    {
        TickInputs? inputs = null;
        if (_payloads.Count > 0)
        {
            inputs = new TickInputs(Session.PlayerCount, Input.SIZE);
            foreach (var (player, payload) in _payloads) inputs.SetPlayerData(player, payload);
            _payloads.Clear();
        }
        Before.Next = before;
        After.Next = after;
        Frame.Reset();
        Simulator.Simulate(Frame, Frame.Number + 1, true, inputs);
    }

    public void Ticks(int n)
    {
        for (int i = 0; i < n; i++) Tick();
    }

    /// <summary>The live character of a player, or null.</summary>
    public BFE_CharacterEntity* FighterOf(int player)
    {
        var it = Frame.GetAllBFE_CharacterEntities(false);
        while (it.Next())
            if (it.Current->Player == (PlayerRef)player && it.Current->Character_Type != BFE_Enum_CharacterType.Scene_Object) return it.Current;
        return null;
    }

    public int Count(BFE_Enum_CharacterType type)
    {
        int n = 0;
        var it = Frame.GetAllBFE_CharacterEntities(false);
        while (it.Next()) if (it.Current->Character_Type == type) n++;
        return n;
    }

    public BFE_MoveEntity* MoveOf(BFE_CharacterEntity* c) => Frame.GetBFE_MoveEntity(c->Current_Move);

    public BFE_MoveData? MoveDataOf(BFE_CharacterEntity* c) => Frame.FindAsset(MoveOf(c)->Move_Data);

    /// <summary>The events of type <typeparamref name="T"/> raised in the last tick, oldest first.</summary>
    public List<T> Events<T>() where T : EventBase
    {
        var list = new List<T>();
        for (var e = Frame.EventHead; e != null; e = e.Tail)
            if (e is T t) list.Add(t);
        list.Reverse();
        return list;
    }

    public void Dispose() => Frame.Free();
}

/// <summary>Runs whatever a test hands it inside the next tick.</summary>
internal sealed class TickScript : SystemBase<Frame>
{
    public Action<Frame>? Next { get; set; }

    public override void Update(Frame f)
    {
        var next = Next;
        Next = null;
        next?.Invoke(f);
    }
}

/// <summary>
/// The frame ticker's move timing: every unfrozen character's move advances one frame, except
/// in the tick its move entity was made, then a queued change is carried out.
/// </summary>
internal sealed unsafe class MoveAdvance : SystemBase<Frame>
{
    public override void Update(Frame f)
    {
        var it = f.GetAllBFE_CharacterEntities(false);
        while (it.Next())
        {
            var c = it.Current;
            if (BFE_GameSystem_Helper.IsCharacterFreezed(f, c)) continue;
            var move = f.GetBFE_MoveEntity(c->Current_Move);
            if (move != null && move->Start_On_Frame != f.Number) move->Local_Frame++;
            if (c->BFE_CharacterVortex.Next_Move_Data.IsValid)
                BFE_GameSystem_Helper.ExecuteCharacterChangeMove(f, c, BFE_Enum_MoveChain_EventCode.None);
        }
    }
}
