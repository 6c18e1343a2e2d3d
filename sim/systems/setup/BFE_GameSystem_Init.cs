using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>
/// Fight set-up: gives the fight part of the globals its starting values on the session's first
/// frame, creates each player's fighter when its settings arrive, and marks the set-up complete
/// once both teams have a player.
/// </summary>
/// <remarks>
/// Player settings come from peers. A payload that names no existing character asset, a team or
/// type outside its enumeration, or arrives for a player who already has a fighter is logged and
/// ignored (and does not count towards completing the set-up); malformed buff and moveset items
/// are skipped one by one. Every peer sees the same payloads, so every peer ignores the same ones.
/// </remarks>
public sealed unsafe class BFE_GameSystem_Init : SystemBase<Frame>, ISignalOnPlayerDataSet
{
    /// <summary>Duration handed to every buff; buffs last the whole fight.</summary>
    public const int BuffDuration = 99999;

    public override void OnInit(Frame f)
    {
        var g = f.Global;
        var config = f.RuntimeConfig;
        g->team_A_character_ref = default;
        g->team_B_character_ref = default;
        g->Input_Sensitivity = 16;
        g->Stadium_Left = -config.statium_width;
        g->Stadium_Right = config.statium_width;
        g->Distance_Max = config.distance_max;
        g->Guard_Break_Amount = 150;
        g->Game_Progress_Round = 1;
        g->Game_Progress_Counter = 0;
        g->Game_Progress = BFE_Enum_GameProgress.SYNCING;
        g->Game_Progress_Playable = false;
        g->Team_A_Win_Count = 0;
        g->Team_B_Win_Count = 0;
        g->Game_Setup_Completed = false;
        g->Freeze_Exception_Target = BFE_Enum_FreezeExceptionTarget.None;
        g->Freeze_Frame = 0;
        g->No_Except_Freeze_Frame = 0;
        g->Freeze_Starter_Team = BFE_Enum_CharacterTeam.Spectator;
    }

    /// <summary>Completes the set-up once the received settings hold a usable player of each team.</summary>
    public override void Update(Frame f)
    {
        var g = f.Global;
        if (g->Game_Setup_Completed) return;
        bool teamA = false, teamB = false;
        for (int p = 0; p < f.PlayerCount; p++)
        {
            var player = f.GetPlayerData(p);
            if (player == null || Problem(f, player) != null) continue;
            teamA |= player.Team == BFE_Enum_CharacterTeam.Team_A;
            teamB |= player.Team == BFE_Enum_CharacterTeam.Team_B;
        }
        if (teamA && teamB) g->Game_Setup_Completed = true;
    }

    /// <summary>Builds the player's fighter from the settings that arrived for it.</summary>
    public void OnPlayerDataSet(Frame f, PlayerRef player)
    {
        var g = f.Global;
        if (g->Game_Setup_Completed) return;
        var settings = f.GetPlayerData(player);
        if (settings == null) return;

        if ((Problem(f, settings) ?? (HasFighter(f, player) ? "the player already has a fighter" : null)) is { } problem)
        {
            Log.Warning($"{player}: the player settings are ignored: {problem}.");
            return;
        }

        var c = BFE_GameSystem_Helper.CreateCharacter(f, player, settings.Type, settings.Team, settings.Character_Data);
        if (c == null) return;

        c->Transform2D.Position.X += settings.StartXPosition;
        c->BFE_CharacterMovement.Z_Position = settings.StartZPosition;

        if (settings.Team == BFE_Enum_CharacterTeam.Team_B) g->team_B_character_ref = c->EntityRef;
        else if (settings.Team == BFE_Enum_CharacterTeam.Team_A) g->team_A_character_ref = c->EntityRef;

        ApplyBuffs(f, c, settings);
        ReadMoveset(f, c, settings);
        ApplyGameMode(f, c, settings);
    }

