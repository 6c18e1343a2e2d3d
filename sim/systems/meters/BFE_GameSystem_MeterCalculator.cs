using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>
/// Meter upkeep between hits, system 6 of the tick: the rage effect, closing a finished combo
/// into the combo records, white health in rage, the super meter (regeneration, or the drain
/// while the team's combo breaker runs) and skill cool-downs. Keeps no state of its own.
/// </summary>
public sealed unsafe class BFE_GameSystem_MeterCalculator : SystemBase<Frame>
{
    /// <summary>The combo-breaker counter's starting value; the super meter drains from 999 to 0 over it.</summary>
    public const int ComboBreakerTicks = BFE_MoveFrameData_HitBox_HitFrame.ComboBreakerTicks;

    public override void Update(Frame f)
    {
        var g = f.Global;
        if (g->Game_Progress == BFE_Enum_GameProgress.SYNCING || g->Game_Time <= FP._0) return;

        var characters = f.GetAllBFE_CharacterEntities(false);
        while (characters.Next())
        {
            var c = characters.Current;
            bool sceneObject = c->Character_Type == BFE_Enum_CharacterType.Scene_Object;
            bool rage = IsInRage(c->BFE_CharacterMeter);

            if (!sceneObject)
            {
                ShowRage(ref c->BFE_CharacterBodyEffect, rage);
                if (f.GetBFE_AttackEntity(c->BFE_CharacterVortex.Attacked_By) == null)
                {
                    var opponent = f.GetBFE_CharacterEntity(BFE_GameSystem_Helper.GetOpponent(f, c->EntityRef));
                    if (opponent != null) CloseCombo(ref opponent->BFE_CharacterMeter);
                }
            }

            if (!g->Game_Progress_Playable
                || BFE_GameSystem_Helper.IsCharacterFreezed(f, c->EntityRef)
                || f.GetBFE_MoveEntity(c->Current_Move) == null)
                continue;

            ref var meter = ref c->BFE_CharacterMeter;
            FollowRage(ref meter, rage);

            switch (c->Current_Team)
            {
                case BFE_Enum_CharacterTeam.Team_A: UpdateSuperMeter(ref meter, g->ComboBreaker_TeamA, rage); break;
                case BFE_Enum_CharacterTeam.Team_B: UpdateSuperMeter(ref meter, g->ComboBreaker_TeamB, rage); break;
            }

            if (meter.Combo == 0)
            {
                RefillSkill(ref meter.Skill_1);
                RefillSkill(ref meter.Skill_2);
                RefillSkill(ref meter.Skill_3);
            }
            RefillSpecialSkill(ref meter.Skill_Spec);
        }
    }

    /// <summary>Rage: total health at or below the low-health threshold.</summary>
    public static bool IsInRage(in BFE_CharacterMeter meter) => meter.HP_Recoverable <= meter.HP_GuardBreakAmount;

    /// <summary>Shows the rage effect on a character showing none, and ends it out of rage; other effects stay.</summary>
    public static void ShowRage(ref BFE_CharacterBodyEffect effect, bool rage)
    {
        var wanted = rage ? BFE_Enum_BodyEffectType.Rage_mode : BFE_Enum_BodyEffectType.NONE;
        var from = rage ? BFE_Enum_BodyEffectType.NONE : BFE_Enum_BodyEffectType.Rage_mode;
        if (effect.effect_type != from) return;
        effect.effect_type = wanted;
        effect.local_effect_time = FP._0;
        effect.reset_on_move_end = false;
    }

    /// <summary>Ends the attacker's running combo into its best and last combo records.</summary>
    public static void CloseCombo(ref BFE_CharacterMeter meter)
    {
        if (meter.Combo > meter.Max_Combo) meter.Max_Combo = meter.Combo;
        if (meter.Combo >= 1) meter.Last_Combo = meter.Combo;
        meter.Combo = 0;
        if (meter.Combo_Damage > meter.Max_Combo_Damage) meter.Max_Combo_Damage = meter.Combo_Damage;
        if (meter.Combo_Damage >= 1) meter.Last_Combo_Damage = meter.Combo_Damage;
        meter.Combo_Damage = 0;
    }

    /// <summary>White health: in rage all remaining health turns white. Nothing is regenerated.</summary>
    public static void FollowRage(ref BFE_CharacterMeter meter, bool rage)
    {
        if (meter.HP_Solid >= meter.HP_Recoverable) return;
        meter.HP_Solid = rage ? FP._0 : FP.Clamp(meter.HP_Solid, FP._0, meter.HP_Recoverable);
    }

    /// <summary>
    /// Regenerates the super meter (twice as fast in rage) while the team's combo-breaker counter
    /// is 0; while it runs, the meter drains with it, from 999 down to 0.
    /// </summary>
    public static void UpdateSuperMeter(ref BFE_CharacterMeter meter, int comboBreakerCounter, bool rage)
    {
        if (comboBreakerCounter == 0)
        {
            if (meter.SP < meter.SP_Max)
            {
                meter.SP += meter.SP_Regen;
                if (rage) meter.SP += meter.SP_Regen;
            }
            meter.SP = FP.Clamp(meter.SP, FP._0, meter.SP_Max);
        }
        else if (comboBreakerCounter >= 1)
        {
            meter.SP = (comboBreakerCounter * 1000 - 1000) / ComboBreakerTicks;
        }
    }

    /// <summary>A skill's cool-down; once complete it refills every stock at once.</summary>
    public static void RefillSkill(ref BFE_SkillCoolDown skill)
    {
        if (skill.CD >= skill.CD_Max) return;
        skill.CD += skill.CD_Regen;
        if (skill.Stock >= skill.Stock_Max) skill.CD = FP._0;
        else if (skill.CD >= skill.CD_Max)
        {
            skill.CD = FP._0;
            skill.Stock = skill.Stock_Max;
        }
        skill.CD = FP.Clamp(skill.CD, FP._0, skill.CD_Max);
    }

    /// <summary>The special skill's cool-down: one stock per completed cool-down, the excess carried into the next.</summary>
    public static void RefillSpecialSkill(ref BFE_SkillCoolDown skill)
    {
        if (skill.CD >= skill.CD_Max) return;
        skill.CD += skill.CD_Regen;
        if (skill.Stock >= skill.Stock_Max) skill.CD = FP._0;
        else if (skill.CD >= skill.CD_Max)
        {
            skill.Stock += 1;
            if (skill.Stock < skill.Stock_Max) skill.CD -= skill.CD_Max;
        }
        skill.CD = FP.Clamp(skill.CD, FP._0, skill.CD_Max);
    }
}
