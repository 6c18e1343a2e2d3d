using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Assets;
using Brackenfall.Sim.Tests.Model;

namespace Brackenfall.Sim.Tests;

/// <summary>
/// A fight frame for system tests, in one of two set-ups. Built in code (the first constructor):
/// one character asset whose 45 standard moves are empty 100-frame moves named after their index
/// (a test may replace any entry), the globals of a running round (hold threshold 16, clock
/// running, playable), and two players whose settings have arrived; characters are placed by
/// hand inside a tick. Over <see cref="FightContent"/> (the second): the real set-up and
/// entity-manager systems with a script slot on either side of the entity manager and a
/// stand-in for the frame ticker's move advance; players join through <see cref="Send"/>.
/// Either way buttons are held per tick for players 0 and 1, ticks are verified ticks 1, 2, 3...,
/// and a failure inside a tick is thrown to the test (see <see cref="TestTick"/>).
/// </summary>
internal sealed unsafe class FightFixture : IDisposable
{
    private static int _guids;

    private readonly TickInputs _inputs;
    private readonly Dictionary<int, byte[]> _payloads = new();
    private readonly BFE_CharacterData? _character;
    private readonly FightContent? _content;

    public FightFixture(Action<FightFixture>? build = null, params SystemBase[] systems)
    {
        Db = new AssetDB();
        Config = new RuntimeConfig { Seed = 5, bfe_game_mode = BFE_Enum_GameMode.BF };
        Session = new SessionConfig { PlayerCount = 2 };
        _inputs = new TickInputs(Session.PlayerCount, Input.SIZE);
        for (int i = 0; i <= (int)BFE_Enum_Move_Index.Activation; i++)
            StandardMoves.Add(Move(((BFE_Enum_Move_Index)i).ToString()));
        _character = Add(new BFE_CharacterData { HP_Max = 1000, SP_Max = 100 });
        foreach (var move in StandardMoves) _character.character_move_list.Add(Link<BFE_MoveDataLink>(move));
        build?.Invoke(this);
        Db.Freeze();

        Systems = [Script, .. systems];
        Simulator = new Simulator(Systems);
        Frame = new Frame(Systems, Session, Config, FP._1 / 60, 60, null, Db);
        JoinPlayers();
        Tick(f =>
        {
            var g = f.Global;
            g->Input_Sensitivity = 16;
            g->Game_Time = 99;
            g->Game_Progress = BFE_Enum_GameProgress.PLAY;
            g->Game_Progress_Playable = true;
        });
    }

    /// <summary>The set-up and entity manager over <paramref name="content"/>: <see cref="Script"/> runs before the entity manager, <see cref="After"/> after it.</summary>
    public FightFixture(FightContent content, BFE_Enum_GameMode mode = BFE_Enum_GameMode.Test_Scene, int players = 2)
    {
        _content = content;
        Db = content.Db.IsFrozen ? content.Db : content.Build();
        Config = new RuntimeConfig { Seed = 11, statium_width = 22, distance_max = 20, bfe_game_mode = mode };
        Session = new SessionConfig { PlayerCount = players };
        _inputs = new TickInputs(players, Input.SIZE);
        Init = new BFE_GameSystem_Init();
        EntityManager = new BFE_GameSystem_EntityManager();
        After = new ScriptSystem();
        Systems = [Init, Script, EntityManager, After, new MoveAdvance()];
        Simulator = new Simulator(Systems);
        Frame = new Frame(Systems, Session, Config, FP._1 / 60, 60, null, Db);
        Simulator.Start(Frame, 0);
    }

    public AssetDB Db { get; }
    public RuntimeConfig Config { get; }
    public SessionConfig Session { get; }
    public List<BFE_MoveData> StandardMoves { get; } = new();

    /// <summary>The character asset built in code.</summary>
    public BFE_CharacterData Character => _character ?? throw new InvalidOperationException("this fixture plays content; its characters are the content's");

    /// <summary>The content the fixture plays.</summary>
    public FightContent Content => _content ?? throw new InvalidOperationException("this fixture was built in code; it plays no content");

    /// <summary>The first script slot of the schedule.</summary>
    public ScriptSystem Script { get; } = new();