    // Why a payload cannot make a fighter, or null when it can.
    private static string? Problem(Frame f, RuntimePlayer settings)
    {
        if (!Enum.IsDefined(settings.Type)) return $"{(int)settings.Type} is not a character type";
        if (!Enum.IsDefined(settings.Team)) return $"{(int)settings.Team} is not a team";
        if (string.IsNullOrEmpty(settings.Character_Data.Guid)) return "no character asset is named";
        if (f.Assets == null || !f.Assets.TryGet(settings.Character_Data.Guid, out var asset) || asset is not BFE_CharacterData data)
            return $"the character asset \"{settings.Character_Data.Guid}\" does not exist";
        if (data.character_move_list.Count == 0 || !f.Assets.TryGet(data.character_move_list[0].Guid, out var idle) || idle is not BFE_MoveData)
            return $"the character asset {data.Guid} has no first move";
        return null;
    }

    private static bool HasFighter(Frame f, PlayerRef player)
    {
        var it = f.GetAllBFE_CharacterEntities(false);
        while (it.Next())
            if (it.Current->Player == player && it.Current->Character_Type != BFE_Enum_CharacterType.Scene_Object) return true;
        return false;
    }

    // Buffs in item order: the four immediate kinds take effect, the damage kinds are kept for
    // hit application, attack properties are read and dropped. Malformed items are skipped.
    private static void ApplyBuffs(Frame f, BFE_CharacterEntity* c, RuntimePlayer settings)
    {
        if (string.IsNullOrEmpty(settings.Buff_Setting)) return;
        foreach (var item in settings.Buff_Setting.Split('/'))
        {
            var buff = BFE_BuffData.CreateBuff(f, c->EntityRef, item, BuffDuration);
            if (buff == null) continue;
            switch (buff.type)
            {
                case BFE_BuffData.BFE_BuffType.Max_HP:
                case BFE_BuffData.BFE_BuffType.Max_Stock:
                case BFE_BuffData.BFE_BuffType.Regen:
                case BFE_BuffData.BFE_BuffType.AddSkill:
                    buff.TakeEffect(f);
                    break;
                case BFE_BuffData.BFE_BuffType.AttackDamage:
                case BFE_BuffData.BFE_BuffType.DamageTaken:
                    settings.Buff_List.Add(buff);
                    break;
            }
        }
    }

    // The moveset descriptor, or the character's default when the player sent none; every item
    // is a move name, "END" included. Empty items are skipped.
    private static void ReadMoveset(Frame f, BFE_CharacterEntity* c, RuntimePlayer settings)
    {
        if (string.IsNullOrWhiteSpace(settings.Moveset_Setting))
            settings.Moveset_Setting = f.FindAsset(c->Character_Data)?.default_moveset_setting;
        if (settings.Moveset_Setting == null) return;
        foreach (var item in settings.Moveset_Setting.Split('/'))
        {
            if (item.Length == 0)
            {
                Log.Warning($"Moveset \"{settings.Moveset_Setting}\": an empty move name is skipped.");
                continue;
            }
            settings.Moveset_List.Add(item);
        }
    }

    private static void ApplyGameMode(Frame f, BFE_CharacterEntity* c, RuntimePlayer settings)
    {
        ref var m = ref c->BFE_CharacterMeter;
        switch (f.RuntimeConfig.bfe_game_mode)
        {
            case BFE_Enum_GameMode.Survival:
                FP life = settings.Remaining_Life > FP._0 ? settings.Remaining_Life : m.HP_Max;
                m.HP_Recoverable = life;
                m.HP_Solid = life;
                m.Skill_1.Stock = settings.Remaingin_SkillA_stock;
                m.Skill_2.Stock = settings.Remaingin_SkillB_stock;
                m.Skill_3.Stock = settings.Remaingin_SkillC_stock;
                m.Skill_Spec.Stock = settings.Remaingin_Spec_stock;
                m.Skill_General.Stock = settings.Remaining_General_stock;
                m.SP = settings.Remaining_SP;
                c->BFE_InputBuffer.Final_Input_Override = BFE_Enum_AttackInput.No_Matter;
                break;
            case BFE_Enum_GameMode.BF:
                m.Skill_1.Stock = m.Skill_1.Stock_Max;
                m.Skill_2.Stock = m.Skill_2.Stock_Max;
                m.Skill_3.Stock = m.Skill_3.Stock_Max;
                break;
        }
    }
}
