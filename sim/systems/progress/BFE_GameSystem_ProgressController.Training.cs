using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

// The training flow (practice against the training dummy, and the test scene): no rounds and no
// winner, the clock stopped at 99. A knocked-out fighter gets its health back, as the health
// option of its side says, once it is back on its feet and its opponent's combo has ended; a
// human fighter's super meter and skill stocks refill between combos.
public sealed unsafe partial class BFE_GameSystem_ProgressController
{
    /// <summary>Counter value at which the training flow leaves <c>SYNCING</c>.</summary>
    public const int TrainingSyncTicks = 61;

    /// <summary>The training flow, once per tick in <c>Training</c> and <c>Test_Scene</c> mode; <see cref="Update"/> then advances the counter.</summary>
    public void TrainingProgressUpdate(Frame f)
    {
        var g = f.Global;
        switch (g->Game_Progress)
        {
            case BFE_Enum_GameProgress.SYNCING:
                // No intro, announcement or placement: the fighters keep their start positions.
                g->Game_Time = RoundTime;
                if (g->Game_Setup_Completed && g->Game_Progress_Counter >= TrainingSyncTicks) GoTo(f, BFE_Enum_GameProgress.PLAY);
                break;

            case BFE_Enum_GameProgress.PLAY:
                g->Game_Progress_Counter = 0;
                g->Game_Time = RoundTime;
                g->Game_Progress_Playable = true;
                var it = f.GetAllBFE_CharacterEntities(false);
                while (it.Next())
                {
                    var c = it.Current;
                    if (c->Character_Type == BFE_Enum_CharacterType.Scene_Object || !HasMove(f, c)) continue;
                    TrainingUpkeep(f, c);
                }
                break;
        }
    }

    private static void TrainingUpkeep(Frame f, BFE_CharacterEntity* c)
    {
        var g = f.Global;
        ref var m = ref c->BFE_CharacterMeter;

        if (IsInMove(f, c, BFE_Enum_Move_Index.Recovery_Ground_FaceDown) || IsInMove(f, c, BFE_Enum_Move_Index.Recovery_Ground_FaceUp))
        {
            if (MayRestoreHealth(f, c)) TrainingRestoreHealth(f, c);
        }

        if (IsInMove(f, c, BFE_Enum_Move_Index.Idle) || IsInMove(f, c, BFE_Enum_Move_Index.Walk_Backward)
            || IsInMove(f, c, BFE_Enum_Move_Index.Walk_Forward) || IsTreatedAsIdle(f, c))
        {
            if (MayRestoreHealth(f, c) && TrainingRestoreHealth(f, c)) ClearComboBreakers(f);

            int comboBreaker = c->Current_Team switch
            {
                BFE_Enum_CharacterTeam.Team_A => g->ComboBreaker_TeamA,
                BFE_Enum_CharacterTeam.Team_B => g->ComboBreaker_TeamB,
                _ => -1,
            };
            if (c->Character_Type == BFE_Enum_CharacterType.Player_Character && m.SP <= m.SP_Max && m.Combo == 0 && comboBreaker == 0)
            {
                m.SP = m.SP_Max;
                m.Skill_1.Stock = m.Skill_1.Stock_Max;
                m.Skill_2.Stock = m.Skill_2.Stock_Max;
                m.Skill_3.Stock = m.Skill_3.Stock_Max;
                m.Skill_General.Stock = m.Skill_General.Stock_Max;
                m.Skill_Spec.Stock = m.Skill_Spec.Stock_Max;
            }
        }
    }

    // Knocked out, and the opponent (if any) has finished its combo.
    private static bool MayRestoreHealth(Frame f, BFE_CharacterEntity* c)
    {
        if (c->BFE_CharacterMeter.HP_Recoverable > FP._0) return false;
        var opponent = BFE_GameSystem_Helper.GetOpponent(f, c);
        return opponent == null || opponent->BFE_CharacterMeter.Combo == 0;
    }

    /// <summary>
    /// Gives a fighter of team A (by <c>player_health_option</c>) or team B (by
    /// <c>dummy_health_option</c>) its health back: full, full with the solid part two low-health
    /// thresholds short, or critical. True when an option was applied; other teams and unknown
    /// options change nothing but the threshold.
    /// </summary>
    private static bool TrainingRestoreHealth(Frame f, BFE_CharacterEntity* c)
    {
        var config = f.RuntimeConfig;
        BFE_Enum_DummyHealthOption option;
        if (c->Current_Team == BFE_Enum_CharacterTeam.Team_A) option = config.player_health_option;
        else if (c->Current_Team == BFE_Enum_CharacterTeam.Team_B) option = config.dummy_health_option;
        else return false;

        FP threshold = f.Global->Guard_Break_Amount;
        ref var m = ref c->BFE_CharacterMeter;
        m.HP_GuardBreakAmount = threshold;
        switch (option)
        {
            case BFE_Enum_DummyHealthOption.Full:
                m.HP_Solid = m.HP_Max;
                m.HP_Recoverable = m.HP_Max;
                return true;
            case BFE_Enum_DummyHealthOption.FHGB:
                m.HP_Solid = m.HP_Max - threshold * 2;
                m.HP_Recoverable = m.HP_Max;
                return true;
            case BFE_Enum_DummyHealthOption.Critical:
                m.HP_Solid = threshold;
                m.HP_Recoverable = threshold;
                return true;
            default:
                return false;
        }
    }
}
