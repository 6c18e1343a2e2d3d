using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

// Landing a hit: the two Attack operations the collision pass calls on a hit record. The counter
// form settles a parry between two hit boxes; the hit form decides the outcome of a hit box on a
// hurt box (grab, projectile, armour, block, guard break, clean hit), makes the hit instance that
// describes the hit on the target and applies the record's reaction for that outcome.
public partial class BFE_MoveFrameData_HitBox_HitFrame
{
    /// <summary>Ticks a hit instance is given; instances of 1000 or more never count down.</summary>
    public const int HitInstanceLifetime = 10000;

    /// <summary>
    /// The counter form, on the countering record: the counterer parries, the countered attack
    /// uses one of its hits and counts as blocked, and the game freezes briefly for everybody
    /// but the counterer.
    /// </summary>
    public unsafe void Attack(Frame f, EntityRefBFE_AttackEntity attack_entity_counter, EntityRefBFE_AttackEntity attack_entity_attacker, FPVector2 hit_position)
    {
        if (attack_type != BFE_Enum_Attack_Type.Counter) return;
        var counterAttack = f.GetBFE_AttackEntity(attack_entity_counter);
        var attackerAttack = f.GetBFE_AttackEntity(attack_entity_attacker);
        if (counterAttack == null || attackerAttack == null) return;
        var k = counterAttack->Signature.Owner;
        var a = attackerAttack->Signature.Owner;
        var counterer = f.GetBFE_CharacterEntity(k);
        var attacker = f.GetBFE_CharacterEntity(a);
        if (counterer == null || attacker == null) return;
        var attackerRecord = f.FindAsset(attackerAttack->Signature._Frame_Data) as BFE_MoveFrameData_HitBox_HitFrame;

        counterer->BFE_CharacterVortex.Hit_Confirm = true;
        attacker->BFE_CharacterVortex.Hit_Defend = true;

        if (does_self_reaction) SelfReaction(f, k);

        f.Global->Till_Freeze_Frame = 2;
        BFE_GameSystem_Helper.SetFreeze(f, k, 5, BFE_Enum_FreezeExceptionTarget.Character);
        f.Global->No_Except_Freeze_Frame = 20;

        counterAttack->Fields.Hit_Count += 1;
        if (attacker->Character_Type == BFE_Enum_CharacterType.Scene_Object)
        {
            var main = f.GetBFE_CharacterEntity(BFE_GameSystem_Helper.GetTeamMainCharacter(f, a));
            if (main != null) main->BFE_CharacterVortex.Hit_Defend = true;
        }

        attackerAttack->Fields.Hit_Count += 1;
        if (attackerRecord != null && attackerAttack->Fields.Hit_Count < attackerRecord.hit_count_max)
            attackerAttack->Fields.Hit_Cooldown = attackerRecord.hit_interval;
        attackerAttack->Fields.Hit_Status = BFE_Enum_Attack_HitStatus.Defended;

        if (attackerRecord is { does_self_reaction: true }) attackerRecord.SelfReaction(f, a);

        attacker = f.GetBFE_CharacterEntity(a);
        var facing = attacker == null ? BFE_Enum_CharacterBodyOrientation.Facing_Right : attacker->BFE_CharacterVortex.Body_Orientation;
        var angle = BFE_GameSystem_Helper.RandomOrientation(f, facing, hit_orientation_default, hit_orientation_random);
        f.Events.BFE_Effect(f.Number, hit_position, angle, BFE_Effect_Type.Defence_Parry, k, 0);
    }

