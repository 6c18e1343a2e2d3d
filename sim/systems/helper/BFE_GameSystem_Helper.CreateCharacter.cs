using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

// The character factory, shared by the fight set-up (fighters) and object records (spawned objects).
public static unsafe partial class BFE_GameSystem_Helper
{
    /// <summary>GUID of the entity template every character is shown with (the template named "Cube").</summary>
    public const string CharacterTemplateGuid = "6375b3e0-0000-4000-8000-000000000001";

    /// <summary>
    /// Creates a character from its asset: meters from the asset, a fighter placed at its team's
    /// side (team A at x −6 facing right, any other team at x 6 facing left) and a spawned object
    /// at <paramref name="position"/> with no player; its first move is entry 0 of its move list
    /// (<c>Idle</c>) from local frame 0, made without running any hook. A character created
    /// during a freeze that exempts its starter team's future characters joins the exception.
    /// Returns null, with an error in the log, when the asset or its first move names nothing or
    /// the character or move pool is full.
    /// </summary>
    public static BFE_CharacterEntity* CreateCharacter(Frame f, PlayerRef player, BFE_Enum_CharacterType type, BFE_Enum_CharacterTeam team,
        BFE_CharacterDataLink character_data, FPVector2 position = default)
    {
        var data = Find<BFE_CharacterData>(f, character_data.Guid);
        if (data == null)
        {
            Log.Error($"No character was created: there is no character asset \"{character_data.Guid}\".");
            return null;
        }
        var firstMove = data.character_move_list.Count > 0 ? Find<BFE_MoveData>(f, data.character_move_list[0].Guid) : null;
        if (firstMove == null)
        {
            Log.Error($"No character was created: character asset {data.Guid} has no first move (entry 0 of its move list).");
            return null;
        }
        if (!HasRoom(f, EntityTypes.BFE_CharacterEntity, BFE_CharacterEntity.MAX_COUNT) || !HasRoom(f, EntityTypes.BFE_MoveEntity, BFE_MoveEntity.MAX_COUNT))
        {
            Log.Error($"No character was created for {data.Guid}: the character or move pool is full.");
            return null;
        }

        var c = f.CreateBFE_CharacterEntity();
        c->Character_Type = type;
        c->Prefab._assetId = f.Assets != null && f.Assets.IsFrozen && f.Assets.TryGet(CharacterTemplateGuid, out var template) ? template.Id : 0;
        c->Character_Data = AssetRefBFE_CharacterData.Of(data);
        c->Current_Team = team;
        c->Freeze_Except = false;

        c->BFE_CharacterAI.current_AI_sequence_index = -1;
        c->BFE_CharacterAI.current_AI_input_index = 0;
        c->BFE_CharacterAI.current_AI_strategy_index = -1;

        ref var m = ref c->BFE_CharacterMeter;
        m.HP_GuardBreakAmount = f.Global->Guard_Break_Amount;
        m.HP_Solid = data.HP_Max;
        m.HP_Recoverable = data.HP_Max;
        m.HP_Max = data.HP_Max;
        m.HP_Regen = FP._0_05;
        m.SP = FP._0;
        m.SP_Regen = data.SP_Regen;
        m.SP_Max = data.SP_Max;
        m.Skill_1 = NewSkill(data.Skill_1_CD_Max, data.Skill_1_CD_Regen, data.Skill_1_Stock_Max);
        m.Skill_2 = NewSkill(data.Skill_2_CD_Max, data.Skill_2_CD_Regen, data.Skill_2_Stock_Max);
        m.Skill_3 = NewSkill(data.Skill_3_CD_Max, data.Skill_3_CD_Regen, data.Skill_3_Stock_Max);
        m.Skill_Spec = NewSkill(data.Skill_Spec_CD_Max, data.Skill_Spec_CD_Regen, data.Skill_Spec_Stock_Max);

        if (type == BFE_Enum_CharacterType.Scene_Object)
        {
            c->Transform2D.Position = position;
        }
        else
        {
            c->Player = player;
            bool teamA = team == BFE_Enum_CharacterTeam.Team_A;
            c->Transform2D.Position = new FPVector2(teamA ? -6 : 6, FP._0);
            c->BFE_CharacterVortex.Body_Orientation = teamA
                ? BFE_Enum_CharacterBodyOrientation.Facing_Right
                : BFE_Enum_CharacterBodyOrientation.Facing_Left;
        }

        var move = f.CreateBFE_MoveEntity();
        move->Move_Data = AssetRefBFE_MoveData.Of(firstMove);
        move->Local_Frame = 0;
        move->Start_On_Frame = f.Number;
        move->Owner = c->EntityRef;
        c->Current_Move = move->EntityRef;

        f.Events.BFE_CharacterCreated(c->EntityRef);

        var g = f.Global;
        if (IsFreezed(f)
            && g->Freeze_Exception_Target is BFE_Enum_FreezeExceptionTarget.Team_Future or BFE_Enum_FreezeExceptionTarget.Team_Forever
            && team == g->Freeze_Starter_Team)
            c->Freeze_Except = true;

        return c;
    }

    private static BFE_SkillCoolDown NewSkill(FP cdMax, FP cdRegen, int stockMax) => new()
    {
        CD = FP._0,
        CD_Max = cdMax,
        CD_Regen = cdRegen,
        Stock = 0,
        Stock_Max = stockMax,
    };

    // The asset with this GUID when it is of the kind asked for; a settings payload may name anything.
    private static T? Find<T>(Frame f, string? guid) where T : Lockstep.Assets.AssetObject =>
        f.Assets != null && f.Assets.TryGet(guid, out var asset) ? asset as T : null;

    private static bool HasRoom(Frame f, EntityTypes type, int capacity)
    {
        var header = f.GetPoolHeader(type);
        return header->FreePtr != -1 || header->Count < capacity;
    }
}
