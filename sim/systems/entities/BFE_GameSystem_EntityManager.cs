using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>
/// Move upkeep, every tick: removes spawned objects that left the stage, runs the frame records
/// of every unfrozen character's move, and destroys the boxes, triggers, attacks and moves that
/// are no longer valid. It also clears up after a character's move change (the move-change signal).
/// </summary>
public sealed unsafe class BFE_GameSystem_EntityManager : SystemBase<Frame>, ISignalBFE_OnCharacterChangeMove
{
    /// <summary>How far beyond a stage edge a spawned object may go before it is deleted.</summary>
    public const int OffStageMargin = 10;

    public override void Update(Frame f)
    {
        var g = f.Global;
        FP left = g->Stadium_Left - OffStageMargin;
        FP right = g->Stadium_Right + OffStageMargin;

        var it = f.GetAllBFE_CharacterEntities(false);
        while (it.Next())
        {
            var c = it.Current;
            if (BFE_GameSystem_Helper.IsCharacterFreezed(f, c)) continue;

            if (c->Character_Type == BFE_Enum_CharacterType.Scene_Object)
            {
                FP x = c->Transform2D.Position.X;
                if (x < left || x > right)
                {
                    BFE_GameSystem_Helper.DeleteObject(f, c);
                    continue;
                }
            }

            RunFrameRecords(f, c);
            RemoveAllInvalidEntityForCharacter(f, c, true);
        }

        RemoveAllInvalidAttackAndMoveEntity(f, !BFE_GameSystem_Helper.IsFreezed(f));
    }

    // The hooks of the current move's records for its local frame. Until a move first advances,
    // its start frame may be seen by two passes (the frame ticker advances a move only from the
    // tick after it was made): a frame already begun by the change is not begun again, and a
    // frame a pass has run is not run again.
    private static void RunFrameRecords(Frame f, BFE_CharacterEntity* c)
    {
        var move = f.GetBFE_MoveEntity(c->Current_Move);
        if (move == null) return;
        var data = f.FindAsset(move->Move_Data);
        if (data == null) return;

        var done = BFE_GameSystem_Helper.StartFrameState(f, c, move);
        if (done == BFE_Enum_StartFrameState.Run) return;
        bool begin = done == BFE_Enum_StartFrameState.None;

        var self = c->EntityRef;
        int local = move->Local_Frame;
        // The move's index lists the records that can act at this frame; the rest would be passed over.
        if (data.RecordIndex is { } index && index.Covers(local))
        {
            foreach (var record in index.VisitsAt(local)) RunFrameRecord(f, record, self, local, begin);
        }
        else
        {
            foreach (var link in data.move_frame_data)
                if (BFE_GameSystem_Helper.Resolve(f, link) is { } record) RunFrameRecord(f, record, self, local, begin);
        }

        // A hook may have changed the character's move; its new start frame keeps the change's mark.
        if (c->Current_Move == move->EntityRef) BFE_GameSystem_Helper.MarkStartFrame(c, BFE_Enum_StartFrameState.Run);
    }

    private static void RunFrameRecord(Frame f, BFE_MoveFrameData record, EntityRefBFE_CharacterEntity self, int local, bool begin)
    {
        if (!BFE_GameSystem_Helper.ConditionHolds(f, record, self)) return;
        FP localFp = local;
        if (begin)
        {
            if (local == record.Frame_Begin_Int) record.OnFrameBegin(f, self);
            if (record is BFE_MoveFrameData_HitBox box) box.OnCreateHitboxEntity(f, local, self, false);
        }
        if (record is BFE_MoveFrameData_EffectFrame && record.frame_begin < localFp && localFp < record.frame_end)
            record.OnFrame(f, local, self);
        if (localFp == record.frame_end) record.OnFrameEnd(f, self);
    }