    /// <summary>The script slot after the entity manager, where the trigger and collision systems run; only over content.</summary>
    public ScriptSystem? After { get; }

    public BFE_GameSystem_Init? Init { get; }
    public BFE_GameSystem_EntityManager? EntityManager { get; }
    public SystemBase[] Systems { get; }
    public Simulator Simulator { get; }
    public Frame Frame { get; }

    public BFE_MoveData Standard(BFE_Enum_Move_Index index) => StandardMoves[(int)index];

    // ---- building assets (before the database is frozen) --------------------------------------

    public T Add<T>(T asset) where T : AssetObject
    {
        if (string.IsNullOrEmpty(asset.Guid)) asset.Guid = $"00000000-0000-4000-8000-{Interlocked.Increment(ref _guids):x12}";
        Db.Add(asset);
        return asset;
    }

    public TLink Link<TLink>(AssetObject asset) where TLink : struct, IAssetLink<TLink> => TLink.Create(asset.Guid, Db);

    /// <summary>A move of <paramref name="duration"/> frames running <paramref name="records"/> (added to the database).</summary>
    public BFE_MoveData Move(string name, int duration, params BFE_MoveFrameData[] records)
    {
        var move = Add(new BFE_MoveData { move_name = name, move_duration = duration });
        foreach (var record in records)
        {
            if (record.Database == null) Add(record);
            move.move_frame_data.Add(Link<BFE_MoveFrameDataLink>(record));
        }
        return move;
    }

    public BFE_MoveData Move(string name, params BFE_MoveFrameData[] records) => Move(name, 100, records);

    /// <summary>Makes <paramref name="move"/> the character's entry <paramref name="index"/>.</summary>
    public void SetStandard(BFE_Enum_Move_Index index, BFE_MoveData move)
    {
        StandardMoves[(int)index] = move;
        Character.character_move_list[(int)index] = Link<BFE_MoveDataLink>(move);
    }

    /// <summary>A condition added to the database, and its link.</summary>
    public BFE_ConditionLink Condition(BFE_Condition condition) => Link<BFE_ConditionLink>(Add(condition));

    // ---- ticking -------------------------------------------------------------------------------

    /// <summary>
    /// Simulates the next tick with the given buttons held by players 0 and 1 (names of
    /// <see cref="Input"/>'s buttons joined by '+') and the settings sent since the last tick,
    /// running <paramref name="inTick"/> in the first script slot and <paramref name="after"/>
    /// after the entity manager.
    /// </summary>
    public void Tick(Action<Frame>? inTick = null, string p0 = "", string p1 = "", Action<Frame>? after = null)
    {
        _inputs.Clear();
        Hold(ref _inputs.Input<Input>(0), p0);
        Hold(ref _inputs.Input<Input>(1), p1);
        foreach (var (player, payload) in _payloads) _inputs.SetPlayerData(player, payload);
        _payloads.Clear();
        if (After == null)
        {
            if (after != null) throw new InvalidOperationException("this fixture has no slot after the entity manager");
            TestTick.Run(Simulator, Frame, _inputs, (Script, inTick));
        }
        else
        {
            TestTick.Run(Simulator, Frame, _inputs, (Script, inTick), (After, after));
        }
    }

    public void Ticks(int n)
    {
        for (int i = 0; i < n; i++) Tick();
    }

