using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

// Applying one part of a hit record's reaction to a character. The reaction is chosen by the hit
// instance passed: its outcome picks one of the record's reactions, and no hit instance means
// the record's self reaction on the attacker. Movement calls the per-tick movement part while a
// hit drives its target, and the meter part once with the drop flag when a falling target lands.
public partial class BFE_MoveFrameData_HitBox_HitFrame
{
    /// <summary>Damage changes below this are scaled by the combo and rounded down to tens.</summary>
    private static FP ScaledDamageFloor => -FP._10;

    private static FP MaxDamage => -FP._1000;

    /// <summary>The reaction for the outcome of <paramref name="attack_entity"/>; the self reaction without one; none for no or a countered outcome.</summary>
    public unsafe BFE_Attack_Reaction? Get_AttackReaction(Frame f, EntityRefBFE_AttackEntity attack_entity)
    {
        if (attack_entity == default) return self_reaction;
        var h = f.GetBFE_AttackEntity(attack_entity);
        if (h == null) return null;
        return h->Fields.Hit_Status switch
        {
            BFE_Enum_Attack_HitStatus.Hit_Stand => hit_stand_reaction,
            BFE_Enum_Attack_HitStatus.Hit_Air => hit_air_reaction,
            BFE_Enum_Attack_HitStatus.Hit_Ground => hit_ground_reaction,
            BFE_Enum_Attack_HitStatus.Hit_SceneObj => hit_scene_obj_reaction,
            BFE_Enum_Attack_HitStatus.Defended => defence_reaction,
            _ => null,
        };
    }

    private static unsafe BFE_Enum_Attack_HitStatus StatusOf(Frame f, EntityRefBFE_AttackEntity attack_entity)
    {
        var h = attack_entity == default ? null : f.GetBFE_AttackEntity(attack_entity);
        return h == null ? BFE_Enum_Attack_HitStatus.None : h->Fields.Hit_Status;
    }

    /// <summary>Queues the reaction's move for <paramref name="target"/>.</summary>
    public unsafe void AffectTarget_MoveChain(Frame f, EntityRefBFE_AttackEntity attack_entity, EntityRefBFE_CharacterEntity target)
    {
        var x = Get_AttackReaction(f, attack_entity);
        if (x is not { move_chain_change: true, move_chain_change_reaction: { } chain }) return;
        var t = f.GetBFE_CharacterEntity(target);
        if (t == null) return;
        t->BFE_CharacterVortex.Next_Move_Trigger = default;
        if (!chain.UsesCustomMove)
            BFE_GameSystem_Helper.CharacterChangeMove(f, target, chain.change_to_default_move, chain.start_frame, chain.move_chain_event_code);
        else
            BFE_GameSystem_Helper.CharacterChangeMove(f, target, BFE_GameSystem_Helper.Resolve(f, chain.change_to_custom_move), chain.start_frame, chain.move_chain_event_code, default);
    }

    /// <summary>
    /// The movement of the reaction at contact: facing, corner push and the speeds set outright
    /// (additive speeds are applied per tick by <see cref="AffectTarget_Movement_OnFrame"/>). A
    /// block never changes the vertical speed.
    /// </summary>
    public unsafe void AffectTarget_Movement(Frame f, EntityRefBFE_AttackEntity attack_entity, EntityRefBFE_CharacterEntity target, EntityRefBFE_CharacterEntity attacker)
    {
        var t = f.GetBFE_CharacterEntity(target);
        if (t == null) return;
        var h = attack_entity == default ? null : f.GetBFE_AttackEntity(attack_entity);
        var status = StatusOf(f, attack_entity);

        if (h != null && status == BFE_Enum_Attack_HitStatus.Hit_Air) t->BFE_CharacterVortex.Body_Position = BFE_Enum_CharacterBodyPosition.Air;

        var x = Get_AttackReaction(f, attack_entity);
        if (x is not { movement_change: true, movement_change_reaction: { } m }) return;
        if (h != null) h->Fields.Affect_Target_Movement = true;

        if (m.auto_correct_orientation)
        {
            t->BFE_CharacterMovement.Auto_Correct_Orientation = true;
            var o = f.GetBFE_CharacterEntity(attacker);
            if (h != null && o != null)
            {
                FP ox = o->Transform2D.Position.X, tx = t->Transform2D.Position.X;
                if (ox > tx) h->Fields.Hit_Orientation = BFE_Enum_CharacterBodyOrientation.Facing_Left;
                else if (ox < tx) h->Fields.Hit_Orientation = BFE_Enum_CharacterBodyOrientation.Facing_Right;
            }
        }

        t->BFE_CharacterMovement.Cornor_Push = m.corner_push;
        if (m.flip_orientation)
        {
            ref var facing = ref t->BFE_CharacterVortex.Body_Orientation;
            facing = facing switch
            {
                BFE_Enum_CharacterBodyOrientation.Facing_Left or BFE_Enum_CharacterBodyOrientation.Facing_Left_Crossed => BFE_Enum_CharacterBodyOrientation.Facing_Right,
                BFE_Enum_CharacterBodyOrientation.Facing_Right or BFE_Enum_CharacterBodyOrientation.Facing_Right_Crossed => BFE_Enum_CharacterBodyOrientation.Facing_Left,
                _ => facing,
            };
        }

        ref var speed = ref t->BFE_CharacterMovement.Speed;
        speed.X = BFE_Movement.StartSpeed(m.set_speed_x, speed.X, m.speed_x);
        if (status == BFE_Enum_Attack_HitStatus.Defended) return;
        speed.Y = BFE_Movement.StartSpeed(m.set_speed_y, speed.Y, m.speed_y);
    }

