using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>
/// A hurt record: its boxes can be hit. While the record runs it also sets whether its owner
/// may block, is blocking, and how many hits its body armour absorbs.
/// </summary>
public sealed class BFE_MoveFrameData_HitBox_HurtFrame : BFE_MoveFrameData_HitBox<BFE_HitboxEntity_Hurt>
{
    /// <summary>The owner may block while the record's frames run.</summary>
    public bool can_defence;

    /// <summary>The owner is blocking.</summary>
    public bool defending;

    /// <summary>Hits the owner absorbs without reacting.</summary>
    public int body_armor;

    /// <summary>Projectiles pass through the boxes.</summary>
    public bool pass_projectile;

    /// <summary>Attackers in the air cannot hit the boxes.</summary>
    public bool invincible_anti_air;

    public override unsafe void OnFrameBegin(Frame f, EntityRefBFE_CharacterEntity owner)
    {
        var character = f.GetBFE_CharacterEntity(owner);
        if (character == null) return;
        character->BFE_CharacterVortex.Can_Defence = can_defence;
        character->BFE_CharacterVortex.Defending = defending;
        character->BFE_CharacterVortex.Body_Armor = body_armor;
        ref var effect = ref character->BFE_CharacterBodyEffect;
        if (body_armor >= 1 && effect.effect_type == BFE_Enum_BodyEffectType.NONE)
        {
            effect.effect_type = BFE_Enum_BodyEffectType.Armor;
            effect.local_effect_time = FP._0;
            effect.reset_on_move_end = true;
        }
    }

    public override unsafe void OnFrameEnd(Frame f, EntityRefBFE_CharacterEntity owner)
    {
        var character = f.GetBFE_CharacterEntity(owner);
        if (character == null) return;
        character->BFE_CharacterVortex.Body_Armor = 0;
        if (character->BFE_CharacterBodyEffect.effect_type == BFE_Enum_BodyEffectType.Armor)
            character->BFE_CharacterBodyEffect.effect_type = BFE_Enum_BodyEffectType.NONE;
    }

    protected override string BoxKind => "hurt box";

    /// <summary>A hurt box also carries the height class it is hit in.</summary>
    protected override unsafe void OnBoxCreated(BFE_HitboxEntity_Hurt* hitbox_entity, BFE_Hitbox box, EntityRefBFE_AttackEntity attack) =>
        hitbox_entity->Fields.Body_Position = box.body_position;
}
