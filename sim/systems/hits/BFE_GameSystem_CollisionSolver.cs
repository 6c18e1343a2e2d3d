using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>
/// Box overlap tests and their resolution into hits, system 5 of the tick. It places the hit,
/// hurt and threat boxes, lets threat boxes warn the characters they touch, settles the deepest
/// clash of a hit box with an opposing counter box, and lands at most one hit per team (a grab
/// beats a hit; two hits trade). Every overlap is a collision entity destroyed in the same pass.
/// </summary>
public sealed unsafe class BFE_GameSystem_CollisionSolver : SystemBase<Frame>
{
    /// <summary>Scratch records of the two boxes under test; overwritten before every test.</summary>
    public readonly BFE_Hitbox hitbox_a_data = new();
    public readonly BFE_Hitbox hitbox_b_data = new();

    public override void Update(Frame f)
    {
        UpdateHitboxEntityPositions(f);
        ResolveThreadToHurtCollision(f);
        ResolveHitToHitCollision(f);
        ResolveHitToHurtCollision(f);
        BFE_GameSystem_Helper.DrawHitboxEntities(f);
    }

    /// <summary>Places every hurt, hit and threat box whose owner still exists (body boxes are placed by movement).</summary>
    public void UpdateHitboxEntityPositions(Frame f)
    {
        var hurts = f.GetAllBFE_HitboxEntity_Hurts(false);
        while (hurts.Next())
        {
            var box = hurts.Current;
            if (f.GetBFE_CharacterEntity(box->Signature.Owner) == null) continue;
            if (f.FindAsset(box->Signature._Frame_Data) is BFE_MoveFrameData_HitBox_HurtFrame record)
                record.UpdatePosition(f, box, box->Signature.Owner);
        }

        var hits = f.GetAllBFE_HitboxEntity_Hits(false);
        while (hits.Next())
        {
            var box = hits.Current;
            if (f.GetBFE_CharacterEntity(box->Signature.Owner) == null) continue;
            if (f.FindAsset(box->Signature._Frame_Data) is BFE_MoveFrameData_HitBox_HitFrame record)
                record.UpdatePosition(f, box, box->Signature.Owner);
        }

        var threats = f.GetAllBFE_HitboxEntity_Threads(false);
        while (threats.Next())
        {
            var box = threats.Current;
            if (f.GetBFE_CharacterEntity(box->Signature.Owner) == null) continue;
            if (f.FindAsset(box->Signature._Frame_Data) is BFE_MoveFrameData_HitBox_ThreadFrame record)
                record.UpdatePosition(f, box, box->Signature.Owner);
        }
    }

    /// <summary>
    /// Threats of this tick. Who is threatened, and what the threatening attacks can do, is
    /// recomputed from scratch: both are cleared on every character first, so a threat that has
    /// ended leaves no flag behind.
    /// </summary>
    public void ResolveThreadToHurtCollision(Frame f)
    {
        var characters = f.GetAllBFE_CharacterEntities(false);
        while (characters.Next())
        {
            characters.Current->BFE_CharacterVortex.Being_Thread = false;
            BFE_MoveFrameData_HitBox_ThreadFrame.ClearThreatFlags(ref characters.Current->BFE_CharacterVortex);
        }

        var threats = f.GetAllBFE_HitboxEntity_Threads(false);
        while (threats.Next())
        {
            var threat = threats.Current;
            var hurts = f.GetAllBFE_HitboxEntity_Hurts(false);
            while (hurts.Next())
            {
                var hurt = hurts.Current;
                var owner = f.GetBFE_CharacterEntity(threat->Signature.Owner);
                var target = f.GetBFE_CharacterEntity(hurt->Signature.Owner);
                if (owner == null || target == null || owner == target || owner->Current_Team == target->Current_Team) continue;

                Fill(hitbox_a_data, threat->Fields.Position, threat->Fields.Extends, owner);
                Fill(hitbox_b_data, hurt->Fields.Position, hurt->Fields.Extends, target);
                var collision = BFE_GameSystem_Helper.HitboxEntityCollide(f, hitbox_a_data, hitbox_b_data);
                if (collision == null) continue;

                if (f.FindAsset(threat->Signature._Frame_Data) is BFE_MoveFrameData_HitBox_ThreadFrame record)
                    record.Thread(f, owner->EntityRef, target->EntityRef);
                Discard(f, collision);
            }
        }
    }

