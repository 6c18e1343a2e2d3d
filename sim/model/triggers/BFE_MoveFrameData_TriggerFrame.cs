using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>
/// A branch point of a move. When the move reaches <see cref="BFE_MoveFrameData.frame_begin"/> the
/// record opens a pending branch (a trigger entity) that lives until its frame_end. The trigger
/// processor latches the input part of the record's condition as soon as it is seen, marks the
/// branch valid once the whole condition holds, and fires at most one valid branch per character
/// per tick from <see cref="frame_trigger"/> on: a move chain queues the next move; the other
/// reactions move the owner, change meters and body parts, start a global freeze, hold the
/// opponent in place frame by frame (throws), or remove the owner (projectiles).
/// </summary>
public sealed unsafe class BFE_MoveFrameData_TriggerFrame : BFE_MoveFrameData
{
    /// <summary>Who receives the reaction: the owner, its team's main character or its opponent.</summary>
    public BFE_Enum_Target target;

    /// <summary>When the branch becomes valid, remove the owner with its branches, boxes and attacks instead of reacting.</summary>
    public bool delete_entity;

    public BFE_Reaction trigger_reaction = new();

    /// <summary>First local frame of the move at which the branch may fire (integer part used).</summary>
    public FP frame_trigger;

    /// <summary>Place the target relative to the owner, frame by frame, from <see cref="override_position_list"/>.</summary>
    public bool override_character_position;

    /// <summary>
    /// One offset per local frame from frame_begin on: Y along the owner's facing, X upward (the
    /// components are swapped relative to a position).
    /// </summary>
    public List<FPVector2> override_position_list = new();

    /// <summary>Start a global freeze when the branch first fires.</summary>
    public bool change_freeze_timer;

    /// <summary>Freeze length in ticks.</summary>
    public int global_freeze;

    public BFE_Enum_FreezeExceptionTarget freeze_exception_target;

    /// <summary>Set the owner's body effect when the record begins (when its condition holds, input aside).</summary>
    public bool change_body_effect;

    /// <summary>The body effect set; its effect_parameter is not used here.</summary>
    public BFE_BodyEffect body_effect = new();

    /// <summary>Integer part of <see cref="frame_trigger"/>, rounded toward minus infinity.</summary>
    public int Frame_Trigger_Int => frame_trigger.AsInt;

    // ---- hooks ---------------------------------------------------------------------------------

    /// <summary>
    /// Opens the branch for the owner: applies the body effect when the condition holds (input
    /// taken as latched), then creates the trigger entity, unless the chained move needs an
    /// equipped move name the owner's player lacks. The condition itself is not a gate here.
    /// </summary>
    /// <remarks>
    /// A full trigger pool skips the branch with an error log; the pool is part of the frame, so
    /// every peer skips the same branch.
    /// </remarks>
    public override void OnFrameBegin(Frame f, EntityRefBFE_CharacterEntity owner)
    {
        var o = f.GetBFE_CharacterEntity(owner);
        if (o == null) return;

        bool branchExists = true;
        if (trigger_reaction.move_chain_change)
        {
            var move = ChainedMove(f, o);
            if (move != null && move.require_move_name_equiped) branchExists = HasEquipped(f, o, move);
        }

        if (change_body_effect)
        {
            // A record without a resolvable condition counts as unconditional, as everywhere else.
            var condition = Condition(f);
            if (condition == null || condition.IsValid(f, owner, true, false))
                body_effect.ApplyTo(ref o->BFE_CharacterBodyEffect);
        }

        if (!branchExists) return;

        var moveEntity = f.GetBFE_MoveEntity(o->Current_Move);
        if (moveEntity == null) return;

        var t = f.CreateBFE_TriggerEntity();
        if (t == null)
        {
            Log.Error($"Trigger record {Guid} of {owner}: the trigger pool is full ({BFE_TriggerEntity.MAX_COUNT}); the branch is skipped.");
            return;
        }
        t->Signature.Owner = owner;
        t->Signature.Move_Entity = o->Current_Move;
        t->Signature._Frame_Data = AssetRefBFE_MoveFrameData.Of(this);
        t->Signature.Frame_To_Destroy = Frame_End_Int - moveEntity->Local_Frame + 1;
        t->Fields.Condition_Valid = false;
    }

