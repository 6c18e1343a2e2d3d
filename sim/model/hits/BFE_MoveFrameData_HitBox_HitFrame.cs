using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>What an attack does when it reaches its target.</summary>
public enum BFE_Enum_Attack_Type
{
    Hit = 0,

    /// <summary>A parry: answers an opposing hit box instead of landing on hurt boxes.</summary>
    Counter = 1,

    Grab = 2,
}

/// <summary>Strength of an attack: picks the hit effect, the hit-stop and the floor bounce.</summary>
public enum BFE_Enum_Attack_Strength
{
    Light = 0,
    Heavy = 1,
    Crush = 2,
}

/// <summary>Effect family of an attack.</summary>
public enum BFE_Enum_Hit_Type
{
    Hit = 0,
    Slash = 1,
    Grab = 2,
    Custom = 3,
}

/// <summary>
/// A hit record: its boxes deliver the attack described by its fields. While the record runs,
/// its owner has one attack entity for it (the record's attack entity), which counts the hits
/// landed and the cooldown between them; every box of the record points at that entity. What a
/// landed hit does is in the record's <c>Attack</c> and <c>AffectTarget_</c> operations.
/// </summary>
public sealed partial class BFE_MoveFrameData_HitBox_HitFrame : BFE_MoveFrameData_HitBox<BFE_HitboxEntity_Hit>
{
    public BFE_Enum_Attack_Type attack_type;

    /// <summary>Damage kinds of the attack, matched by damage buffs.</summary>
    public BFE_BuffData.BFE_Buff_DamageType_Filter attack_damage_filter;

    public BFE_Enum_Attack_Strength attack_strength;

    /// <summary>Strength of the floor bounce when the target lands.</summary>
    public BFE_Enum_Attack_Strength hit_ground_strength;

    /// <summary>Orientation of the hit effect in degrees.</summary>
    public FPVector3 hit_orientation_default;

    /// <summary>Random spread added to each component of the effect orientation.</summary>
    public FPVector3 hit_orientation_random;

    public BFE_Enum_Hit_Type hit_type;

    /// <summary>Effect index sent with a <c>Custom</c> hit effect.</summary>
    public int custom_hit_effect_index;

    /// <summary>Hits the attack may land per attack entity.</summary>
    public int hit_count_max = 1;

    /// <summary>Ticks between two hits of the same attack entity.</summary>
    public int hit_interval = 1;

    /// <summary>A target thrown into the air may recover while falling.</summary>
    public bool air_recovery;

    public bool wall_bounce;

    /// <summary>The attack can break a block.</summary>
    public bool guard_break;

    /// <summary>The attack ignores and removes body armour.</summary>
    public bool armor_break;

    public bool combo_breaker;

    public bool allow_teching;

    /// <summary>Of a counter record: it catches attackers that stand, are in the air or lie on the ground.</summary>
    public bool does_hit_stand;
    public bool does_hit_air;
    public bool does_hit_ground;

    /// <summary>The attack can be blocked.</summary>
    public bool defendable;

    /// <summary>The attack hits spawned objects; of a counter record, it catches their attacks.</summary>
    public bool does_hit_scene_obj;

    /// <summary>The attacker applies <see cref="self_reaction"/> to itself on contact.</summary>
    public bool does_self_reaction;

    public BFE_Attack_Reaction? hit_stand_reaction;
    public BFE_Attack_Reaction? hit_air_reaction;
    public BFE_Attack_Reaction? hit_ground_reaction;
    public BFE_Attack_Reaction? defence_reaction;
    public BFE_Attack_Reaction? hit_scene_obj_reaction;
    public BFE_Attack_Reaction? self_reaction;

    /// <summary>Ticks a combo breaker keeps its team's counter running; the super meter drains meanwhile.</summary>
    public const int ComboBreakerTicks = 1980;

    // ---- the record's attack entity ----------------------------------------------------------