    /// <summary>Counter clashes: every ordered pair of opposing hit boxes, the first attacking, the second countering; the deepest valid clash is resolved.</summary>
    public void ResolveHitToHitCollision(Frame f)
    {
        BFE_CollisionEntity* kept = null;

        var attackers = f.GetAllBFE_HitboxEntity_Hits(false);
        while (attackers.Next())
        {
            var a = attackers.Current;
            var counters = f.GetAllBFE_HitboxEntity_Hits(false);
            while (counters.Next())
            {
                var b = counters.Current;
                var ownerA = f.GetBFE_CharacterEntity(a->Signature.Owner);
                var ownerB = f.GetBFE_CharacterEntity(b->Signature.Owner);
                if (ownerA == null || ownerB == null || ownerA == ownerB || ownerA->Current_Team == ownerB->Current_Team) continue;
                if (!BFE_GameSystem_Helper.Hitbox_BodyPosition_Check_A_B(a->Fields.Body_Position, b->Fields.Body_Position, ownerB->BFE_CharacterVortex.Body_Position)) continue;

                Fill(hitbox_a_data, a->Fields.Position, a->Fields.Extends, ownerA);
                Fill(hitbox_b_data, b->Fields.Position, b->Fields.Extends, ownerB);
                var collision = BFE_GameSystem_Helper.HitboxEntityCollide(f, hitbox_a_data, hitbox_b_data);
                if (collision == null) continue;

                collision->Fields.Attack_Entity_Attacker = a->Fields.Attack;
                collision->Fields.Attack_Entity_Counter = b->Fields.Attack;
                bool valid = f.FindAsset(b->Signature._Frame_Data) is BFE_MoveFrameData_HitBox_HitFrame record
                    && record.IsValidCounter(f, a->Fields.Attack, b->Fields.Attack);
                if (!valid)
                {
                    Discard(f, collision);
                    continue;
                }
                kept = Deeper(f, kept, collision);
            }
        }

        if (kept == null) return;
        var counterAttack = f.GetBFE_AttackEntity(kept->Fields.Attack_Entity_Counter);
        if (counterAttack != null && f.FindAsset(counterAttack->Signature._Frame_Data) is BFE_MoveFrameData_HitBox_HitFrame counterRecord)
            counterRecord.Attack(f, kept->Fields.Attack_Entity_Counter, kept->Fields.Attack_Entity_Attacker, kept->Fields.Center);
        Discard(f, kept);
    }

    /// <summary>
    /// Landing hits: the deepest valid hit of each team. A lone hit lands; a grab beats a hit;
    /// of two grabs the deeper lands (team B's on equal depth); two hits trade, the deeper first
    /// (team B's first on equal depth).
    /// </summary>
    public void ResolveHitToHurtCollision(Frame f)
    {
        BFE_CollisionEntity* keptA = null;
        BFE_CollisionEntity* keptB = null;

        var hits = f.GetAllBFE_HitboxEntity_Hits(false);
        while (hits.Next())
        {
            var hit = hits.Current;
            var hurts = f.GetAllBFE_HitboxEntity_Hurts(false);
            while (hurts.Next())
            {
                var hurt = hurts.Current;
                var owner = f.GetBFE_CharacterEntity(hit->Signature.Owner);
                var target = f.GetBFE_CharacterEntity(hurt->Signature.Owner);
                if (owner == null || target == null || owner == target || owner->Current_Team == target->Current_Team) continue;
                if (!BFE_GameSystem_Helper.Hitbox_BodyPosition_Check_A_B(hit->Fields.Body_Position, hurt->Fields.Body_Position, target->BFE_CharacterVortex.Body_Position)) continue;

                Fill(hitbox_a_data, hit->Fields.Position, hit->Fields.Extends, owner);
                Fill(hitbox_b_data, hurt->Fields.Position, hurt->Fields.Extends, target);
                var collision = BFE_GameSystem_Helper.HitboxEntityCollide(f, hitbox_a_data, hitbox_b_data);
                if (collision == null) continue;

                collision->Fields.Body_Position = hurt->Fields.Body_Position;
                collision->Fields.Attack_Entity_Attacker = hit->Fields.Attack;
                collision->Fields.Hurt_Entity = hurt->EntityRef;

                bool valid = f.FindAsset(hit->Signature._Frame_Data) is BFE_MoveFrameData_HitBox_HitFrame record
                    && record.IsValidAttack(f, hit->Fields.Attack, owner->EntityRef, target->EntityRef, f.FindAsset(hurt->Signature._Frame_Data) as BFE_MoveFrameData_HitBox_HurtFrame);
                if (!valid)
                {
                    Discard(f, collision);
                    continue;
                }

                switch (owner->Current_Team)
                {
                    case BFE_Enum_CharacterTeam.Team_A: keptA = Deeper(f, keptA, collision); break;
                    case BFE_Enum_CharacterTeam.Team_B: keptB = Deeper(f, keptB, collision); break;
                    default: Discard(f, collision); break;
                }
            }
        }

        if (keptA != null && keptB == null) ExecuteHitToHurtFinalHit(f, keptA);
        else if (keptB != null && keptA == null) ExecuteHitToHurtFinalHit(f, keptB);
        else if (keptA != null && keptB != null)
        {
            bool grabA = IsGrab(f, keptA), grabB = IsGrab(f, keptB);
            bool aDeeper = keptA->Fields.Extends.X < keptB->Fields.Extends.X;
            if (grabA && grabB) ExecuteHitToHurtFinalHit(f, aDeeper ? keptA : keptB);
            else if (grabA) ExecuteHitToHurtFinalHit(f, keptA);
            else if (grabB) ExecuteHitToHurtFinalHit(f, keptB);
            else
            {
                var first = aDeeper ? keptA : keptB;
                var second = aDeeper ? keptB : keptA;
                if (ExecuteHitToHurtFinalHit(f, first)) ExecuteHitToHurtFinalHit(f, second);
            }
        }

        if (keptA != null) Discard(f, keptA);
        if (keptB != null) Discard(f, keptB);
    }

