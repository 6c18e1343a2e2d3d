using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>
/// A body record: its boxes push fighters apart and measure how far the owner is from the
/// stage edges.
/// </summary>
public sealed class BFE_MoveFrameData_HitBox_BodyFrame : BFE_MoveFrameData_HitBox<BFE_HitboxEntity_Body>
{
    /// <summary>The wall distance that means "no wall in reach" (also for a facing that is neither left nor right).</summary>
    public static FP NoWall => FP._10000;

    protected override string BoxKind => "body box";

    /// <summary>
    /// Places the box in the world and lowers the owner's distances to the stage edges behind and
    /// in front of it to this box's (movement resets both before it places a character's boxes).
    /// </summary>
    public override unsafe void UpdatePosition(Frame f, BFE_HitboxEntity_Body* hitbox_entity, EntityRefBFE_CharacterEntity owner)
    {
        base.UpdatePosition(f, hitbox_entity, owner);
        if (hitbox_entity == null) return;

        var character = f.GetBFE_CharacterEntity(owner);
        if (character == null) return;
        FP x = hitbox_entity->Fields.Position.X;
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
