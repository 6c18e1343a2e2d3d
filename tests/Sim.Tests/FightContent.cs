using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Assets;

namespace Brackenfall.Sim.Tests;

/// <summary>
/// Fight content built in code: a character whose move list holds a distinct move for every
/// standard index (named after the index), plus whatever moves and records a test adds.
/// Call <see cref="Build"/> once everything is added; GUIDs are numbered in creation order.
/// </summary>
internal sealed class FightContent
{
    private int _next = 1;
    private readonly List<AssetObject> _assets = new();

    public FightContent()
    {
        Character = Add(new BFE_CharacterData
        {
            HP_Max = 1000,
            SP_Max = 100,
            SP_Regen = FP._0_10,
            Skill_1_CD_Max = 10, Skill_1_CD_Regen = FP._1, Skill_1_Stock_Max = 4,
            Skill_2_CD_Max = 20, Skill_2_CD_Regen = FP._2, Skill_2_Stock_Max = 2,
            Skill_3_CD_Max = 30, Skill_3_CD_Regen = FP._3, Skill_3_Stock_Max = 1,
            Skill_Spec_CD_Max = 40, Skill_Spec_CD_Regen = FP._1, Skill_Spec_Stock_Max = 3,
            default_moveset_setting = "SU/SD/END",
        });
        for (int i = 0; i <= (int)BFE_Enum_Move_Index.Activation; i++)
        {
            var move = NewMove(((BFE_Enum_Move_Index)i).ToString());
            _standard.Add(move);
            Character.character_move_list.Add(Link(move));
        }
    }

    public BFE_CharacterData Character { get; }

    public AssetDB Db { get; } = new();

    /// <summary>The standard move at <paramref name="index"/> (a record may be added to it before <see cref="Build"/>).</summary>
    public BFE_MoveData MoveAt(BFE_Enum_Move_Index index) => _standard[(int)index];

    private readonly List<BFE_MoveData> _standard = new();

    public BFE_MoveData NewMove(string name, params BFE_MoveFrameData[] records)
    {
        var move = Add(new BFE_MoveData { move_name = name, move_duration = 60 });
        foreach (var r in records) AddRecord(move, r);
        return move;
    }

    public T AddRecord<T>(BFE_MoveData move, T record) where T : BFE_MoveFrameData
    {
        if (record.Guid.Length == 0) Add(record);
        move.move_frame_data.Add(new BFE_MoveFrameDataLink(record.Guid));
        return record;
    }

    /// <summary>A second character asset with its own idle move (for spawned objects).</summary>
    public BFE_CharacterData NewCharacter(string idleName)
    {
        var data = Add(new BFE_CharacterData { HP_Max = 1 });
        data.character_move_list.Add(Link(Add(new BFE_MoveData { move_name = idleName, move_duration = 60 })));
        return data;
    }

    public T Add<T>(T asset) where T : AssetObject
    {
        asset.Guid = $"00000000-0000-4000-8000-{_next++:x12}";
        _assets.Add(asset);
        return asset;
    }

    public static BFE_MoveDataLink Link(BFE_MoveData move) => new(move.Guid);
    public static BFE_CharacterDataLink Link(BFE_CharacterData data) => new(data.Guid);

    public AssetDB Build()
    {
        foreach (var a in _assets) Db.Add(a);
        Db.Freeze();
        return Db;
    }
}

/// <summary>A record that counts its hooks and can run a test's action at its begin.</summary>
internal sealed class CountingRecord : BFE_MoveFrameData
{
    public int Begins;
    public int Frames;
    public int Ends;
    public Action<Frame, EntityRefBFE_CharacterEntity>? OnBegin { get; set; }

    public CountingRecord(int begin, int end)
    {
        frame_begin = begin;
        frame_end = end;
    }

    public override void OnFrameBegin(Frame f, EntityRefBFE_CharacterEntity owner)
    {
        Begins++;
        OnBegin?.Invoke(f, owner);
    }

    public override void OnFrame(Frame f, int local_frame_number, EntityRefBFE_CharacterEntity owner) => Frames++;

    public override void OnFrameEnd(Frame f, EntityRefBFE_CharacterEntity owner) => Ends++;
}
