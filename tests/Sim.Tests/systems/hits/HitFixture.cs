using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Assets;
using Brackenfall.Sim.Tests.Model;

namespace Brackenfall.Sim.Tests.Systems.Hits;

/// <summary>
/// A frame with an asset database for box and hit tests: one character asset whose 45 standard
/// moves are empty moves named after their index, plus whatever records and moves a test adds
/// through the builder. Characters are placed by hand; <see cref="EnterMove"/> starts a move
/// the way a move change does (begin hooks and forced boxes for the records covering the frame).
/// </summary>
internal sealed unsafe class HitFixture : IDisposable
{
    private static int _guids;

    private readonly List<SystemBase> _systems = new();

    public HitFixture(Action<Builder>? build = null, params SystemBase[] systems)
    {
        var builder = new Builder(Db);
        for (int i = 0; i <= (int)BFE_Enum_Move_Index.Activation; i++)
            StandardMoves.Add(builder.Move(((BFE_Enum_Move_Index)i).ToString()));
        Character = builder.Add(new BFE_CharacterData { HP_Max = 1000, SP_Max = 1000 });
        foreach (var move in StandardMoves) Character.character_move_list.Add(builder.Link<BFE_MoveDataLink>(move));
        build?.Invoke(builder);
        Db.Freeze();

        Systems = [Script, .. systems];
        Simulator = new Simulator(Systems);
        Frame = new Frame(Systems, new SessionConfig { PlayerCount = 2 }, Config, FP._1 / 60, 60, null, Db);
    }

    public AssetDB Db { get; } = new();
    public List<BFE_MoveData> StandardMoves { get; } = new();
    public BFE_CharacterData Character { get; }
    public ScriptSystem Script { get; } = new();
    public SystemBase[] Systems { get; }
    public Simulator Simulator { get; }
    public RuntimeConfig Config { get; } = new() { Seed = 11, bfe_game_mode = BFE_Enum_GameMode.BF };
    public Frame Frame { get; }

    public BFE_MoveData Standard(BFE_Enum_Move_Index index) => StandardMoves[(int)index];

    /// <summary>
    /// Simulates the next tick, running <paramref name="inTick"/> before the fixture's systems; a
    /// failure inside the tick is thrown to the test.
    /// </summary>
    public void Tick(Action<Frame>? inTick = null, TickInputs? inputs = null) => TestTick.Run(Simulator, Frame, inputs, (Script, inTick));

    /// <summary>Delivers settings for players 0 and 1 so that <see cref="Frame.GetPlayerData"/> finds them.</summary>
    public void JoinPlayers()
    {
        var inputs = new TickInputs(2, Input.SIZE);
        for (int p = 0; p < 2; p++)
        {
            var payload = RuntimePlayer.ToByteArray(new RuntimePlayer { Team = (BFE_Enum_CharacterTeam)p });
            inputs.SetPlayerData(p, [.. payload, .. BitConverter.GetBytes(p + 1)]);
        }
        Tick(inputs: inputs);
    }

    /// <summary>
    /// A character in play: full health of 1000, guard-break threshold 150, standing, in
    /// <paramref name="move"/> (default <c>Idle</c>) at local frame 0. Fighters of team A and B are
    /// players 0 and 1.
    /// </summary>
    public EntityRefBFE_CharacterEntity AddCharacter(
        Frame f,
        BFE_Enum_CharacterTeam team,
        int x,
        BFE_Enum_CharacterBodyOrientation facing,
        BFE_MoveData? move = null,
        BFE_Enum_CharacterType type = BFE_Enum_CharacterType.Player_Character)
    {
        var c = f.CreateBFE_CharacterEntity();
        c->Character_Type = type;
        c->Current_Team = team;
        c->Character_Data = AssetRefBFE_CharacterData.Of(Character);
        if (type != BFE_Enum_CharacterType.Scene_Object && team is BFE_Enum_CharacterTeam.Team_A or BFE_Enum_CharacterTeam.Team_B)
            c->Player = (int)team;
        c->Transform2D.Position = new FPVector2(x, 0);
        c->BFE_CharacterVortex.Body_Orientation = facing;
        c->BFE_CharacterVortex.Body_Position = BFE_Enum_CharacterBodyPosition.Stand;
        ref var meter = ref c->BFE_CharacterMeter;
        meter.HP_Max = 1000;
        meter.HP_Solid = 1000;
        meter.HP_Recoverable = 1000;
        meter.HP_GuardBreakAmount = 150;
        meter.SP_Max = 1000;
        var self = c->EntityRef;
        SetMove(f, self, move ?? Standard(BFE_Enum_Move_Index.Idle), 0);
        return self;
    }

    /// <summary>Gives the character a fresh move entity of <paramref name="move"/>, running no hook.</summary>
    public static void SetMove(Frame f, EntityRefBFE_CharacterEntity character, BFE_MoveData move, int localFrame) =>
        FightFixture.SetMove(f, character, move, localFrame);

