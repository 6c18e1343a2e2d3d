/*
 * Builds a complete, frozen asset database in which one fighter can fight a copy of itself without
 * any content files. Build works from the leaves up, because links are made from an asset's guid
 * and so need the asset to be added first: input conditions and moves, then the triggers that
 * chain them, then the character with its move list, and last the AI profile. Small local
 * functions share the database and the guid counter and do the adding and linking. Fights find the
 * fighter by CharacterGuid. Freeze ends the work, so new content has to go in before it.
 */
using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Assets;
using Brackenfall.Sim.Tests.Systems.Hits;

namespace Brackenfall.Sim.Tests.AI;

/// <summary>
/// A small fighter built in code for whole fights between computer opponents: it stands, walks
/// both ways (holding a direction), jabs on a tap (a threat box, then a hit box that takes 80
/// health and knocks the target into a short reaction), and falls and gets up after a
/// knock-out. Every other entry of its move list is one short filler move. Its AI profile
/// closes in and jabs, or keeps away and darts in.
/// </summary>
internal static class BrawlerContent
{
    public const string CharacterGuid = "b7a1c0de-0000-4000-8000-000000000001";

    /// <summary>
    /// Each call makes a new database, but with the same guids as long as the assets are added in
    /// the same order. Inserting an asset shifts the generated guids of those after it.
    /// </summary>
    public static AssetDB Build()
    {
        var db = new AssetDB();
        // Raised before use, so generated guids start at ...0002 and leave ...0001 to
        // CharacterGuid.
        int next = 1;
        // Gives a guid only to assets that have none, and returns the asset so that calls can be
        // nested in the building of others.
        T Add<T>(T asset) where T : AssetObject
        {
            if (asset.Guid.Length == 0) asset.Guid = $"b7a1c0de-0000-4000-8000-{++next:x12}";
            db.Add(asset);
            return asset;
        }
        TLink Link<TLink>(AssetObject a) where TLink : struct, IAssetLink<TLink> => TLink.Create(a.Guid, db);

        // Coordinates are parsed from text, so they become fixed-point values without passing
        // through floating point. The default range of 0 to 2000 outlasts the longest move here,
        // 60 frames, so such a box is limited only by its record.
        BFE_Hitbox Box(string cx, string cy, string ex, string ey, int begin = 0, int end = 2000) => new()
        {
            center = new FPVector2(FP.FromString(cx), FP.FromString(cy)),
            extends = new FPVector2(FP.FromString(ex), FP.FromString(ey)),
            frame_begin = begin,
            frame_end = end,
        };
        // The returned record is already in the database, which Records below relies on.
        T Boxes<T>(T record, int end, params BFE_Hitbox[] boxes) where T : BFE_MoveFrameData_HitBox
        {
            record.frame_begin = 0;
            record.frame_end = end;
            record.hitboxes.AddRange(boxes);
            return Add(record);
        }

        // A move names the one that follows when it runs out. The walks name themselves and so
        // loop while the direction is held. With hurtable false the move has a body box but no
        // hurt box, as for the fall and the getting up.
        BFE_MoveData Move(string name, int duration, BFE_Enum_Move_Index next, bool hurtable = true)
        {
            var move = Add(new BFE_MoveData { move_name = name, move_duration = duration });
            move.move_next.change_to_default_move = next;
            move.move_frame_data.Add(Link<BFE_MoveFrameDataLink>(Boxes(new BFE_MoveFrameData_HitBox_BodyFrame(), duration, Box("0", "1", "0.4", "1"))));
            if (hurtable)
                move.move_frame_data.Add(Link<BFE_MoveFrameDataLink>(Boxes(new BFE_MoveFrameData_HitBox_HurtFrame(), duration, Box("0", "1", "0.5", "1"))));
            return move;
        }
        void Records(BFE_MoveData move, params BFE_MoveFrameData[] records)
        {
            // A record that already belongs to a database is linked without being added again.
            // This lets toJab serve three moves and lets Boxes hand over its finished records.
            foreach (var r in records) move.move_frame_data.Add(Link<BFE_MoveFrameDataLink>(r.Database == null ? Add(r) : r));
        }

        // The state applies only to the half that was named. Pressed(attack: Tap) asks for Tap in
        // state Pressed and leaves movement at No_Matter with state None.
        BFE_Condition_Input Pressed(BFE_Enum_MovementInput movement = BFE_Enum_MovementInput.No_Matter,
            BFE_Enum_AttackInput attack = BFE_Enum_AttackInput.No_Matter, BFE_Enum_InputState state = BFE_Enum_InputState.Pressed) =>
            Add(new BFE_Condition_Input
            {
                require_movement_input = movement,
                require_movement_input_state = movement == BFE_Enum_MovementInput.No_Matter ? BFE_Enum_InputState.None : state,
                require_attack_input = attack,
                require_attack_input_state = attack == BFE_Enum_AttackInput.No_Matter ? BFE_Enum_InputState.None : state,
            });
        // Changes to another move when the condition is met between frame 0 and end. The condition
        // must already be added, as it is linked here, and custom goes together with the index
        // Custom, which has no fixed move of its own.
        BFE_MoveFrameData_TriggerFrame Chain(BFE_Condition condition, BFE_Enum_Move_Index to, int end, bool resetInput = false, BFE_MoveData? custom = null)
        {
            var r = new BFE_MoveFrameData_TriggerFrame { frame_begin = 0, frame_end = end, conditions = Link<BFE_ConditionLink>(condition) };
            r.trigger_reaction.move_chain_change = true;
            r.trigger_reaction.move_chain_change_reaction.change_to_default_move = to;
            if (custom != null) r.trigger_reaction.move_chain_change_reaction.change_to_custom_move = Link<BFE_MoveDataLink>(custom);
            r.trigger_reaction.move_chain_change_reaction.reset_input_buffer = resetInput;
            return Add(r);
        }
        BFE_MoveFrameData_MovementFrame Speed(int x, int end) => Add(new BFE_MoveFrameData_MovementFrame
        {
            frame_begin = 0,
            frame_end = end,
            movement = new BFE_Movement { set_speed_x = BFE_Enum_SetNumberMethod.Override, speed_x = x },
        });

        var forward = Pressed(BFE_Enum_MovementInput.Forward);
        var backward = Pressed(BFE_Enum_MovementInput.Backward);
        // A looping walk does not return to Idle by running out, so letting go of the direction
        // has to be a trigger of its own.
        var forwardOff = Pressed(BFE_Enum_MovementInput.Forward, state: BFE_Enum_InputState.Not_Touched);
        var backwardOff = Pressed(BFE_Enum_MovementInput.Backward, state: BFE_Enum_InputState.Not_Touched);
        var tap = Pressed(attack: BFE_Enum_AttackInput.Tap);

        // All moves are created before the triggers, since toJab links the jab directly. The fall
        // leads to getting up and that to Idle, which brings a knocked-out fighter back to its
        // feet.
        var idle = Move("Idle", 60, BFE_Enum_Move_Index.Idle);
        var walkForward = Move("Walk_Forward", 30, BFE_Enum_Move_Index.Walk_Forward);
        var walkBackward = Move("Walk_Backward", 30, BFE_Enum_Move_Index.Walk_Backward);
        var jab = Move("Jab", 24, BFE_Enum_Move_Index.Idle);
        var hitReaction = Move("Reaction_Hit_Mid_Light", 18, BFE_Enum_Move_Index.Idle);
        var fall = Move("Reaction_Fall", 40, BFE_Enum_Move_Index.Recovery_Ground_FaceUp, hurtable: false);
        var getUp = Move("Recovery_Ground_FaceUp", 30, BFE_Enum_Move_Index.Idle, hurtable: false);
        var filler = Move("Filler", 20, BFE_Enum_Move_Index.Idle);

        var toWalkForward = Chain(forward, BFE_Enum_Move_Index.Walk_Forward, 59);
        var toWalkBackward = Chain(backward, BFE_Enum_Move_Index.Walk_Backward, 59);
        // Shared by Idle and both walks; a range up to 59 also covers the whole of the 30-frame
        // walks. It is the one chain that resets the input buffer when it fires.
        var toJab = Chain(tap, BFE_Enum_Move_Index.Custom, 59, resetInput: true, custom: jab);
        Records(idle, toWalkForward, toWalkBackward, toJab);
        Records(walkForward, Speed(3, 29), Chain(forwardOff, BFE_Enum_Move_Index.Idle, 29), toJab);
        Records(walkBackward, Speed(-3, 29), Chain(backwardOff, BFE_Enum_Move_Index.Idle, 29), toJab);

        // Takes 80 from both health and recoverable health, so a hit leaves nothing to win back.
        // From 1000, twelve hits leave 40 and the thirteenth empties the bar if nothing else
        // changes it.
        var punch = new BFE_MoveFrameData_HitBox_HitFrame
        {
            attack_strength = BFE_Enum_Attack_Strength.Light,
            hit_stand_reaction = new BFE_Attack_Reaction
            {
                move_chain_change = true,
                move_chain_change_reaction = new BFE_MoveChain { change_to_default_move = BFE_Enum_Move_Index.Reaction_Hit_Mid_Light },
                meter_change = true,
                meter_change_reaction = new BFE_Meter
                {
                    set_hp = BFE_Enum_SetNumberMethod.Addictive,
                    hp = -80,
                    set_hp_recoverable = BFE_Enum_SetNumberMethod.Addictive,
                    hp_recoverable = -80,
                },
            },
        };
        // The threat box is out from frame 0 and reaches further than the hit box, which is active
        // only from frame 6 to 9. An opponent thus has six frames of warning in which to guard.
        Records(jab,
            Boxes(new BFE_MoveFrameData_HitBox_ThreadFrame(), 9, Box("1.5", "1", "1.5", "1", 0, 9)),
            Boxes(punch, 9, Box("1", "1.2", "0.7", "0.3", 6, 9)));

        var character = Add(new BFE_CharacterData { Guid = CharacterGuid, HP_Max = 1000, SP_Max = 1000, SP_Regen = FP._1 });
        // The list is read by the enum's number, so each index up to Activation needs an entry in
        // order. Leaving one out would shift all later moves by one place, hence the filler.
        for (int i = 0; i <= (int)BFE_Enum_Move_Index.Activation; i++)
        {
            var move = (BFE_Enum_Move_Index)i switch
            {
                BFE_Enum_Move_Index.Idle => idle,
                BFE_Enum_Move_Index.Walk_Forward => walkForward,
                BFE_Enum_Move_Index.Walk_Backward => walkBackward,
                BFE_Enum_Move_Index.Reaction_Hit_Mid_Light => hitReaction,
                BFE_Enum_Move_Index.Reaction_Fall => fall,
                BFE_Enum_Move_Index.Recovery_Ground_FaceUp => getUp,
                _ => filler,
            };
            character.character_move_list.Add(Link<BFE_MoveDataLink>(move));
        }
        character.character_AI_list.Add(Link<BFE_AILink>(Add(Profile())));
        db.Freeze();
        return db;
    }

