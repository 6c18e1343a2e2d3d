using Brackenfall.Game.Fight;
using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Assets;
using Brackenfall.Sim;

namespace Brackenfall.Game.Tests.Fight;

/// <summary>
/// A roster built in code: fighters whose every standard move is one looping 60-frame idle that
/// carries a body and a hurt box for the whole move, a threat box on frames 5 to 25 and two hit
/// boxes on frames 10 to 20, so the number of live boxes changes while the fight runs.
/// </summary>
internal static class TestRoster
{
    private static int _guids;

    public static FightRoster Build(params int[] healths) => Build(null, healths);

    /// <summary>Fighters that list <paramref name="profile"/> as their computer-opponent profile.</summary>
    public static FightRoster Build(BFE_AI? profile, params int[] healths) => Build(profile, [], healths);

    /// <summary>Fighters next to <paramref name="records"/> (entity templates, for example), which keep their own GUIDs.</summary>
    public static FightRoster Build(BFE_AI? profile, IEnumerable<AssetObject> records, params int[] healths)
    {
        var db = new AssetDB();
        if (profile != null) Add(db, profile);
        foreach (var record in records) db.Add(record);
        var fighters = new List<string>();
        foreach (var hp in healths)
        {
            var body = Add(db, new BFE_MoveFrameData_HitBox_BodyFrame { frame_begin = 0, frame_end = 60 });
            body.hitboxes.Add(new BFE_Hitbox { center = new FPVector2(0, 1), extends = new FPVector2(FP._0_50, 1) });
            var hurt = Add(db, new BFE_MoveFrameData_HitBox_HurtFrame { frame_begin = 0, frame_end = 60 });
            hurt.hitboxes.Add(new BFE_Hitbox { center = new FPVector2(0, 1), extends = new FPVector2(FP._1, FP._1 + FP._0_20) });
            var threat = Add(db, new BFE_MoveFrameData_HitBox_ThreadFrame { frame_begin = 5, frame_end = 25 });
            threat.hitboxes.Add(new BFE_Hitbox { frame_begin = 5, frame_end = 25, center = new FPVector2(2, 1), extends = new FPVector2(FP._1, FP._0_50) });
            var hit = Add(db, new BFE_MoveFrameData_HitBox_HitFrame { frame_begin = 10, frame_end = 20 });
            hit.hitboxes.Add(new BFE_Hitbox { frame_begin = 10, frame_end = 20, center = new FPVector2(FP._1 + FP._0_50, FP._1 + FP._0_50), extends = new FPVector2(FP._0_50, FP._0_20) });
            hit.hitboxes.Add(new BFE_Hitbox { frame_begin = 10, frame_end = 20, center = new FPVector2(FP._1 + FP._0_50, FP._0_50), extends = new FPVector2(FP._0_50, FP._0_20) });

            var idle = Add(db, new BFE_MoveData { move_name = "Idle", move_duration = 60, treat_as_idle = true });
            foreach (BFE_MoveFrameData record in new BFE_MoveFrameData[] { body, hurt, threat, hit })
                idle.move_frame_data.Add(Link<BFE_MoveFrameDataLink>(record, db));

            var character = Add(db, new BFE_CharacterData { HP_Max = hp, SP_Max = 100, Skill_Spec_Stock_Max = 2, Skill_Spec_CD_Max = 10, Skill_Spec_CD_Regen = 1 });
            if (profile != null) character.character_AI_list.Add(Link<BFE_AILink>(profile, db));
            for (int i = 0; i <= (int)BFE_Enum_Move_Index.Activation; i++)
                character.character_move_list.Add(Link<BFE_MoveDataLink>(idle, db));
            fighters.Add(character.Guid);
        }
        db.Freeze();
        return new FightRoster(db, fighters);
    }

    private static TLink Link<TLink>(AssetObject asset, AssetDB db) where TLink : struct, IAssetLink<TLink> =>
        TLink.Create(asset.Guid, db);

    private static T Add<T>(AssetDB db, T asset) where T : AssetObject
    {
        asset.Guid = $"00000000-0000-4000-8000-{Interlocked.Increment(ref _guids):x12}";
        db.Add(asset);
        return asset;
    }
}
