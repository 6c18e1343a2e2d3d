using System.Runtime.ExceptionServices;
using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Assets;
using Brackenfall.Sim.Tests.Model;

namespace Brackenfall.Sim.Tests.Fixtures;

/// <summary>
/// A fight frame with an asset database built in code: one character asset whose 45 standard
/// moves are empty 100-frame moves named after their index (a test may replace any entry), the
/// globals of a running round (hold threshold 16, clock running, playable), and two players
/// whose settings have arrived. Characters are placed by hand inside a tick; buttons are held
/// per tick for players 0 and 1.
/// </summary>
internal sealed unsafe class FightFixture : IDisposable
{
    private static int _guids;

    private readonly TickInputs _inputs = new(2, Input.SIZE);

    public FightFixture(Action<FightFixture>? build = null, params SystemBase[] systems)
    {
        for (int i = 0; i <= (int)BFE_Enum_Move_Index.Activation; i++)
            StandardMoves.Add(Move(((BFE_Enum_Move_Index)i).ToString()));
        Character = Add(new BFE_CharacterData { HP_Max = 1000, SP_Max = 100 });
        foreach (var move in StandardMoves) Character.character_move_list.Add(Link<BFE_MoveDataLink>(move));
        build?.Invoke(this);
        Db.Freeze();

        Systems = [Script, .. systems];
        Simulator = new Simulator(Systems);
        Frame = new Frame(Systems, new SessionConfig { PlayerCount = 2 }, Config, FP._1 / 60, 60, null, Db);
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

    public AssetDB Db { get; } = new();
    public List<BFE_MoveData> StandardMoves { get; } = new();
    public BFE_CharacterData Character { get; }
    public ScriptSystem Script { get; } = new();
    public SystemBase[] Systems { get; }
    public Simulator Simulator { get; }
    public RuntimeConfig Config { get; } = new() { Seed = 5, bfe_game_mode = BFE_Enum_GameMode.BF };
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
    /// <see cref="Input"/>'s buttons joined by '+'), running <paramref name="inTick"/> before the
    /// fixture's systems.
    /// </summary>
    /// <remarks>
    /// The simulator logs a system's exception and goes on; here a failure inside the tick (an
    /// assertion in <paramref name="inTick"/> included) is thrown to the test after the tick.
    /// </remarks>
    public void Tick(Action<Frame>? inTick = null, string p0 = "", string p1 = "")
    {
        _inputs.Clear();
        Hold(ref _inputs.Input<Input>(0), p0);
        Hold(ref _inputs.Input<Input>(1), p1);
        Simulate(inTick);
    }

    private void Simulate(Action<Frame>? inTick)
    {
        Exception? failure = null;
        Script.Next = inTick == null ? null : f =>
        {
            try
            {
                inTick(f);
            }
            catch (Exception e)
            {
                failure = e;
            }
        };
        Frame.Reset();
        using (var log = Log.Capture())
        {
            Simulator.Simulate(Frame, Frame.Number + 1, true, _inputs);
            if (failure != null) ExceptionDispatchInfo.Throw(failure);
            var thrown = log.Entries.FirstOrDefault(e => e.Level == LogLevel.Exception);
            if (thrown.Message != null) throw new InvalidOperationException(thrown.Message);
        }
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
        _inputs.Clear();
        for (int p = 0; p < 2; p++)
        {
            var payload = RuntimePlayer.ToByteArray(new RuntimePlayer { Team = (BFE_Enum_CharacterTeam)p });
            _inputs.SetPlayerData(p, [.. payload, .. BitConverter.GetBytes(p + 1)]);
        }
        Simulate(null);
    }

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

    public static int Count<T>(EntityIterator<T> iterator) where T : unmanaged, IEntityPoolMember<T>
    {
        int n = 0;
        while (iterator.Next()) n++;
        return n;
    }

    public void Dispose() => Frame.Free();
}
