using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

// Placing a character: its position, its height class and landings, the stage bounds and the
// largest distance between the fighters, its body boxes and wall distances; and the push that
// separates the body boxes of opposing fighters.
public sealed unsafe partial class BFE_GameSystem_MovementCoordinator
{
    /// <summary>
    /// Moves the character by <paramref name="position_change"/> (the only way movement moves a
    /// character): records the hit's highest point, settles the character on its floor (landings,
    /// floor bounces, the height class of its move), keeps a fighter on the stage and within the
    /// largest distance of its opponent, then places its body boxes, which measure its distances
    /// to the walls anew.
    /// </summary>
    public static void UpdateCharacterPositionAndBodyBoxes(Frame f, BFE_CharacterEntity* character_entity, FPVector2 position_change)
    {
        var c = character_entity;
        if (c == null) return;
        ref var m = ref c->BFE_CharacterMovement;
        m.Back_Wall_Distance = NoWall;
        m.Front_Wall_Distance = NoWall;
        c->Transform2D.Position += position_change;

        var attack = f.GetBFE_AttackEntity(c->BFE_CharacterVortex.Attacked_By);
        if (attack != null && c->Transform2D.Position.Y > attack->Fields.Max_Height) attack->Fields.Max_Height = c->Transform2D.Position.Y;

        if (!m.Overrided) SettleOnFloor(f, c);

        if (c->Character_Type != BFE_Enum_CharacterType.Scene_Object) KeepOnStage(f, c);

        var self = c->EntityRef;
        var boxes = f.GetAllBFE_HitboxEntity_Bodies(false);
        while (boxes.Next())
        {
            var box = boxes.Current;
            if (box->Signature.Owner != self) continue;
            if (f.FindAsset(box->Signature._Frame_Data) is BFE_MoveFrameData_HitBox_BodyFrame record)
                record.UpdatePosition(f, box, self);
        }
    }

    // Above the floor the character is in the air. On it, the move decides the height class; a
    // landing from the air outside those moves either ends in a stand with dust or, during a hit,
    // is the hit's floor contact: it bounces once (meter change and effect) and stays in the air
    // until a reaction takes it down.
    private static void SettleOnFloor(Frame f, BFE_CharacterEntity* c)
    {
        ref var m = ref c->BFE_CharacterMovement;
        ref var v = ref c->BFE_CharacterVortex;
        if (c->Transform2D.Position.Y > m.Floor_Height)
        {
            v.Body_Position = BFE_Enum_CharacterBodyPosition.Air;
            return;
        }
        c->Transform2D.Position.Y = m.Floor_Height;

        var move = f.GetBFE_MoveEntity(c->Current_Move);
        var current = move == null ? default : move->Move_Data;
        if (InMove(f, c, current, BFE_Enum_Move_Index.Recovery_Air))
        {
            v.Body_Position = BFE_Enum_CharacterBodyPosition.Stand;
            return;
        }
        if (InMove(f, c, current, BFE_Enum_Move_Index.Jump_Prepare))
        {
            v.Body_Position = BFE_Enum_CharacterBodyPosition.Air;
            return;
        }
        if (InMove(f, c, current, BFE_Enum_Move_Index.Reaction_Knock_Down_FaceUp)
            || InMove(f, c, current, BFE_Enum_Move_Index.Reaction_Knock_Down_FaceDown)
            || InMove(f, c, current, BFE_Enum_Move_Index.Reaction_Ground_Bounce_FaceUp)
            || InMove(f, c, current, BFE_Enum_Move_Index.Reaction_Ground_Bounce_FaceDown)
            || InMove(f, c, current, BFE_Enum_Move_Index.Recovery_Ground_FaceUp)
            || InMove(f, c, current, BFE_Enum_Move_Index.Recovery_Ground_FaceDown))
        {
            v.Body_Position = BFE_Enum_CharacterBodyPosition.Ground;
            return;
        }
        if (v.Body_Position != BFE_Enum_CharacterBodyPosition.Air)
        {
            v.Body_Position = BFE_Enum_CharacterBodyPosition.Stand;
            return;
        }

        var self = c->EntityRef;
        var floorPoint = new FPVector2(c->Transform2D.Position.X, FP._0);
        var attackRef = v.Attacked_By;
        var attack = f.GetBFE_AttackEntity(attackRef);
        if (attack == null)
        {
            v.Body_Position = BFE_Enum_CharacterBodyPosition.Stand;
            f.Events.BFE_Effect(f.Number, floorPoint, FPVector3.Zero, BFE_Effect_Type.Smoke_Land, self, 0);
            return;
        }

        if (m.Speed.Y >= FP._0) return;
        v.Hit_Ground = true;
        if (attack->Fields.Ground_Bounced) return;

        var record = HitRecordOf(f, attack);
        record?.AffectTarget_Meter(f, attackRef, self, true, false, false);
        attack = f.GetBFE_AttackEntity(attackRef);
        if (attack != null) attack->Fields.Ground_Bounced = true;

        var effect = record?.hit_ground_strength switch
        {
            BFE_Enum_Attack_Strength.Light => BFE_Effect_Type.Floor_Bounce,
            BFE_Enum_Attack_Strength.Heavy => BFE_Effect_Type.Floor_Bounce_Heavy,
            BFE_Enum_Attack_Strength.Crush => BFE_Effect_Type.Floor_Bounce_Crush,
            _ => BFE_Effect_Type.NONE,
        };
        if (effect != BFE_Effect_Type.NONE) f.Events.BFE_Effect(f.Number, floorPoint, FPVector3.Zero, effect, self, 0);
    }

