using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

// Move changes. A change is queued in the character's vortex and carried out by the frame
// ticker, or at once for a move marked excute_immediately or by a caller that executes it
// straight away. Carrying it out makes a new move entity from the start frame, hands the old
// move's entities to the entity manager and begins the records that cover the start frame.
public static unsafe partial class BFE_GameSystem_Helper
{
    /// <summary>
    /// Queues a change to <paramref name="move"/> from local frame <paramref name="start_frame"/>,
    /// carried by the trigger <paramref name="trigger"/> when one fired it. A later request before
    /// the change is carried out replaces this one. A move marked <c>excute_immediately</c> is
    /// carried out at once with <paramref name="event_code"/>; any other waits for the frame
    /// ticker, which carries it out with no event code. Nothing happens without a character or a move.
    /// </summary>
    public static void CharacterChangeMove(Frame f, BFE_CharacterEntity* character, BFE_MoveData? move, int start_frame,
        BFE_Enum_MoveChain_EventCode event_code, BFE_TriggerEntity* trigger)
    {
        if (character == null || move == null) return;
        ref var v = ref character->BFE_CharacterVortex;
        v.Next_Move_Data = AssetRefBFE_MoveData.Of(move);
        v.Next_Move_Start_Frame = start_frame;
        v.Next_Move_Trigger = trigger == null ? default : trigger->EntityRef;
        if (move.excute_immediately) ExecuteCharacterChangeMove(f, character, event_code);
    }

    /// <summary>Queues entry <paramref name="move_index"/> of the character's move list, with no trigger.</summary>
    public static void CharacterChangeMove(Frame f, BFE_CharacterEntity* character, int move_index, int start_frame,
        BFE_Enum_MoveChain_EventCode event_code)
    {
        if (character == null) return;
        var move = GetCharacterMove(f, character, move_index);
        if (move == null)
        {
            Log.Error($"Character {character->EntityRef}: its move list has no move at index {move_index}; the move change is dropped.");
            return;
        }
        CharacterChangeMove(f, character, move, start_frame, event_code, null);
    }

    public static void CharacterChangeMove(Frame f, BFE_CharacterEntity* character, BFE_Enum_Move_Index move_index, int start_frame,
        BFE_Enum_MoveChain_EventCode event_code) =>
        CharacterChangeMove(f, character, (int)move_index, start_frame, event_code);

    public static void CharacterChangeMove(Frame f, EntityRefBFE_CharacterEntity character, BFE_MoveData? move, int start_frame,
        BFE_Enum_MoveChain_EventCode event_code, BFE_TriggerEntity* trigger) =>
        CharacterChangeMove(f, f.GetBFE_CharacterEntity(character), move, start_frame, event_code, trigger);

    public static void CharacterChangeMove(Frame f, EntityRefBFE_CharacterEntity character, int move_index, int start_frame,
        BFE_Enum_MoveChain_EventCode event_code) =>
        CharacterChangeMove(f, f.GetBFE_CharacterEntity(character), move_index, start_frame, event_code);

    public static void CharacterChangeMove(Frame f, EntityRefBFE_CharacterEntity character, BFE_Enum_Move_Index move_index, int start_frame,
        BFE_Enum_MoveChain_EventCode event_code) =>
        CharacterChangeMove(f, f.GetBFE_CharacterEntity(character), (int)move_index, start_frame, event_code);