    /// <summary>
    /// Clears up after <paramref name="character"/> entered a different move: by the new move,
    /// the attack the character was last hit by is released (or kept), the body position is
    /// reset, movement is freed and a body effect marked to end with the move is ended. Then the
    /// old move's entities are destroyed.
    /// </summary>
    public void BFE_OnCharacterChangeMove(Frame f, EntityRef character)
    {
        if (character._type != EntityTypes.BFE_CharacterEntity) return;
        var c = f.GetBFE_CharacterEntity(character);
        if (c == null) return;

        var move = f.GetBFE_MoveEntity(c->Current_Move);
        var newMove = move == null ? default : move->Move_Data;
        var data = f.FindAsset(newMove);
        var attack = f.GetBFE_AttackEntity(c->BFE_CharacterVortex.Attacked_By);
        ref var v = ref c->BFE_CharacterVortex;

        if (Is(f, c, BFE_Enum_Move_Index.Idle, newMove) || data is { treat_as_idle: true })
        {
            v.Body_Position = BFE_Enum_CharacterBodyPosition.Stand;
            BFE_GameSystem_Helper.ResetCamera(f, c, true);
            ReleaseOrEndEffect(f, c, attack);
        }
        else if (Is(f, c, BFE_Enum_Move_Index.Walk_Forward, newMove) || Is(f, c, BFE_Enum_Move_Index.Walk_Backward, newMove))
        {
            v.Body_Position = BFE_Enum_CharacterBodyPosition.Stand;
            ReleaseOrEndEffect(f, c, attack);
        }
        else if (Is(f, c, BFE_Enum_Move_Index.Recovery_Air, newMove))
        {
            FreeMovement(c, attack);
            ReleaseOrEndEffect(f, c, attack);
        }
        else if (Is(f, c, BFE_Enum_Move_Index.Recovery_Ground_FaceUp, newMove) || Is(f, c, BFE_Enum_Move_Index.Recovery_Ground_FaceDown, newMove))
        {
            v.Body_Position = BFE_Enum_CharacterBodyPosition.Stand;
            ReleaseOrEndEffect(f, c, attack);
        }
        else if (Is(f, c, BFE_Enum_Move_Index.Reaction_Wall_Bounce_Stand, newMove))
        {
            FreeMovement(c, attack);
            v.Body_Position = BFE_Enum_CharacterBodyPosition.Stand;
            if (attack == null) EndMarkedEffect(c);
        }
        else if (Is(f, c, BFE_Enum_Move_Index.Reaction_Wall_Bounce_Air, newMove))
        {
            FreeMovement(c, attack);
            if (attack == null) EndMarkedEffect(c);
        }
        else if (attack == null)
        {
            EndMarkedEffect(c);
        }
        else if (attack->Fields.Hit_Status == BFE_Enum_Attack_HitStatus.Defended
                 && !Is(f, c, BFE_Enum_Move_Index.Defence_Pose, newMove) && !Is(f, c, BFE_Enum_Move_Index.Defence_High, newMove) && !Is(f, c, BFE_Enum_Move_Index.Defence_Mid, newMove)
                 && !Is(f, c, BFE_Enum_Move_Index.Defence_Low, newMove) && !Is(f, c, BFE_Enum_Move_Index.Defence_Break, newMove))
        {
            FreeMovement(c, attack);
            v.Body_Position = BFE_Enum_CharacterBodyPosition.Stand;
            ReleaseAttack(f, c, attack);
        }

        RemoveAllInvalidEntityForCharacter(f, c, false);
        RemoveAllInvalidAttackAndMoveEntity(f, false);
    }

    private static bool Is(Frame f, BFE_CharacterEntity* c, BFE_Enum_Move_Index index, AssetRefBFE_MoveData move) =>
        BFE_GameSystem_Helper.IsCharacterMove(f, c, index, move);

    private static void ReleaseOrEndEffect(Frame f, BFE_CharacterEntity* c, BFE_AttackEntity* attack)
    {
        if (attack != null) ReleaseAttack(f, c, attack);
        else EndMarkedEffect(c);
    }

    // The character is no longer under the hit: the attack goes and so does its body effect.
    private static void ReleaseAttack(Frame f, BFE_CharacterEntity* c, BFE_AttackEntity* attack)
    {
        attack->Signature.Owner = default;
        f.DestroyBFE_AttackEntity(attack);
        c->BFE_CharacterVortex.Attacked_By = default;
        c->BFE_CharacterBodyEffect.effect_type = BFE_Enum_BodyEffectType.NONE;
        c->BFE_CharacterBodyEffect.local_effect_time = FP._0;
    }

    private static void EndMarkedEffect(BFE_CharacterEntity* c)
    {
        ref var effect = ref c->BFE_CharacterBodyEffect;
        if (!effect.reset_on_move_end) return;
        effect.effect_type = BFE_Enum_BodyEffectType.NONE;
        effect.local_effect_time = FP._0;
    }

    private static void FreeMovement(BFE_CharacterEntity* c, BFE_AttackEntity* attack)
    {
        if (attack != null) attack->Fields.Affect_Target_Movement = false;
        c->BFE_CharacterMovement.Overrided = false;
    }