    /// <summary>
    /// Prepares the record's attack entity for <paramref name="owner"/>: reuses the one it has or
    /// makes one, ties it to the current move and, for a fighter, resets its hit count. A combo
    /// breaker also clears the projectiles, puts the owner's team in rage and starts its counter.
    /// </summary>
    public override unsafe void OnFrameBegin(Frame f, EntityRefBFE_CharacterEntity owner)
    {
        var character = f.GetBFE_CharacterEntity(owner);
        if (character == null) return;

        var attack = FindAttackEntity(f, owner);
        if (attack == null)
        {
            attack = f.CreateBFE_AttackEntity();
            if (attack == null)
            {
                Log.Error($"The attack entity pool is full: {this} has no attack for character {owner}, its boxes will not hit");
                return;
            }
            attack->Signature.Owner = owner;
            attack->Signature.Frame_Data = Reference;
        }

        var move = f.GetBFE_MoveEntity(character->Current_Move);
        attack->Signature.Move_Entity = character->Current_Move;
        attack->Signature.Frame_To_Destroy = Frame_End_Int - (move == null ? 0 : move->Local_Frame) + 1;

        // A projectile keeps its count, so it cannot regain hits by starting the record again.
        if (character->Character_Type != BFE_Enum_CharacterType.Scene_Object)
        {
            attack->Fields.Hit_Count = 0;
            attack->Fields.Hit_Cooldown = 0;
            attack->Fields.Hit_Status = BFE_Enum_Attack_HitStatus.None;
            attack->Fields.Last_Hit_Frame = -10000;
        }

        if (combo_breaker) StartComboBreaker(f, owner);
    }

    private unsafe void StartComboBreaker(Frame f, EntityRefBFE_CharacterEntity owner)
    {
        BFE_GameSystem_Helper.RemoveAllProjectiles(f, BFE_Enum_CharacterTeam.Team_A);
        BFE_GameSystem_Helper.RemoveAllProjectiles(f, BFE_Enum_CharacterTeam.Team_B);

        var character = f.GetBFE_CharacterEntity(owner);
        if (character == null) return;
        var main = f.GetBFE_CharacterEntity(BFE_GameSystem_Helper.GetTeamMainCharacter(f, owner));
        if (main != null) main->BFE_CharacterMeter.HP_GuardBreakAmount = character->BFE_CharacterMeter.HP_Max;

        switch (character->Current_Team)
        {
            case BFE_Enum_CharacterTeam.Team_A: f.Global->ComboBreaker_TeamA = ComboBreakerTicks; break;
            case BFE_Enum_CharacterTeam.Team_B: f.Global->ComboBreaker_TeamB = ComboBreakerTicks; break;
        }
    }

    /// <summary>The first (newest) attack entity of this record for <paramref name="owner"/>, or null.</summary>
    public unsafe BFE_AttackEntity* FindAttackEntity(Frame f, EntityRefBFE_CharacterEntity owner)
    {
        var reference = Reference;
        var attacks = f.GetAllBFE_AttackEntities(false);
        while (attacks.Next())
        {
            var a = attacks.Current;
            if (a->Signature._Frame_Data == reference && a->Signature.Owner == owner) return a;
        }
        return null;
    }

    // ---- boxes -------------------------------------------------------------------------------

    /// <summary>
    /// Creates the hit boxes that start now, each pointing at the record's attack entity for the
    /// owner's current move; without that entity the record has no boxes this tick.
    /// </summary>
    public override unsafe void OnCreateHitboxEntity(Frame f, int local_frame_number, EntityRefBFE_CharacterEntity owner, bool force_create)
    {
        var character = f.GetBFE_CharacterEntity(owner);
        if (character == null) return;
        var move = character->Current_Move;

        BFE_AttackEntity* attack = null;
        var attacks = f.GetAllBFE_AttackEntities(false);
        while (attacks.Next())
        {
            if (MadeBy(attacks.Current->Signature, owner, move))
            {
                attack = attacks.Current;
                break;
            }
        }
        if (attack == null) return;

        CreateBoxes(f, local_frame_number, owner, move, force_create, attack->EntityRef);
    }

    protected override string BoxKind => "hit box";

    /// <summary>A hit box also carries the height class it strikes at and the record's attack entity.</summary>
    protected override unsafe void OnBoxCreated(BFE_HitboxEntity_Hit* hitbox_entity, BFE_Hitbox box, EntityRefBFE_AttackEntity attack)
    {
        hitbox_entity->Fields.Body_Position = box.body_position;
        hitbox_entity->Fields.Attack = attack;
    }

    // ---- validity ----------------------------------------------------------------------------