    /// <summary>Releases an opponent this record held in place.</summary>
    public override void OnFrameEnd(Frame f, EntityRefBFE_CharacterEntity owner)
    {
        if (!override_character_position || target != BFE_Enum_Target.Opponent_MainCharacter) return;
        var o = f.GetBFE_CharacterEntity(owner);
        if (o == null) return;
        var opponent = BFE_GameSystem_Helper.GetOpponent(f, o);
        if (opponent != null) opponent->BFE_CharacterMovement.Overrided = false;
    }

    // ---- firing --------------------------------------------------------------------------------

    /// <summary>
    /// Fires the branch chosen for <paramref name="owner"/> this tick. Without a move chain the
    /// movement and other reactions run on every tick the branch is chosen; with one, the chained
    /// move is requested once it is reached (only on the first valid frame when the record holds
    /// the target in place), carrying the branch so that the move change runs the other reactions.
    /// </summary>
    public void OnFrameWithTrigger(Frame f, int move_local_frame_number, BFE_TriggerEntity* trigger_entity, BFE_CharacterEntity* owner)
    {
        if (owner == null || trigger_entity == null || delete_entity) return;
        var x = Target(f, owner);
        int l = move_local_frame_number;

        bool valid = trigger_entity->Fields.Condition_Valid;
        int e = FirstValidFrame(trigger_entity);
        bool firstValidFrame = valid && l == e;
        bool reached = !valid || l >= e;

        var reaction = trigger_reaction;
        if (!reaction.move_chain_change)
        {
            RunMovementReaction(f, x, firstValidFrame, l, owner);
            RunOtherReaction(f, x, firstValidFrame, l, owner);
            return;
        }

        if (!firstValidFrame && override_character_position) return;
        if (x == null) return;
        var move = ChainedMove(f, x);
        if (move == null) return;
        if (move.require_move_name_equiped ? !(HasEquipped(f, x, move) && reached) : !reached) return;

        var chain = reaction.move_chain_change_reaction;
        RunMovementReaction(f, x, firstValidFrame, l, owner);
        BFE_GameSystem_Helper.CharacterChangeMove(f, x, move, chain.start_frame, chain.move_chain_event_code, trigger_entity);
        if (chain.reset_input_buffer)
            owner->BFE_InputBuffer.Final_Input_Override = owner->BFE_InputBuffer.Final_Attack;
    }

    /// <summary>
    /// The motion half of the reaction. The owner's own movement change sets speeds, facing and
    /// corner push on the first valid frame and accumulates the additive speeds with the physics
    /// on the later frames past frame_trigger. A record that holds another character in place
    /// sets that character's position from the owner's every frame while its list lasts.
    /// </summary>
    public void RunMovementReaction(Frame f, BFE_CharacterEntity* target_entity, bool first_valid_frame, int move_local_frame_number, BFE_CharacterEntity* owner)
    {
        if (target_entity == null || owner == null) return;
        var x = target_entity;

        if (trigger_reaction.movement_change && x->EntityRef == owner->EntityRef && !override_character_position)
        {
            var v = trigger_reaction.movement_change_reaction;
            ref var motion = ref x->BFE_CharacterMovement;
            if (first_valid_frame)
            {
                motion.Speed.X = BFE_Movement.StartSpeed(v.set_speed_x, motion.Speed.X, v.speed_x);
                motion.Speed.Y = BFE_Movement.StartSpeed(v.set_speed_y, motion.Speed.Y, v.speed_y);
                motion.Auto_Correct_Orientation = v.auto_correct_orientation;
                motion.Cornor_Push = v.corner_push;
                if (v.flip_orientation) BFE_GameSystem_Helper.CharacterFlipOrientation(f, x);
            }
            else if (move_local_frame_number > Frame_Trigger_Int)
            {
                v.AddSpeeds(ref motion.Speed, f.SimulationRate);
                motion.Auto_Correct_Orientation = v.auto_correct_orientation;
                motion.Cornor_Push = v.corner_push;
                v.ApplyPhysics(ref motion);
            }
        }

        if (override_character_position && target != BFE_Enum_Target.Self)
        {
            int i = move_local_frame_number - Frame_Begin_Int;
            if (i < 0) return;
            if (i < override_position_list.Count)
            {
                var entry = override_position_list[i];
                var o = owner->Transform2D.Position;
                FP s = owner->BFE_CharacterVortex.Body_Orientation is BFE_Enum_CharacterBodyOrientation.Facing_Right
                    or BFE_Enum_CharacterBodyOrientation.Facing_Right_Crossed ? FP._1 : FP.Minus_1;
                x->Transform2D.Position = new FPVector2(o.X + s * entry.Y, o.Y + entry.X);
                x->BFE_CharacterMovement.Overrided = true;
            }
            else
            {
                x->BFE_CharacterMovement.Overrided = false;
            }
        }
    }