    /// <summary>
    /// The hit form, on the attacking record: <paramref name="attack_entity"/> (the record's own
    /// attack entity, carried by the hit box of <paramref name="owner"/>) reaches a hurt box of
    /// <paramref name="target"/> made by <paramref name="target_hurt_frame"/>, of height class
    /// <paramref name="hit_body_pos"/>, at <paramref name="hit_position"/>.
    /// </summary>
    /// <remarks>
    /// A hit or grab needs a hit instance; when the attack entity pool is full the hit is dropped
    /// before it changes anything (it uses none of the attack's hits, so it can land on a later
    /// tick) and the drop is logged as an error.
    /// </remarks>
    public unsafe void Attack(Frame f, EntityRefBFE_AttackEntity attack_entity, EntityRefBFE_CharacterEntity owner, EntityRefBFE_CharacterEntity target, BFE_MoveFrameData_HitBox_HurtFrame? target_hurt_frame, FPVector2 hit_position, BFE_Enum_CharacterBodyPosition hit_body_pos)
    {
        var o = f.GetBFE_CharacterEntity(owner);
        var t = f.GetBFE_CharacterEntity(target);
        if (o == null || t == null) return;

        BFE_AttackEntity* h = null;
        if (attack_type is BFE_Enum_Attack_Type.Hit or BFE_Enum_Attack_Type.Grab)
        {
            h = f.CreateBFE_AttackEntity();
            if (h == null)
            {
                Log.Error($"Tick {f.Number}: the attack entity pool is full, the hit of {this} by character {owner} on character {target} is dropped");
                return;
            }
        }

        // 1. The previous hit on the target ends.
        t->BFE_CharacterMeter.Last_Damage_Taken = 0;
        var previous = f.GetBFE_AttackEntity(t->BFE_CharacterVortex.Attacked_By);
        if (previous != null && t->BFE_CharacterVortex.Attacked_By != attack_entity)
        {
            t->BFE_CharacterMovement.Overrided = false;
            t->BFE_CharacterVortex.Attacked_By = default;
            previous->Signature.Owner = default;
            f.DestroyBFE_AttackEntity(previous);
        }

        // 2. The orientation of the hit effect.
        var angle = BFE_GameSystem_Helper.RandomOrientation(f, o->BFE_CharacterVortex.Body_Orientation, hit_orientation_default, hit_orientation_random);

        bool guardBroken = false;
        switch (attack_type)
        {
            case BFE_Enum_Attack_Type.Grab:
                LandGrab(f, attack_entity, h, owner, target, hit_body_pos, angle);
                break;

            case BFE_Enum_Attack_Type.Hit:
                if (LandHit(f, attack_entity, h, owner, target, target_hurt_frame, hit_position, hit_body_pos, angle, ref guardBroken))
                    ConfirmHit(f, h->EntityRef, owner, target, guardBroken);
                break;
        }

        // 11. The attack uses one of its hits.
        var attack = f.GetBFE_AttackEntity(attack_entity);
        if (attack != null)
        {
            attack->Fields.Hit_Count += 1;
            if (attack->Fields.Hit_Count < hit_count_max) attack->Fields.Hit_Cooldown = hit_interval;
        }
    }

    private unsafe void InitHitInstance(Frame f, EntityRefBFE_AttackEntity attack_entity, BFE_AttackEntity* h, BFE_CharacterEntity* o, EntityRefBFE_CharacterEntity target)
    {
        var recordAttack = f.GetBFE_AttackEntity(attack_entity);
        h->Signature.Frame_To_Destroy = HitInstanceLifetime;
        h->Signature.Frame_Data = Reference;
        h->Fields.Last_Hit_Frame = f.Number;
        h->Fields.Hit_Count = recordAttack == null ? 0 : recordAttack->Fields.Hit_Count;
        h->Fields.Hit_Orientation = o->BFE_CharacterVortex.Body_Orientation;
        var t = f.GetBFE_CharacterEntity(target);
        if (t != null) t->BFE_CharacterVortex.Attacked_By = h->EntityRef;
    }

    // 4. A grab always lands as a grab: no block and no armour.
    private unsafe void LandGrab(Frame f, EntityRefBFE_AttackEntity attack_entity, BFE_AttackEntity* h, EntityRefBFE_CharacterEntity owner, EntityRefBFE_CharacterEntity target, BFE_Enum_CharacterBodyPosition hit_body_pos, FPVector3 angle)
    {
        var o = f.GetBFE_CharacterEntity(owner);
        InitHitInstance(f, attack_entity, h, o, target);
        h->Fields.Affect_Target_Movement = true;
        h->Fields.Hit_Status = HitStatusOf(hit_body_pos);
        var hRef = h->EntityRef;

        AffectTarget_Movement(f, hRef, target, owner);
        AffectTarget_MoveChain(f, hRef, target);
        AffectTarget_Meter(f, hRef, target, false, false, false);
        AffectTarget_Effect(f, hRef, target);
        if (does_self_reaction) SelfReaction(f, owner);

        CountLandedHit(f, owner);

        var t = f.GetBFE_CharacterEntity(target);
        if (t == null) return;
        var position = t->Transform2D.Position;
        f.Events.BFE_Effect(f.Number, new FPVector2(position.X, position.Y + FP._2), angle, BFE_Effect_Type.Throw_Confirm, target, 0);
    }