    /// <summary>
    /// Carries out the queued change, if there is one: a new move entity from the queued start
    /// frame becomes the character's current move; a change to a different move resets the
    /// move's hit state and lets the entity manager clear the old move's entities; the trigger
    /// that fired the change runs its other reactions; body parts are announced; the records
    /// covering the start frame are begun (their boxes forced in); the facing is corrected and a
    /// body effect that ends on idle is ended.
    /// </summary>
    public static void ExecuteCharacterChangeMove(Frame f, BFE_CharacterEntity* character, BFE_Enum_MoveChain_EventCode event_code)
    {
        if (character == null) return;
        ref var v = ref character->BFE_CharacterVortex;
        var newMoveRef = v.Next_Move_Data;
        if (!newMoveRef.IsValid) return; // nothing queued
        var newMove = f.FindAsset(newMoveRef);
        int start = v.Next_Move_Start_Frame;
        var self = character->EntityRef;

        var oldMoveEntity = f.GetBFE_MoveEntity(character->Current_Move);
        var oldMoveRef = oldMoveEntity == null ? default : oldMoveEntity->Move_Data;
        int oldLocalFrame = oldMoveEntity == null ? 0 : oldMoveEntity->Local_Frame;
        bool differentMove = newMoveRef != oldMoveRef;

        // The move pool holds the new move next to the old one until the old one is drained; a
        // change that cannot be made leaves the character in its move.
        var moveEntity = newMove == null ? null : f.CreateBFE_MoveEntity();
        if (newMove == null || moveEntity == null)
        {
            Log.Error($"Character {self}: the move change to {newMoveRef} could not be carried out ({(newMove == null ? "no such move" : "the move pool is full")}).");
            v.Next_Move_Data = default;
            v.Next_Move_Start_Frame = 0;
            return;
        }

        v.Prev_Move_Data = oldMoveRef;
        if (differentMove)
        {
            v.Body_Armor = 0;
            v.Hit_Confirm = false;
            v.Hit_Defend = false;
        }
        v.MoveChain_EventCode = event_code;

        RunCarriedTrigger(f, character, oldLocalFrame);

        moveEntity->Owner = self;
        moveEntity->Move_Data = newMoveRef;
        moveEntity->Local_Frame = start;
        moveEntity->Start_On_Frame = f.Number;
        character->Current_Move = moveEntity->EntityRef;

        if (oldMoveEntity != null)
        {
            if (differentMove) f.Signals.BFE_OnCharacterChangeMove(character->_entity._ref);
            oldMoveEntity->Owner = default;
            f.DestroyBFE_MoveEntity(oldMoveEntity);
        }
        else
        {
            f.Signals.BFE_OnCharacterChangeMove(character->_entity._ref);
        }

        AnnounceBodyParts(f, character, newMove);
        BeginRecordsAtStart(f, character, newMove, start);
        MarkStartFrame(character, BFE_Enum_StartFrameState.Begun);

        if (character->BFE_CharacterMovement.Auto_Correct_Orientation)
        {
            if (v.Body_Orientation == BFE_Enum_CharacterBodyOrientation.Facing_Right_Crossed)
                v.Body_Orientation = BFE_Enum_CharacterBodyOrientation.Facing_Left;
            else if (v.Body_Orientation == BFE_Enum_CharacterBodyOrientation.Facing_Left_Crossed)
                v.Body_Orientation = BFE_Enum_CharacterBodyOrientation.Facing_Right;
        }

        v.Next_Move_Data = default;
        v.Next_Move_Start_Frame = 0;

        ref var effect = ref character->BFE_CharacterBodyEffect;
        if (effect.effect_type != BFE_Enum_BodyEffectType.NONE && effect.reset_on_move_end
            && (newMove.treat_as_idle || IsIdleLike(f, character, newMoveRef)))
            effect.effect_type = BFE_Enum_BodyEffectType.NONE;
    }

    public static void ExecuteCharacterChangeMove(Frame f, EntityRefBFE_CharacterEntity character, BFE_Enum_MoveChain_EventCode event_code) =>
        ExecuteCharacterChangeMove(f, f.GetBFE_CharacterEntity(character), event_code);

    // A fired branch that queued the change: a move chain's event code replaces the given one,
    // its other reactions run with the old move's local frame, and the branch is used up.
    private static void RunCarriedTrigger(Frame f, BFE_CharacterEntity* character, int oldLocalFrame)
    {
        var trigger = f.GetBFE_TriggerEntity(character->BFE_CharacterVortex.Next_Move_Trigger);
        if (trigger == null) return;
        if (f.FindAsset(trigger->Signature._Frame_Data) is BFE_MoveFrameData_TriggerFrame record)
        {
            var reaction = record.trigger_reaction;
            if (reaction.move_chain_change)
                character->BFE_CharacterVortex.MoveChain_EventCode = reaction.move_chain_change_reaction.move_chain_event_code;
            bool firstValidFrame = oldLocalFrame == Math.Max(record.Frame_Trigger_Int, trigger->Fields.Condition_Valid_Since_Frame);
            var owner = f.GetBFE_CharacterEntity(trigger->Signature.Owner);
            record.RunOtherReaction(f, character, firstValidFrame, oldLocalFrame, owner == null ? character : owner);
        }
        f.DestroyEntity((Entity*)trigger);
    }