    private static bool InMove(Frame f, BFE_CharacterEntity* c, AssetRefBFE_MoveData current, BFE_Enum_Move_Index index) =>
        BFE_GameSystem_Helper.IsCharacterMove(f, c, index, current);

    // Inside the walls, and never further from the opponent than the stage allows.
    private static void KeepOnStage(Frame f, BFE_CharacterEntity* c)
    {
        var g = f.Global;
        ref var position = ref c->Transform2D.Position;
        position.X = FP.Clamp(position.X, g->Stadium_Left, g->Stadium_Right);

        var opponent = BFE_GameSystem_Helper.GetOpponent(f, c);
        if (opponent == null) return;
        FP gap = opponent->Transform2D.Position.X - position.X;
        FP size = FP.Abs(gap);
        if (size > g->Distance_Max) position.X += gap / size * (size - g->Distance_Max);
    }

    // ---- body push -----------------------------------------------------------------------------

    /// <summary>
    /// Separates the deepest overlap of two opposing fighters' body boxes: each is pushed away
    /// from the other by half the overlap, and a fighter with less room behind it than that gives
    /// its share to the other. Every overlap found is a collision entity destroyed in this pass.
    /// </summary>
    public void ResolveBodyToBodyCollision(Frame f)
    {
        BFE_CollisionEntity* kept = null;
        var outer = f.GetAllBFE_HitboxEntity_Bodies(false);
        while (outer.Next())
        {
            var p = outer.Current;
            var inner = f.GetAllBFE_HitboxEntity_Bodies(false);
            while (inner.Next())
            {
                var q = inner.Current;
                if (p->Signature.Owner == q->Signature.Owner) continue;
                var a = f.GetBFE_CharacterEntity(p->Signature.Owner);
                var b = f.GetBFE_CharacterEntity(q->Signature.Owner);
                if (a == null || b == null || a->Current_Team == b->Current_Team) continue;
                if (a->Character_Type == BFE_Enum_CharacterType.Scene_Object || b->Character_Type == BFE_Enum_CharacterType.Scene_Object) continue;

                Fill(hitbox_a_data, p, a);
                Fill(hitbox_b_data, q, b);
                var collision = BFE_GameSystem_Helper.HitboxEntityCollide(f, hitbox_a_data, hitbox_b_data);
                if (collision == null) continue;
                collision->Fields.Owner_A = a->EntityRef;
                collision->Fields.Owner_B = b->EntityRef;

                // Each pair is met in both orders; on equal depth the one found first stays.
                if (kept == null)
                {
                    kept = collision;
                }
                else if (collision->Fields.Extends.X < kept->Fields.Extends.X)
                {
                    Discard(f, kept);
                    kept = collision;
                }
                else
                {
                    Discard(f, collision);
                }
            }
        }
        if (kept == null) return;

        var first = f.GetBFE_CharacterEntity(kept->Fields.Owner_A);
        var second = f.GetBFE_CharacterEntity(kept->Fields.Owner_B);
        if (first != null && second != null)
        {
            FP d = FP.Abs(kept->Fields.Extends.X);
            FP backA = first->BFE_CharacterMovement.Back_Wall_Distance;
            FP backB = second->BFE_CharacterMovement.Back_Wall_Distance;
            if (backA >= d && backB >= d)
            {
                Push(f, first, d);
                Push(f, second, d);
            }
            else if (backA < d)
            {
                Push(f, first, backA);
                Push(f, second, d * 2 - backA);
            }
            else
            {
                Push(f, first, d * 2 - backB);
                Push(f, second, backB);
            }
        }
        Discard(f, kept);
    }

    private static void Push(Frame f, BFE_CharacterEntity* c, FP distance) =>
        UpdateCharacterPositionAndBodyBoxes(f, c, Get_PushCharacterTowardsWall_Vector(c, distance));

    private static void Fill(BFE_Hitbox data, BFE_HitboxEntity_Body* box, BFE_CharacterEntity* owner)
    {
        data.center = box->Fields.Position;
        data.extends = box->Fields.Extends;
        data.Z_position = owner->BFE_CharacterMovement.Z_Position;
    }

    private static void Discard(Frame f, BFE_CollisionEntity* collision)
    {
        collision->Fields.Valid = false;
        f.DestroyBFE_CollisionEntity(collision);
    }
}