    /// <summary>
    /// The rest of the reaction: the meter change on the target, then, on the first valid frame
    /// only, the owner's body parts and the global freeze. Also run by the move change that
    /// carries a fired branch.
    /// </summary>
    public void RunOtherReaction(Frame f, BFE_CharacterEntity* target_entity, bool first_valid_frame, int move_local_frame_number, BFE_CharacterEntity* owner)
    {
        AffectTargetMeter(f, target_entity, first_valid_frame);
        if (owner == null || !first_valid_frame) return;

        if (trigger_reaction.body_part_change)
        {
            var parts = trigger_reaction.body_part_change_reaction.ForFacing(owner->BFE_CharacterVortex.Body_Orientation);
            for (int k = 0; k < parts.Count; k++)
                f.Events.BFE_Body_Part_Change(owner->EntityRef, k, parts[k]);
        }

        if (change_freeze_timer)
            BFE_GameSystem_Helper.SetFreeze(f, owner, global_freeze, freeze_exception_target);
    }

    /// <summary>
    /// The meter change on the target: counters and the three skill stocks always, health, super
    /// meter and the special stock only outside the knock-out phases. Health changes are rates per
    /// second under the additive methods; <c>Reset_Addictive</c> resets on the first valid frame and
    /// adds on the later ones.
    /// </summary>
    public void AffectTargetMeter(Frame f, BFE_CharacterEntity* target_entity, bool first_valid_frame)
    {
        if (target_entity == null || !trigger_reaction.meter_change) return;
        var v = trigger_reaction.meter_change_reaction;
        ref var m = ref target_entity->BFE_CharacterMeter;

        m.Counter_1 = SetCounter(v.set_counter_1, m.Counter_1, v.counter_1, first_valid_frame);
        m.Counter_2 = SetCounter(v.set_counter_2, m.Counter_2, v.counter_2, first_valid_frame);
        m.Counter_3 = SetCounter(v.set_counter_3, m.Counter_3, v.counter_3, first_valid_frame);

        SetStock(ref m.Skill_1, v.set_skill_stock_1, v.skill_stock_1);
        SetStock(ref m.Skill_2, v.set_skill_stock_2, v.skill_stock_2);
        SetStock(ref m.Skill_3, v.set_skill_stock_3, v.skill_stock_3);

        if (f.Global->Game_Progress is BFE_Enum_GameProgress.KO or BFE_Enum_GameProgress.OVER_KILL or BFE_Enum_GameProgress.WINNER)
            return;

        int rate = f.SimulationRate;
        m.HP_Solid = FP.Clamp(SetHealth(v.set_hp, m.HP_Solid, v.hp, m.HP_Max, rate, first_valid_frame), FP._0, m.HP_Max);
        // A loss of recoverable health alone takes solid health down with it, as a hit's chip
        // damage does, instead of being undone by the clamp to solid health.
        FP recoverableBefore = m.HP_Recoverable;
        m.HP_Recoverable = SetHealth(v.set_hp_recoverable, m.HP_Recoverable, v.hp_recoverable, m.HP_Max, rate, first_valid_frame);
        BFE_MoveFrameData_HitBox_HitFrame.ClampHealth(ref m, recoverableBefore);
        m.SP = FP.Clamp(v.set_super_bar switch
        {
            BFE_Enum_SetNumberMethod.Override => v.super_bar,
            BFE_Enum_SetNumberMethod.Addictive => m.SP + v.super_bar,
            BFE_Enum_SetNumberMethod.Reset_Addictive => first_valid_frame ? FP._0 : m.SP + v.super_bar,
            _ => m.SP,
        }, FP._0, m.SP_Max);

        SetStock(ref m.Skill_Spec, v.set_skill_stock_spec, v.skill_stock_spec);
    }