    /// <summary>
    /// Lands the hit a collision describes: the attacking record's hit form on the hurt box's
    /// owner. False when the hit was a grab (a grab ends the tick's landing). A hit whose hurt box
    /// or attack went away during an earlier landing of the same tick is dropped with a warning.
    /// </summary>
    public bool ExecuteHitToHurtFinalHit(Frame f, BFE_CollisionEntity* collision)
    {
        var attack = f.GetBFE_AttackEntity(collision->Fields.Attack_Entity_Attacker);
        var record = attack == null ? null : f.FindAsset(attack->Signature._Frame_Data) as BFE_MoveFrameData_HitBox_HitFrame;
        if (attack == null || record == null)
        {
            Log.Warning($"Tick {f.Number}: a landing hit lost its attack before it was applied and is dropped");
            return true;
        }
        var hurt = f.GetBFE_HitboxEntity_Hurt(collision->Fields.Hurt_Entity);
        if (hurt == null)
        {
            Log.Warning($"Tick {f.Number}: the hit of {record} lost its hurt box before it was applied and is dropped");
            return record.attack_type != BFE_Enum_Attack_Type.Grab;
        }

        record.Attack(f, collision->Fields.Attack_Entity_Attacker, attack->Signature.Owner, hurt->Signature.Owner,
            f.FindAsset(hurt->Signature._Frame_Data) as BFE_MoveFrameData_HitBox_HurtFrame,
            collision->Fields.Center, collision->Fields.Body_Position);
        return record.attack_type != BFE_Enum_Attack_Type.Grab;
    }

    private static bool IsGrab(Frame f, BFE_CollisionEntity* collision)
    {
        var attack = f.GetBFE_AttackEntity(collision->Fields.Attack_Entity_Attacker);
        return attack != null && f.FindAsset(attack->Signature._Frame_Data) is BFE_MoveFrameData_HitBox_HitFrame { attack_type: BFE_Enum_Attack_Type.Grab };
    }

    /// <summary>Keeps the deeper of two overlaps (the first on equal depth) and discards the other.</summary>
    private static BFE_CollisionEntity* Deeper(Frame f, BFE_CollisionEntity* kept, BFE_CollisionEntity* candidate)
    {
        if (kept == null) return candidate;
        if (candidate->Fields.Extends.X < kept->Fields.Extends.X)
        {
            Discard(f, kept);
            return candidate;
        }
        Discard(f, candidate);
        return kept;
    }

    private static void Discard(Frame f, BFE_CollisionEntity* collision)
    {
        collision->Fields.Valid = false;
        f.DestroyBFE_CollisionEntity(collision);
    }

    private static void Fill(BFE_Hitbox data, FPVector2 position, FPVector2 extends, BFE_CharacterEntity* owner)
    {
        data.center = position;
        data.extends = extends;
        data.Z_position = owner->BFE_CharacterMovement.Z_Position;
    }
}