    /// <summary>Steps 5 to 9 of a hit; true when the hit goes on to step 10 (clean hit, block or guard break).</summary>
    private unsafe bool LandHit(Frame f, EntityRefBFE_AttackEntity attack_entity, BFE_AttackEntity* h, EntityRefBFE_CharacterEntity owner, EntityRefBFE_CharacterEntity target, BFE_MoveFrameData_HitBox_HurtFrame? target_hurt_frame, FPVector2 hit_position, BFE_Enum_CharacterBodyPosition hit_body_pos, FPVector3 angle, ref bool guardBroken)
    {
        var o = f.GetBFE_CharacterEntity(owner);
        var t = f.GetBFE_CharacterEntity(target);

        // 5.
        InitHitInstance(f, attack_entity, h, o, target);
        h->Fields.Affect_Target_Movement = false;
        h->Fields.Max_Height = FP._0;
        h->Fields.Hit_Angle = angle;
        h->Fields.Hit_Position = hit_position;
        var hRef = h->EntityRef;
        if (o->Character_Type == BFE_Enum_CharacterType.Scene_Object) LoseOneHitPoint(o);

        // 6. A spawned object as target: it only counts the hit.
        if (t->Character_Type == BFE_Enum_CharacterType.Scene_Object)
        {
            if (does_hit_scene_obj)
            {
                LoseOneHitPoint(t);
                o->BFE_CharacterVortex.Hit_Defend = true;
                if (does_self_reaction) SelfReaction(f, owner);
            }
            DestroyHitInstance(f, hRef);
            return false;
        }

        // 7. Body armour absorbs the hit.
        if (target_hurt_frame != null && t->BFE_CharacterVortex.Body_Armor >= 1 && !armor_break)
        {
            t->BFE_CharacterVortex.Body_Armor -= 1;
            MarkDefended(f, owner);
            f.Events.BFE_Effect(f.Number, hit_position, angle, BFE_Effect_Type.Defence_Armor, owner, 0);
            h->Fields.Hit_Status = BFE_Enum_Attack_HitStatus.Defended;
            AffectTarget_Meter(f, hRef, target, false, false, false);
            AffectTarget_Effect(f, hRef, target);
            f.Global->Till_Freeze_Frame = 2;
            f.Global->No_Except_Freeze_Frame = 15;
            DestroyHitInstance(f, hRef);
            return false;
        }

        // 8. A block, perhaps broken.
        if (defendable && t->BFE_CharacterVortex.Defending)
        {
            h->Fields.Hit_Status = BFE_Enum_Attack_HitStatus.Defended;
            ref var meter = ref t->BFE_CharacterMeter;
            if (guard_break && (meter.HP_Solid <= meter.HP_Recoverable - meter.HP_GuardBreakAmount || meter.HP_Recoverable <= meter.HP_GuardBreakAmount))
            {
                BreakGuard(f, h, target, hit_position);
                guardBroken = true;
                return true;
            }

            bool chip = defence_reaction?.meter_change_reaction is { hp_recoverable.RawValue: < 0 };
            var defence = BFE_GameSystem_Helper.DefenceOrientation(f, o->BFE_CharacterVortex.Body_Orientation);
            f.Events.BFE_Effect(f.Number, hit_position, defence, chip ? BFE_Effect_Type.Defence_Chip : BFE_Effect_Type.Defence, target, 0);
            f.Global->Till_Freeze_Frame = 2;
            f.Global->No_Except_Freeze_Frame = 5;
        }
        else
        {
            // 9. A clean hit.
            h->Fields.Hit_Status = HitStatusOf(hit_body_pos);
            RaiseHitEffect(f, hit_position, angle, target);
            if (t->BFE_CharacterVortex.Body_Armor >= 1 && armor_break)
            {
                t->BFE_CharacterVortex.Body_Armor = 0;
                f.Events.BFE_Effect(f.Number, hit_position, angle, BFE_Effect_Type.Armor_Break, target, 0);
            }
        }

        AffectTarget_MoveChain(f, hRef, target);
        AffectTarget_Movement(f, hRef, target, owner);
        AffectTarget_Meter(f, hRef, target, false, false, false);
        AffectTarget_Effect(f, hRef, target);
        return true;
    }