    /// <summary>
    /// The movement of the reaction on each tick the hit drives <paramref name="target"/>: the
    /// additive speeds per tick, an air recovery once the target falls, and the physics.
    /// </summary>
    public unsafe void AffectTarget_Movement_OnFrame(Frame f, EntityRefBFE_AttackEntity attack_entity, EntityRefBFE_CharacterEntity target)
    {
        var t = f.GetBFE_CharacterEntity(target);
        if (t == null) return;
        var x = Get_AttackReaction(f, attack_entity);
        if (x is not { movement_change: true, movement_change_reaction: { } m }) return;

        ref var movement = ref t->BFE_CharacterMovement;
        m.AddSpeeds(ref movement.Speed, f.SimulationRate);

        if (StatusOf(f, attack_entity) == BFE_Enum_Attack_HitStatus.Hit_Air && movement.Speed.Y <= FP._0 && air_recovery)
        {
            BFE_GameSystem_Helper.CharacterChangeMove(f, target, BFE_Enum_Move_Index.Recovery_Air, 0, BFE_Enum_MoveChain_EventCode.None);
            t = f.GetBFE_CharacterEntity(target);
            if (t == null) return;
        }

        ref var after = ref t->BFE_CharacterMovement;
        after.Auto_Correct_Orientation = m.auto_correct_orientation;
        after.Cornor_Push = m.corner_push;
        m.ApplyPhysics(ref after);
    }