    // ---- parts ---------------------------------------------------------------------------------

    private int FirstValidFrame(BFE_TriggerEntity* t) => Math.Max(Frame_Trigger_Int, t->Fields.Condition_Valid_Since_Frame);

    private BFE_CharacterEntity* Target(Frame f, BFE_CharacterEntity* owner) => target switch
    {
        BFE_Enum_Target.Self => owner,
        BFE_Enum_Target.Team_MainCharacter => BFE_GameSystem_Helper.GetTeamMainCharacter(f, owner),
        BFE_Enum_Target.Opponent_MainCharacter => BFE_GameSystem_Helper.GetOpponent(f, owner),
        _ => null,
    };

    // The chain's custom move from index 45 on, else that entry of the character's move list.
    private BFE_MoveData? ChainedMove(Frame f, BFE_CharacterEntity* c)
    {
        var chain = trigger_reaction.move_chain_change_reaction;
        return chain.UsesCustomMove
            ? BFE_GameSystem_Helper.Resolve(f, chain.change_to_custom_move)
            : BFE_GameSystem_Helper.GetCharacterMove(f, c, (int)chain.change_to_default_move);
    }

    private static bool HasEquipped(Frame f, BFE_CharacterEntity* c, BFE_MoveData move)
    {
        var player = f.GetPlayerData(c->Player);
        return player != null && move.move_equip_tag != null && player.Moveset_List.Contains(move.move_equip_tag);
    }

    private static int SetCounter(BFE_Enum_SetNumberMethod method, int current, int value, bool firstValidFrame) => method switch
    {
        BFE_Enum_SetNumberMethod.Override => value,
        BFE_Enum_SetNumberMethod.Addictive => current + value,
        BFE_Enum_SetNumberMethod.Reset_Addictive => firstValidFrame ? 0 : current + value,
        _ => current,
    };

    // Override also raises the maximum; the additive methods add (no reset). The stock is then
    // kept within [0, Stock_Max] and the cooldown shows full only for a full stock.
    private static void SetStock(ref BFE_SkillCoolDown skill, BFE_Enum_SetNumberMethod method, int value)
    {
        if (method == BFE_Enum_SetNumberMethod.None) return;
        if (method == BFE_Enum_SetNumberMethod.Override)
        {
            skill.Stock = value;
            if (value > skill.Stock_Max) skill.Stock_Max = value;
        }
        else
        {
            skill.Stock += value;
        }
        skill.Stock = Math.Clamp(skill.Stock, 0, Math.Max(skill.Stock_Max, 0));
        skill.CD = skill.Stock < skill.Stock_Max ? FP._0 : skill.CD_Max;
    }

    private static FP SetHealth(BFE_Enum_SetNumberMethod method, FP current, FP value, FP max, int rate, bool firstValidFrame) => method switch
    {
        BFE_Enum_SetNumberMethod.Override => value,
        BFE_Enum_SetNumberMethod.Addictive => current + value / rate,
        BFE_Enum_SetNumberMethod.Reset_Addictive => firstValidFrame ? max : current + value / rate,
        _ => current,
    };
}