    /// <summary>
    /// A guard break takes the target's white health at once, throws it into the guard-break
    /// move and then applies the standing-hit meters on top (no move chain, no movement).
    /// </summary>
    private unsafe void BreakGuard(Frame f, BFE_AttackEntity* h, EntityRefBFE_CharacterEntity target, FPVector2 hit_position)
    {
        var t = f.GetBFE_CharacterEntity(target);
        ref var meter = ref t->BFE_CharacterMeter;

        // The white health, as a change (negative like every damage value), through the
        // attacker's attack buffs and the target's defence buffs.
        FP change = -(meter.HP_Recoverable - meter.HP_Solid);
        change = ApplyDamageBuffs(f, BFE_GameSystem_Helper.GetOpponent(f, target), target, BFE_DamageKinds.GuardBreaker, BFE_DamageKinds.SelectorGuardBroke, change);
        FP g = -change;

        meter.Last_Damage_Taken += g.AsInt;
        meter.HP_Recoverable = FP.Clamp(meter.HP_Recoverable - g, FP._0, meter.HP_Max);
        meter.HP_Solid = meter.HP_Recoverable;

        var defence = BFE_GameSystem_Helper.DefenceOrientation(f, t->BFE_CharacterVortex.Body_Orientation);
        f.Events.BFE_Effect(f.Number, hit_position, defence, BFE_Effect_Type.Defence_Break, target, 0);
        h->Fields.Hit_Status = BFE_Enum_Attack_HitStatus.Hit_Stand;
        BFE_GameSystem_Helper.CharacterChangeMove(f, target, BFE_Enum_Move_Index.Defence_Break, 0, BFE_Enum_MoveChain_EventCode.None);
        t = f.GetBFE_CharacterEntity(target);
        if (t != null) t->BFE_CharacterMovement.Speed.X = FP._6;

        var hRef = h->EntityRef;
        AffectTarget_Meter(f, hRef, target, false, false, false);
        AffectTarget_Effect(f, hRef, target);
    }

    // 10. The attacker's side of a landed or blocked hit.
    private unsafe void ConfirmHit(Frame f, EntityRefBFE_AttackEntity hit_instance, EntityRefBFE_CharacterEntity owner, EntityRefBFE_CharacterEntity target, bool guardBroken)
    {
        var o = f.GetBFE_CharacterEntity(owner);
        if (o == null) return;
        if (does_self_reaction && f.GetBFE_AttackEntity(o->BFE_CharacterVortex.Attacked_By) == null) SelfReaction(f, owner);

        var h = f.GetBFE_AttackEntity(hit_instance);
        bool blocked = h != null && h->Fields.Hit_Status == BFE_Enum_Attack_HitStatus.Defended;
        if (!blocked || guardBroken)
        {
            CountLandedHit(f, owner);
        }
        else
        {
            MarkDefended(f, owner);
            var t = f.GetBFE_CharacterEntity(target);
            if (t != null) t->BFE_CharacterMovement.Auto_Correct_Orientation = true;
        }
    }

    /// <summary>A landed hit: confirms it for the attacker (and a projectile's team fighter) and grows the combo.</summary>
    private static unsafe void CountLandedHit(Frame f, EntityRefBFE_CharacterEntity owner)
    {
        var o = f.GetBFE_CharacterEntity(owner);
        if (o == null) return;
        o->BFE_CharacterVortex.Hit_Confirm = true;
        o->BFE_CharacterMeter.Combo += 1;
        if (o->Character_Type != BFE_Enum_CharacterType.Scene_Object) return;
        var main = f.GetBFE_CharacterEntity(BFE_GameSystem_Helper.GetTeamMainCharacter(f, owner));
        if (main == null || main == o) return;
        main->BFE_CharacterVortex.Hit_Confirm = true;
        main->BFE_CharacterMeter.Combo += 1;
    }

    /// <summary>A blocked or absorbed hit: marks it for the attacker (and a projectile's team fighter).</summary>
    private static unsafe void MarkDefended(Frame f, EntityRefBFE_CharacterEntity owner)
    {
        var o = f.GetBFE_CharacterEntity(owner);
        if (o == null) return;
        o->BFE_CharacterVortex.Hit_Defend = true;
        if (o->Character_Type != BFE_Enum_CharacterType.Scene_Object) return;
        var main = f.GetBFE_CharacterEntity(BFE_GameSystem_Helper.GetTeamMainCharacter(f, owner));
        if (main != null) main->BFE_CharacterVortex.Hit_Defend = true;
    }