    /// <summary>
    /// Destroys the character's triggers and boxes that no longer belong to its running move or
    /// record range, and those whose countdown has run out; with <paramref name="tick"/> the
    /// countdown of the rest goes down by one. Entities whose owner is gone are destroyed too.
    /// A countdown at 0 survives the pass that brings it to −1 and goes at the next one.
    /// </summary>
    public static void RemoveAllInvalidEntityForCharacter(Frame f, BFE_CharacterEntity* character, bool tick)
    {
        if (character == null) return;
        var self = character->EntityRef;
        var currentMove = character->Current_Move;
        var move = f.GetBFE_MoveEntity(currentMove);
        int local = move == null ? 0 : move->Local_Frame;
        var keepTrigger = character->BFE_CharacterVortex.Next_Move_Trigger;

        var triggers = f.GetAllBFE_TriggerEntities(false);
        while (triggers.Next())
        {
            var e = triggers.Current;
            if (Upkeep(f, ref e->Signature, self, currentMove, move != null, local, tick, e->EntityRef == keepTrigger))
                f.DestroyEntity((Entity*)e);
        }

        var bodies = f.GetAllBFE_HitboxEntity_Bodies(false);
        while (bodies.Next())
            if (Upkeep(f, ref bodies.Current->Signature, self, currentMove, move != null, local, tick, false))
                f.DestroyBFE_HitboxEntity_Body(bodies.Current);

        var hurts = f.GetAllBFE_HitboxEntity_Hurts(false);
        while (hurts.Next())
            if (Upkeep(f, ref hurts.Current->Signature, self, currentMove, move != null, local, tick, false))
                f.DestroyBFE_HitboxEntity_Hurt(hurts.Current);

        var hits = f.GetAllBFE_HitboxEntity_Hits(false);
        while (hits.Next())
            if (Upkeep(f, ref hits.Current->Signature, self, currentMove, move != null, local, tick, false))
                f.DestroyBFE_HitboxEntity_Hit(hits.Current);

        var threats = f.GetAllBFE_HitboxEntity_Threads(false);
        while (threats.Next())
            if (Upkeep(f, ref threats.Current->Signature, self, currentMove, move != null, local, tick, false))
                f.DestroyBFE_HitboxEntity_Thread(threats.Current);
    }

    // Whether an entity of the character goes now; an entity to destroy loses its owner first.
    private static bool Upkeep(Frame f, ref Signature s, EntityRefBFE_CharacterEntity self, EntityRefBFE_MoveEntity currentMove,
        bool hasMove, int local, bool tick, bool keep)
    {
        // The character's own entities first: its owner is live, being the character in hand.
        if (s.Owner != self) return f.GetBFE_CharacterEntity(s.Owner) == null && Release(ref s);
        if (keep) return false;
        if (s.Frame_To_Destroy < 0) return Release(ref s);
        if (tick) s.Frame_To_Destroy--;
        if (!hasMove || s.Move_Entity != currentMove) return Release(ref s);
        var record = f.FindAsset(s._Frame_Data);
        if (record != null && (local < record.Frame_Begin_Int || local > record.Frame_End_Int)) return Release(ref s);
        return false;
    }

    private static bool Release(ref Signature s)
    {
        s.Owner = default;
        return true;
    }

    /// <summary>
    /// Destroys the attacks whose countdown ran out and the moves whose owner is gone; with
    /// <paramref name="tick"/> the other attacks count down, except those of frozen characters
    /// and those at 1000 or more, which never expire by time.
    /// </summary>
    public static void RemoveAllInvalidAttackAndMoveEntity(Frame f, bool tick)
    {
        var attacks = f.GetAllBFE_AttackEntities(false);
        while (attacks.Next())
        {
            var a = attacks.Current;
            var owner = f.GetBFE_CharacterEntity(a->Signature.Owner);
            if (owner != null && BFE_GameSystem_Helper.IsCharacterFreezed(f, owner)) continue;
            if (a->Signature.Frame_To_Destroy < 0)
            {
                a->Signature.Owner = default;
                f.DestroyBFE_AttackEntity(a);
            }
            else if (tick && a->Signature.Frame_To_Destroy <= 999)
            {
                a->Signature.Frame_To_Destroy--;
            }
        }

        var moves = f.GetAllBFE_MoveEntities(false);
        while (moves.Next())
            if (f.GetBFE_CharacterEntity(moves.Current->Owner) == null) f.DestroyBFE_MoveEntity(moves.Current);
    }
}