    /// <summary>
    /// Whether a hit box of <paramref name="owner"/> carrying <paramref name="attack_entity"/> may
    /// land on a hurt box of <paramref name="target"/> made by <paramref name="hurt_frame"/>. A
    /// projectile against a projectile-proof box, or an airborne fighter against an anti-air
    /// invincible box, shows the target as invincible and holds the attack back for 15 ticks.
    /// </summary>
    public unsafe bool IsValidAttack(Frame f, EntityRefBFE_AttackEntity attack_entity, EntityRefBFE_CharacterEntity owner, EntityRefBFE_CharacterEntity target, BFE_MoveFrameData_HitBox_HurtFrame? hurt_frame)
    {
        var attack = f.GetBFE_AttackEntity(attack_entity);
        var attacker = f.GetBFE_CharacterEntity(owner);
        var victim = f.GetBFE_CharacterEntity(target);
        if (attack == null || attacker == null || victim == null) return false;
        if (BFE_GameSystem_Helper.IsCharacterFreezed(f, owner)) return false;

        var attackRecord = f.FindAsset(attack->Signature._Frame_Data) as BFE_MoveFrameData_HitBox_HitFrame;
        if (combo_breaker || attackRecord is { combo_breaker: true }) return true;

        if (attack->Fields.Hit_Count >= hit_count_max || attack->Fields.Hit_Cooldown > 0) return false;

        bool projectile = attacker->Character_Type == BFE_Enum_CharacterType.Scene_Object;
        bool passes = projectile
            ? hurt_frame is { pass_projectile: true }
            : attacker->BFE_CharacterVortex.Body_Position == BFE_Enum_CharacterBodyPosition.Air && hurt_frame is { invincible_anti_air: true };
        if (passes)
        {
            victim->BFE_CharacterBodyEffect.effect_type = BFE_Enum_BodyEffectType.Inviciable;
            victim->BFE_CharacterBodyEffect.local_effect_time = FP._0;
            victim->BFE_CharacterBodyEffect.reset_on_move_end = true;
            attack->Fields.Hit_Cooldown = 15;
            return false;
        }

        if (attackRecord is { attack_type: BFE_Enum_Attack_Type.Counter }) return false;

        if (victim->Character_Type == BFE_Enum_CharacterType.Scene_Object) return does_hit_scene_obj;
        return true;
    }

    /// <summary>
    /// Whether this counter record's box, carrying <paramref name="attack_entity_counter"/>,
    /// catches the opposing attack <paramref name="attack_entity_attacker"/>: only plain hits with
    /// hits left, of an attacker in a height class the counter covers.
    /// </summary>
    public unsafe bool IsValidCounter(Frame f, EntityRefBFE_AttackEntity attack_entity_attacker, EntityRefBFE_AttackEntity attack_entity_counter)
    {
        var attackerAttack = f.GetBFE_AttackEntity(attack_entity_attacker);
        var counterAttack = f.GetBFE_AttackEntity(attack_entity_counter);
        if (attackerAttack == null || counterAttack == null) return false;

        if (attack_type != BFE_Enum_Attack_Type.Counter
            || attackerAttack->Fields.Hit_Cooldown > 0
            || counterAttack->Fields.Hit_Count >= hit_count_max)
            return false;
        if (combo_breaker) return false;

        if (f.FindAsset(attackerAttack->Signature._Frame_Data) is not BFE_MoveFrameData_HitBox_HitFrame attackerRecord) return false;
        if (attackerAttack->Fields.Hit_Count >= attackerRecord.hit_count_max || attackerRecord.attack_type != BFE_Enum_Attack_Type.Hit) return false;

        var attacker = f.GetBFE_CharacterEntity(attackerAttack->Signature.Owner);
        if (attacker == null) return false;
        if (attacker->Character_Type == BFE_Enum_CharacterType.Scene_Object) return does_hit_scene_obj;

        return attacker->BFE_CharacterVortex.Body_Position switch
        {
            BFE_Enum_CharacterBodyPosition.Stand => does_hit_stand,
            BFE_Enum_CharacterBodyPosition.Air => does_hit_air,
            BFE_Enum_CharacterBodyPosition.Ground => does_hit_ground,
            _ => false,
        };
    }
}