    /// <summary>Marks the named buttons of a record down for the tick <paramref name="tick"/> (0: a received record).</summary>
    public static void Hold(ref Input input, string buttons, int tick = 0)
    {
        foreach (var name in buttons.Split('+', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            ref var button = ref input[ButtonIndex(name)];
            if (tick == 0) button._frameDown = 1;
            else if (!button.IsDown) button.Update(tick, true);
        }
    }

    public static int ButtonIndex(string name) =>
        typeof(Input).GetField(name + "_Index")?.GetRawConstantValue() is int index
            ? index
            : throw new ArgumentException($"No button {name}", nameof(name));

    // ---- players and characters ----------------------------------------------------------------

    /// <summary>The settings object of player <paramref name="player"/> as the frame holds it.</summary>
    public RuntimePlayer Player(int player) => Frame.GetPlayerData(player) ?? throw new InvalidOperationException($"Player {player} has no settings");

    private void JoinPlayers()
    {
        for (int p = 0; p < 2; p++)
            _payloads[p] = [.. RuntimePlayer.ToByteArray(new RuntimePlayer { Team = (BFE_Enum_CharacterTeam)p }), .. BitConverter.GetBytes(p + 1)];
        Tick();
    }

    /// <summary>Sends <paramref name="settings"/> for <paramref name="player"/> (as actor 100 + player) with the next tick.</summary>
    public void Send(int player, RuntimePlayer settings) =>
        _payloads[player] = [.. RuntimePlayer.ToByteArray(settings), .. BitConverter.GetBytes(100 + player)];

    public static RuntimePlayer Fighter(BFE_Enum_CharacterTeam team, BFE_CharacterData data, BFE_Enum_CharacterType type = BFE_Enum_CharacterType.Player_Character) =>
        new() { Team = team, Type = type, Character_Data = FightContent.Link(data) };

    /// <summary>
    /// A character in play with full health (1000), standing, in <paramref name="move"/> (default
    /// <c>Idle</c>) at local frame 0. Fighters of teams A and B belong to players 0 and 1.
    /// </summary>
    public EntityRefBFE_CharacterEntity AddCharacter(
        Frame f,
        BFE_Enum_CharacterTeam team = BFE_Enum_CharacterTeam.Team_A,
        int x = 0,
        BFE_Enum_CharacterBodyOrientation facing = BFE_Enum_CharacterBodyOrientation.Facing_Right,
        BFE_Enum_CharacterType type = BFE_Enum_CharacterType.Player_Character,
        BFE_MoveData? move = null)
    {
        var c = f.CreateBFE_CharacterEntity();
        c->Character_Type = type;
        c->Current_Team = team;
        c->Character_Data = AssetRefBFE_CharacterData.Of(Character);
        if (type != BFE_Enum_CharacterType.Scene_Object && team is BFE_Enum_CharacterTeam.Team_A or BFE_Enum_CharacterTeam.Team_B)
            c->Player = (int)team;
        c->Transform2D.Position = new FPVector2(x, 0);
        c->BFE_CharacterVortex.Body_Orientation = facing;
        ref var meter = ref c->BFE_CharacterMeter;
        meter.HP_Max = 1000;
        meter.HP_Solid = 1000;
        meter.HP_Recoverable = 1000;
        meter.SP_Max = 100;
        var self = c->EntityRef;
        SetMove(f, self, move ?? Standard(BFE_Enum_Move_Index.Idle), 0);
        return self;
    }

    /// <summary>Gives the character a fresh move entity of <paramref name="move"/>, running no hook.</summary>
    public static void SetMove(Frame f, EntityRefBFE_CharacterEntity character, BFE_MoveData move, int localFrame)
    {
        var m = f.CreateBFE_MoveEntity();
        m->Owner = character;
        m->Move_Data = AssetRefBFE_MoveData.Of(move);
        m->Local_Frame = localFrame;
        m->Start_On_Frame = f.Number;
        f.GetBFE_CharacterEntity(character)->Current_Move = m->EntityRef;
    }

    /// <summary>Sets the local frame of the character's current move.</summary>
    public static void SetLocalFrame(Frame f, EntityRefBFE_CharacterEntity character, int localFrame) =>
        f.GetBFE_MoveEntity(f.GetBFE_CharacterEntity(character)->Current_Move)->Local_Frame = localFrame;

    public BFE_CharacterEntity* Get(EntityRefBFE_CharacterEntity c) => Frame.GetBFE_CharacterEntity(c);

    /// <summary>The move data of the character's current move.</summary>
    public BFE_MoveData? CurrentMove(EntityRefBFE_CharacterEntity c)
    {
        var m = Frame.GetBFE_MoveEntity(Get(c)->Current_Move);
        return m == null ? null : Frame.FindAsset(m->Move_Data);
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

    public static int Count<T>(EntityIterator<T> iterator) where T : unmanaged, IEntityPoolMember<T>
    {
        int n = 0;
        while (iterator.Next()) n++;
        return n;
    }

    public void Dispose() => Frame.Free();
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
