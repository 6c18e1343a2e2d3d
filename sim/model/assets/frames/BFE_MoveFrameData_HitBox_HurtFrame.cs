using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>
/// A hurt record: its boxes can be hit. While the record runs it also sets whether its owner
/// may block, is blocking, and how many hits its body armour absorbs.
/// </summary>
public class BFE_MoveFrameData_HitBox_HurtFrame : BFE_MoveFrameData_HitBox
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

    public override unsafe void OnCreateHitboxEntity(Frame f, int local_frame_number, EntityRefBFE_CharacterEntity owner, bool force_create)
    {
        var character = f.GetBFE_CharacterEntity(owner);
        if (character == null) return;
        var move = character->Current_Move;

        if (force_create)
        {
            var boxes = f.GetAllBFE_HitboxEntity_Hurts(false);
            while (boxes.Next())
                if (MadeBy(boxes.Current->Signature, owner, move))
                {
                    boxes.Current->Signature.Owner = default;
                    f.DestroyBFE_HitboxEntity_Hurt(boxes.Current);
                }
        }

        foreach (var box in hitboxes)
        {
            if (!StartsNow(box, local_frame_number, force_create)) continue;
            var e = f.CreateBFE_HitboxEntity_Hurt();
            if (e == null)
            {
                LogPoolFull("hurt box", this, owner);
                continue;
            }
            e->Signature.Owner = owner;
            e->Signature.Move_Entity = move;
            e->Signature.Frame_Data = Reference;
            e->Signature.Frame_To_Destroy = FramesToDestroy(box, local_frame_number);
            e->Fields.Relation = box.relation;
            e->Fields.Center = box.center;
            e->Fields.Extends = box.extends;
            e->Fields.Body_Position = box.body_position;
            UpdatePosition(f, e, owner);
        }
    }

    /// <summary>Places the box in the world: its centre relative to its reference point, x mirrored by the owner's facing.</summary>
    public unsafe void UpdatePosition(Frame f, BFE_HitboxEntity_Hurt* hitbox_entity, EntityRefBFE_CharacterEntity owner)
    {
        if (hitbox_entity == null) return;
        hitbox_entity->Fields.Position = BFE_GameSystem_Helper.GetRelativePosition(f, hitbox_entity->Fields.Center, owner, hitbox_entity->Fields.Relation);
    }
}