    /// <summary>Starts <paramref name="move"/> at <paramref name="localFrame"/> as a move change does.</summary>
    public static void EnterMove(Frame f, EntityRefBFE_CharacterEntity character, BFE_MoveData move, int localFrame = 0)
    {
        SetMove(f, character, move, localFrame);
        foreach (var link in move.move_frame_data)
        {
            var record = link.Instance!;
            if (localFrame < record.Frame_Begin_Int || localFrame > record.Frame_End_Int) continue;
            record.OnFrameBegin(f, character);
            if (record is BFE_MoveFrameData_HitBox box) box.OnCreateHitboxEntity(f, localFrame, character, true);
        }
    }

    public static BFE_CharacterEntity* Get(Frame f, EntityRefBFE_CharacterEntity c) => f.GetBFE_CharacterEntity(c);

    /// <summary>The effect events of the last tick, in the order they were raised.</summary>
    public List<EventBFE_Effect> Effects()
    {
        var list = new List<EventBFE_Effect>();
        for (var e = Frame.EventHead; e != null; e = e.Tail)
            if (e is EventBFE_Effect effect) list.Add(effect);
        list.Reverse();
        return list;
    }

    /// <summary>Requests destruction of every box of <paramref name="owner"/>.</summary>
    public static void ClearBoxes(Frame f, EntityRefBFE_CharacterEntity owner)
    {
        var hits = f.GetAllBFE_HitboxEntity_Hits(false);
        while (hits.Next()) if (hits.Current->Signature.Owner == owner) f.DestroyBFE_HitboxEntity_Hit(hits.Current);
        var hurts = f.GetAllBFE_HitboxEntity_Hurts(false);
        while (hurts.Next()) if (hurts.Current->Signature.Owner == owner) f.DestroyBFE_HitboxEntity_Hurt(hurts.Current);
        var threats = f.GetAllBFE_HitboxEntity_Threads(false);
        while (threats.Next()) if (threats.Current->Signature.Owner == owner) f.DestroyBFE_HitboxEntity_Thread(threats.Current);
    }

    public static int Count<T>(EntityIterator<T> iterator) where T : unmanaged, IEntityPoolMember<T>
    {
        int n = 0;
        while (iterator.Next()) n++;
        return n;
    }

    public void Dispose() => Frame.Free();

    /// <summary>Adds assets to the fixture's database before it is frozen.</summary>
    internal sealed class Builder(AssetDB db)
    {
        public AssetDB Db => db;

        public T Add<T>(T asset) where T : AssetObject
        {
            if (string.IsNullOrEmpty(asset.Guid)) asset.Guid = $"00000000-0000-4000-8000-{Interlocked.Increment(ref _guids):x12}";
            db.Add(asset);
            return asset;
        }

        public TLink Link<TLink>(AssetObject asset) where TLink : struct, IAssetLink<TLink> => TLink.Create(asset.Guid, db);

        /// <summary>A move of 100 frames running <paramref name="records"/> (added to the database).</summary>
        public BFE_MoveData Move(string name, params BFE_MoveFrameData[] records)
        {
            var move = Add(new BFE_MoveData { move_name = name, move_duration = 100 });
            foreach (var record in records)
            {
                if (record.Database == null) Add(record);
                move.move_frame_data.Add(Link<BFE_MoveFrameDataLink>(record));
            }
            return move;
        }
    }
}

/// <summary>Small builders for box records.</summary>
internal static class Boxes
{
    public static BFE_Hitbox Box(string cx = "0", string cy = "0", string ex = "1", string ey = "1", int begin = 0, int end = 2000,
        BFE_Enum_CharacterBodyPosition body = BFE_Enum_CharacterBodyPosition.Stand,
        BFE_Enum_PlayerRelation relation = BFE_Enum_PlayerRelation.Relative_to_Self) => new()
    {
        center = new FPVector2(FP.FromString(cx), FP.FromString(cy)),
        extends = new FPVector2(FP.FromString(ex), FP.FromString(ey)),
        frame_begin = begin,
        frame_end = end,
        body_position = body,
        relation = relation,
    };

    public static T With<T>(T record, params BFE_Hitbox[] boxes) where T : BFE_MoveFrameData_HitBox
    {
        record.frame_begin = 0;
        record.frame_end = 99;
        record.hitboxes.AddRange(boxes);
        return record;
    }

    /// <summary>A reaction that only changes meters.</summary>
    public static BFE_Attack_Reaction Meters(BFE_Meter meter) => new() { meter_change = true, meter_change_reaction = meter };

    public static BFE_Meter Damage(string hp, string hpRecoverable = "0") => new()
    {
        set_hp = BFE_Enum_SetNumberMethod.Addictive,
        hp = FP.FromString(hp),
        set_hp_recoverable = BFE_Enum_SetNumberMethod.Addictive,
        hp_recoverable = FP.FromString(hpRecoverable),
    };
}