    private static unsafe void LoseOneHitPoint(BFE_CharacterEntity* c)
    {
        c->BFE_CharacterMeter.HP_Recoverable -= FP._1;
        c->BFE_CharacterMeter.HP_Solid -= FP._1;
    }

    private static unsafe void DestroyHitInstance(Frame f, EntityRefBFE_AttackEntity hit_instance)
    {
        var h = f.GetBFE_AttackEntity(hit_instance);
        if (h == null) return;
        h->Signature.Owner = default;
        f.DestroyBFE_AttackEntity(h);
    }

    private void RaiseHitEffect(Frame f, FPVector2 hit_position, FPVector3 angle, EntityRefBFE_CharacterEntity target)
    {
        var (effect, index) = HitEffectOf(hit_type, attack_strength, custom_hit_effect_index);
        if (effect != BFE_Effect_Type.NONE) f.Events.BFE_Effect(f.Number, hit_position, angle, effect, target, index);
    }

    /// <summary>The effect of a clean hit by hit type and strength; NONE for grabs and unknown values.</summary>
    public static (BFE_Effect_Type effect, int custom_index) HitEffectOf(BFE_Enum_Hit_Type type, BFE_Enum_Attack_Strength strength, int custom_hit_effect_index)
    {
        if (strength is not (BFE_Enum_Attack_Strength.Light or BFE_Enum_Attack_Strength.Heavy or BFE_Enum_Attack_Strength.Crush))
            return (BFE_Effect_Type.NONE, 0);
        return type switch
        {
            BFE_Enum_Hit_Type.Hit => (strength switch
            {
                BFE_Enum_Attack_Strength.Light => BFE_Effect_Type.Hit_Light,
                BFE_Enum_Attack_Strength.Heavy => BFE_Effect_Type.Hit_Heavy,
                _ => BFE_Effect_Type.Hit_Crush,
            }, 0),
            BFE_Enum_Hit_Type.Slash => (strength switch
            {
                BFE_Enum_Attack_Strength.Light => BFE_Effect_Type.Slash_Light,
                BFE_Enum_Attack_Strength.Heavy => BFE_Effect_Type.Slash_Heavy,
                _ => BFE_Effect_Type.Slash_Crush,
            }, 0),
            BFE_Enum_Hit_Type.Custom => (BFE_Effect_Type.Custom, custom_hit_effect_index),
            _ => (BFE_Effect_Type.NONE, 0),
        };
    }

    /// <summary>The outcome of a hit on a hurt box of height class <paramref name="hit_body_pos"/>; <c>ALL</c> (or anything else) gives None.</summary>
    public static BFE_Enum_Attack_HitStatus HitStatusOf(BFE_Enum_CharacterBodyPosition hit_body_pos) => hit_body_pos switch
    {
        BFE_Enum_CharacterBodyPosition.Stand or BFE_Enum_CharacterBodyPosition.Stand_High or BFE_Enum_CharacterBodyPosition.Stand_Low => BFE_Enum_Attack_HitStatus.Hit_Stand,
        BFE_Enum_CharacterBodyPosition.Air or BFE_Enum_CharacterBodyPosition.Air_And_High => BFE_Enum_Attack_HitStatus.Hit_Air,
        BFE_Enum_CharacterBodyPosition.Ground or BFE_Enum_CharacterBodyPosition.Ground_And_Low => BFE_Enum_Attack_HitStatus.Hit_Ground,
        _ => BFE_Enum_Attack_HitStatus.None,
    };

    /// <summary>
    /// The record's self reaction on <paramref name="character"/>: move chain, movement, meters and
    /// body effect of <see cref="self_reaction"/>, without a hit instance.
    /// </summary>
    public void SelfReaction(Frame f, EntityRefBFE_CharacterEntity character)
    {
        AffectTarget_MoveChain(f, default, character);
        AffectTarget_Movement(f, default, character, character);
        AffectTarget_Meter(f, default, character, false, false, false);
        AffectTarget_Effect(f, default, character);
    }
}
