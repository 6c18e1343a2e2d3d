using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>
/// A body record: its boxes push fighters apart and measure how far the owner is from the
/// stage edges.
/// </summary>
public class BFE_MoveFrameData_HitBox_BodyFrame : BFE_MoveFrameData_HitBox
{
    /// <summary>The wall distance that means "no wall in reach" (also for a facing that is neither left nor right).</summary>
    public static FP NoWall => FP._10000;

    public override unsafe void OnCreateHitboxEntity(Frame f, int local_frame_number, EntityRefBFE_CharacterEntity owner, bool force_create)
    {
        var character = f.GetBFE_CharacterEntity(owner);
        if (character == null) return;
        var move = character->Current_Move;

        if (force_create)
        {
            var boxes = f.GetAllBFE_HitboxEntity_Bodies(false);
            while (boxes.Next())
                if (MadeBy(boxes.Current->Signature, owner, move))
                {
                    boxes.Current->Signature.Owner = default;
                    f.DestroyBFE_HitboxEntity_Body(boxes.Current);
                }
        }

        foreach (var box in hitboxes)
        {
            if (!StartsNow(box, local_frame_number, force_create)) continue;
            var e = f.CreateBFE_HitboxEntity_Body();
            if (e == null)
            {
                LogPoolFull("body box", this, owner);
                continue;
            }
            e->Signature.Owner = owner;
            e->Signature.Move_Entity = move;
            e->Signature.Frame_Data = Reference;
            e->Signature.Frame_To_Destroy = FramesToDestroy(box, local_frame_number);
            e->Fields.Relation = box.relation;
            e->Fields.Center = box.center;
            e->Fields.Extends = box.extends;
            UpdatePosition(f, e, owner);
        }
    }

    /// <summary>
    /// Places the box in the world and lowers the owner's distances to the stage edges behind and
    /// in front of it to this box's (movement resets both before it places a character's boxes).
    /// </summary>
    public unsafe void UpdatePosition(Frame f, BFE_HitboxEntity_Body* hitbox_entity, EntityRefBFE_CharacterEntity owner)
    {
        if (hitbox_entity == null) return;
        var position = BFE_GameSystem_Helper.GetRelativePosition(f, hitbox_entity->Fields.Center, owner, hitbox_entity->Fields.Relation);
        hitbox_entity->Fields.Position = position;

        var character = f.GetBFE_CharacterEntity(owner);
        if (character == null) return;
        FP x = position.X;
        FP e = hitbox_entity->Fields.Extends.X;
        FP left = f.Global->Stadium_Left;
        FP right = f.Global->Stadium_Right;
        FP back, front;
        switch (character->BFE_CharacterVortex.Body_Orientation)
        {
            case BFE_Enum_CharacterBodyOrientation.Facing_Left:
            case BFE_Enum_CharacterBodyOrientation.Facing_Left_Crossed:
                back = right - x - e;
                front = x - left - e;
                break;
            case BFE_Enum_CharacterBodyOrientation.Facing_Right:
            case BFE_Enum_CharacterBodyOrientation.Facing_Right_Crossed:
                back = x - left - e;
                front = right - x - e;
                break;
            default:
                back = NoWall;
                front = NoWall;
                break;
        }
        ref var movement = ref character->BFE_CharacterMovement;
        if (back < movement.Back_Wall_Distance) movement.Back_Wall_Distance = back;
        if (front < movement.Front_Wall_Distance) movement.Front_Wall_Distance = front;
    }
}