    /// <summary>
    /// The meter changes of the reaction: damage to solid and recoverable health scaled by the
    /// attacker's combo, passed through damage buffs, raised in the attacker's rage, rounded down
    /// to tens and capped at 1000; then super meter, skill stocks and counters.
    /// </summary>
    /// <remarks>
    /// Ordinary reactions apply without <c>meter_change_on_hit_ground</c>, the damage of a fall
    /// (<paramref name="is_drop_damage"/>) with it. Health and super meter change only while a
    /// round or lesson is being played; stocks and counters always. <paramref name="is_armor_break"/>
    /// and <paramref name="is_guard_break"/> are carried for the callers and change nothing.
    /// </remarks>
    public unsafe void AffectTarget_Meter(Frame f, EntityRefBFE_AttackEntity attack_entity, EntityRefBFE_CharacterEntity target_entity, bool is_drop_damage, bool is_armor_break, bool is_guard_break)
    {
        var t = f.GetBFE_CharacterEntity(target_entity);
        if (t == null) return;
        var x = Get_AttackReaction(f, attack_entity);

        // 1, 2. The attacker's combo scales the damage; in rage it stops at 0.76.
        var attacker = BFE_GameSystem_Helper.GetOpponent(f, target_entity);
        var p = f.GetBFE_CharacterEntity(attacker);
        var move = f.GetBFE_MoveEntity(t->Current_Move);
        bool firstFrame = move != null && move->Local_Frame == 0;
        bool rage = p != null && p->BFE_CharacterMeter.HP_Recoverable <= p->BFE_CharacterMeter.HP_GuardBreakAmount;
        int combo = p == null ? 0 : p->BFE_CharacterMeter.Combo;
        FP scale = ComboScale(combo, rage);

        // 3.
        if (x is not { meter_change: true, meter_change_reaction: { } m }) return;
        if (m.meter_change_on_hit_ground != is_drop_damage) return;

        ref var meter = ref t->BFE_CharacterMeter;
        var h = attack_entity == default ? null : f.GetBFE_AttackEntity(attack_entity);

        // 4.
        if (IsPlaying(f.Global->Game_Progress))
        {
            // 5. Damage kinds, for the buffs.
            int filter = 0, selector = 0;
            if (h != null)
            {
                int b = (int)attack_damage_filter;
                if (h->Fields.Hit_Status == BFE_Enum_Attack_HitStatus.Defended)
                    (filter, selector) = BFE_DamageKinds.Blocked(b, m.hp_recoverable < FP._0);
                else
                    (filter, selector) = BFE_DamageKinds.Landed(b, m.hp == FP._0, is_drop_damage);
            }

            // 6 to 10. Solid health.
            FP v = m.hp;
            if (h != null) v = ApplyDamageBuffs(f, attacker, target_entity, filter, selector, v);
            v = ScaleDamage(v, scale, rage);
            meter.Last_Damage_Taken -= v.AsInt;
            switch (m.set_hp)
            {
                case BFE_Enum_SetNumberMethod.Override: meter.HP_Solid = v; break;
                case BFE_Enum_SetNumberMethod.Addictive: meter.HP_Solid += v; break;
                case BFE_Enum_SetNumberMethod.Reset_Addictive:
                    if (firstFrame) meter.HP_Solid = meter.HP_Max;
                    meter.HP_Solid += v;
                    break;
            }
            if (m.set_hp is BFE_Enum_SetNumberMethod.Addictive or BFE_Enum_SetNumberMethod.Reset_Addictive && m.hp < FP._0 && p != null)
                p->BFE_CharacterMeter.Combo_Damage -= v.AsInt;
            meter.HP_Solid = FP.Clamp(meter.HP_Solid, FP._0, meter.HP_Max);

            // 11, 12. Recoverable (total) health.
            FP u = m.hp_recoverable;
            if (h != null) u = ApplyDamageBuffs(f, attacker, target_entity, filter, selector, u);
            u = ScaleDamage(u, scale, rage);
            FP before = meter.HP_Recoverable;
            switch (m.set_hp_recoverable)
            {
                case BFE_Enum_SetNumberMethod.Override: meter.HP_Recoverable = u; break;
                case BFE_Enum_SetNumberMethod.Addictive: meter.HP_Recoverable += u; break;
                case BFE_Enum_SetNumberMethod.Reset_Addictive:
                    if (firstFrame) meter.HP_Recoverable = meter.HP_Max;
                    meter.HP_Recoverable += u;
                    break;
            }
            ClampHealth(ref meter, before);
            if (meter.HP_Solid <= FP._0) meter.HP_GuardBreakAmount = meter.HP_Max;

            // 13. A fall that knocks out ends the round with a long freeze.
            if (is_drop_damage
                && f.RuntimeConfig.bfe_game_mode is BFE_Enum_GameMode.BF or BFE_Enum_GameMode.Survival
                && f.Global->Game_Progress == BFE_Enum_GameProgress.PLAY
                && meter.HP_Recoverable <= FP._0)
            {
                var angle = h == null ? default : h->Fields.Hit_Angle;
                f.Events.BFE_Effect(f.Number, t->Transform2D.Position, angle, BFE_Effect_Type.Super, target_entity, 0);
                f.Global->Till_Freeze_Frame = 2;
                f.Global->No_Except_Freeze_Frame = 120;
            }
            switch (m.set_super_bar)
            {
                case BFE_Enum_SetNumberMethod.Override: meter.SP = m.super_bar; break;
                case BFE_Enum_SetNumberMethod.Addictive: meter.SP += m.super_bar; break;
                case BFE_Enum_SetNumberMethod.Reset_Addictive:
                    if (firstFrame) meter.SP = FP._0;
                    meter.SP += m.super_bar;
                    break;
            }
            meter.SP = FP.Clamp(meter.SP, FP._0, meter.SP_Max);
        }

        // 14, 15.
        ChangeStock(ref meter.Skill_1, m.set_skill_stock_1, m.skill_stock_1);
        ChangeStock(ref meter.Skill_2, m.set_skill_stock_2, m.skill_stock_2);
        ChangeStock(ref meter.Skill_3, m.set_skill_stock_3, m.skill_stock_3);
        ChangeStock(ref meter.Skill_Spec, m.set_skill_stock_spec, m.skill_stock_spec);
        ChangeCounter(ref meter.Counter_1, m.set_counter_1, m.counter_1);
        ChangeCounter(ref meter.Counter_2, m.set_counter_2, m.counter_2);
        ChangeCounter(ref meter.Counter_3, m.set_counter_3, m.counter_3);
    }

    /// <summary>
    /// The body effect of the reaction (ending at the next idle move); a hit also releases a
    /// camera the target was steering.
    /// </summary>
    public unsafe void AffectTarget_Effect(Frame f, EntityRefBFE_AttackEntity attack_entity, EntityRefBFE_CharacterEntity target_entity)
    {
        var t = f.GetBFE_CharacterEntity(target_entity);
        if (t == null) return;
        var x = Get_AttackReaction(f, attack_entity);
        if (x == null) return;
        if (x is { effect_change: true, effect_change_reaction: { } effect })
        {
            t->BFE_CharacterBodyEffect.effect_type = effect.effect_type;
            t->BFE_CharacterBodyEffect.local_effect_time = FP._0;
            t->BFE_CharacterBodyEffect.reset_on_move_end = true;
        }
        if (attack_entity != default) BFE_GameSystem_Helper.ResetCamera(f, target_entity, true);
    }