    // One body-part event per entry of the move's first list, with the value for the facing.
    private static void AnnounceBodyParts(Frame f, BFE_CharacterEntity* character, BFE_MoveData move)
    {
        var self = character->EntityRef;
        bool left = IsFacingLeft(character->BFE_CharacterVortex.Body_Orientation);
        var leftParts = move.initial_bodypart_visibility;
        var rightParts = move.initial_bodypart_visibility_2;
        for (int i = 0; i < leftParts.Count; i++)
        {
            var parts = left ? leftParts : rightParts;
            if (i < parts.Count) f.Events.BFE_Body_Part_Change(self, i, parts[i]);
        }
    }

    // Every record whose integer range holds the start frame and whose condition holds (trigger
    // records test theirs themselves) begins now; box records force in their boxes.
    private static void BeginRecordsAtStart(Frame f, BFE_CharacterEntity* character, BFE_MoveData move, int start)
    {
        var self = character->EntityRef;
        foreach (var link in move.move_frame_data)
        {
            var record = Resolve(f, link);
            if (record == null) continue;
            if (!ConditionHolds(f, record, self)) continue;
            if (start < record.Frame_Begin_Int || start > record.Frame_End_Int) continue;
            record.OnFrameBegin(f, self);
            if (record is BFE_MoveFrameData_HitBox box) box.OnCreateHitboxEntity(f, start, self, true);
        }
    }

    /// <summary>Whether a record runs for the character: trigger records always; others unless their condition resolves and is false.</summary>
    internal static bool ConditionHolds(Frame f, BFE_MoveFrameData record, EntityRefBFE_CharacterEntity character)
    {
        if (record is BFE_MoveFrameData_TriggerFrame) return true;
        var condition = record.Condition(f);
        return condition == null || condition.IsValid(f, character, false, false);
    }

    // Idle, Defence_Pose, Walk_Backward, Walk_Forward, Jump_Prepare and Jump_Straight end a body
    // effect that is marked to end with the move.
    private static bool IsIdleLike(Frame f, BFE_CharacterEntity* character, AssetRefBFE_MoveData move) =>
        IsCharacterMove(f, character, BFE_Enum_Move_Index.Idle, move)
        || IsCharacterMove(f, character, BFE_Enum_Move_Index.Defence_Pose, move)
        || IsCharacterMove(f, character, BFE_Enum_Move_Index.Walk_Backward, move)
        || IsCharacterMove(f, character, BFE_Enum_Move_Index.Walk_Forward, move)
        || IsCharacterMove(f, character, BFE_Enum_Move_Index.Jump_Prepare, move)
        || IsCharacterMove(f, character, BFE_Enum_Move_Index.Jump_Straight, move);

    // ---- start frame bookkeeping ----------------------------------------------------------------

    // A move's start frame runs once. The change that makes a move entity begins the records that
    // cover its start frame; a character's first move is made without hooks. The frame ticker
    // never advances a move entity in the tick it was made, so the entity-manager pass of the next
    // tick (and of the same tick, for a move made before that pass) still sees the start frame:
    // it runs only what has not run yet there (no second sound, no second projectile).
    internal static void MarkStartFrame(BFE_CharacterEntity* character, BFE_Enum_StartFrameState state) =>
        character->BFE_CharacterVortex.Start_Frame_State = state;

    /// <summary>
    /// How much of the current local frame has run already: nothing once the move has advanced
    /// (a move made two or more ticks ago), else what the change or an earlier pass did.
    /// </summary>
    internal static BFE_Enum_StartFrameState StartFrameState(Frame f, BFE_CharacterEntity* character, BFE_MoveEntity* move) =>
        move->Start_On_Frame >= f.Number - 1 ? character->BFE_CharacterVortex.Start_Frame_State : BFE_Enum_StartFrameState.None;
}