    /// <summary>
    /// Favours closing in over keeping away by 3 to 1. Both strategies share the same jab sequence
    /// object, so a change to it affects both.
    /// </summary>
    private static BFE_AI Profile()
    {
        // Bars the jab unless the opponent is nearer than 2.5. The preferred distance of 1.5 lies
        // inside that limit and the 4 of "Keep away" outside it, so from there the dart is the
        // sequence left to choose.
        var near = new BFE_AI_Condition
        {
            condition_type = BFE_AI_Condition_Type.DISTANCE,
            distance_target = BFE_Enum_Distance_Target.OPPONENT,
            distance_sign = BFE_Enum_MeterConditionSign.SMALLER_THAN,
            distance_value = FP.FromString("2.5"),
        };
        var jab = new BFE_AI_InputSequence
        {
            name = "Jab",
            weight = 3,
            conditions = [near],
            inputs = [new BFE_AI_Input { attack_input = BFE_Enum_AttackInput.Tap, relative_start_frame = 0, hold_duration = 2 }],
        };
        // Has no conditions, so it can be chosen at any distance. Forward is held for frames 0 to
        // 19 and the tap comes at frame 22, after a short gap in which the direction is already
        // released.
        var dart = new BFE_AI_InputSequence
        {
            name = "Dart in",
            weight = 1,
            inputs =
            [
                new BFE_AI_Input { movement_input = BFE_Enum_MovementInput.Forward, relative_start_frame = 0, hold_duration = 20 },
                new BFE_AI_Input { attack_input = BFE_Enum_AttackInput.Tap, relative_start_frame = 22, hold_duration = 2 },
            ],
        };
        return new BFE_AI
        {
            name = "Brawler",
            strategy_list =
            [
                new BFE_AI_Strategy { name = "Close in", weight = 3, optimal_distance = FP.FromString("1.5"), optimal_distance_area = FP._0_50, sequences = [jab], non_sequence_weight = 2 },
                new BFE_AI_Strategy { name = "Keep away", weight = 1, optimal_distance = 4, optimal_distance_area = 1, sequences = [dart, jab], non_sequence_weight = 6 },
            ],
        };
    }
}