    // ---- the damage formula ------------------------------------------------------------------

    /// <summary>Health changes only while a round or a lesson is being played.</summary>
    public static bool IsPlaying(BFE_Enum_GameProgress progress) =>
        progress is BFE_Enum_GameProgress.PLAY or BFE_Enum_GameProgress.TUTORIAL_PLAY or BFE_Enum_GameProgress.TUTORIAL_IDLE;

    /// <summary>
    /// The combo scale for an attacker whose combo counts <paramref name="combo"/> hits so far:
    /// 1 for the first two hits, then 8 points less per hit, down to 0.20 (0.76 in rage).
    /// </summary>
    public static FP ComboScale(int combo, bool rage)
    {
        int n = Math.Clamp(combo - 1, 0, rage ? 3 : 10);
        return (FP)(100 - 8 * n) / 100;
    }

    /// <summary>
    /// Rage raises a change by a tenth; a change below -10 is then scaled by the combo, rounded
    /// down to tens and kept within -1000 to -10. Smaller damage and healing stay as they are.
    /// </summary>
    public static FP ScaleDamage(FP change, FP scale, bool rage)
    {
        if (rage) change *= FP._1_10;
        if (change < ScaledDamageFloor)
            change = FP.Clamp(FP.Floor(change * scale / 10) * 10, MaxDamage, ScaledDamageFloor);
        return change;
    }

    /// <summary>
    /// Passes a damage change through the attacker's attack buffs (matching <paramref name="filter"/>)
    /// and then the target's defence buffs (matching <paramref name="selector"/>), each list in order.
    /// </summary>
    public static unsafe FP ApplyDamageBuffs(Frame f, EntityRefBFE_CharacterEntity attacker, EntityRefBFE_CharacterEntity target, int filter, int selector, FP change)
    {
        var p = f.GetBFE_CharacterEntity(attacker);
        if (p != null && f.GetPlayerData(p->Player)?.Buff_List is { } attackBuffs)
            foreach (var buff in attackBuffs)
                if (buff.type == BFE_BuffData.BFE_BuffType.AttackDamage) change = buff.CalculateEffectValue(f, filter, change);

        var t = f.GetBFE_CharacterEntity(target);
        if (t != null && f.GetPlayerData(t->Player)?.Buff_List is { } defenceBuffs)
            foreach (var buff in defenceBuffs)
                if (buff.type == BFE_BuffData.BFE_BuffType.DamageTaken) change = buff.CalculateEffectValue(f, selector, change);

        return change;
    }

    /// <summary>
    /// Keeps 0 &lt;= solid &lt;= recoverable &lt;= maximum after a change of recoverable health. When
    /// the recoverable health fell below the solid health, the solid health falls with it, so
    /// damage to recoverable health alone (chip damage) is taken from a full bar too.
    /// </summary>
    public static void ClampHealth(ref BFE_CharacterMeter meter, FP recoverableBefore)
    {
        if (meter.HP_Recoverable < recoverableBefore && meter.HP_Recoverable < meter.HP_Solid)
            meter.HP_Solid = FP.Clamp(meter.HP_Recoverable, FP._0, meter.HP_Max);
        meter.HP_Recoverable = FP.Clamp(meter.HP_Recoverable, meter.HP_Solid, meter.HP_Max);
        meter.HP_Solid = FP.Clamp(meter.HP_Solid, FP._0, meter.HP_Recoverable);
    }

    private static void ChangeStock(ref BFE_SkillCoolDown skill, BFE_Enum_SetNumberMethod method, int value)
    {
        switch (method)
        {
            case BFE_Enum_SetNumberMethod.Override: skill.Stock = value; break;
            case BFE_Enum_SetNumberMethod.Addictive:
            case BFE_Enum_SetNumberMethod.Reset_Addictive: skill.Stock += value; break;
            default: return;
        }
        skill.Stock = Math.Clamp(skill.Stock, 0, Math.Max(skill.Stock_Max, 0));
        skill.CD = skill.Stock < skill.Stock_Max ? FP._0 : skill.CD_Max;
    }

    private static void ChangeCounter(ref int counter, BFE_Enum_SetNumberMethod method, int value)
    {
        switch (method)
        {
            case BFE_Enum_SetNumberMethod.Override: counter = value; break;
            case BFE_Enum_SetNumberMethod.Addictive:
            case BFE_Enum_SetNumberMethod.Reset_Addictive: counter += value; break;
        }
    }
}
