/*
 * Loads authored JSON through the content loader and checks that the typed records hold what was
 * written. One document covers a trigger record, its condition tree and a lesson; the other holds
 * a link to a record of the wrong kind, which must be refused. Records name each other by guid,
 * and the loader turns those guids into links whose Instance is the target record. Keys the author
 * leaves out keep the defaults of a new record, and some assertions rely on that.
 */
using Brackenfall.Lockstep;

namespace Brackenfall.Sim.Tests.Model.Triggers;

/// <summary>Trigger records, conditions and lessons as content authors write them.</summary>
public class TriggerContentTests
{
    /// <summary>
    /// The first record links to the condition group, which links to an event condition and an
    /// input condition, and the lesson stands alone. Each link points to a record further down, so
    /// loading must not depend on declaration order. Fixed-point values are written as text, such
    /// as "12.5", and plain integers as numbers.
    /// </summary>
    private const string Json = """
        [
          {
            "guid": "7a1e0c52-96b1-4f63-8d2e-000000000001",
            "kind": "BFE_MoveFrameData_TriggerFrame",
            "conditions": "7a1e0c52-96b1-4f63-8d2e-000000000002",
            "frame_begin": "4",
            "frame_end": "12.5",
            "target": "Opponent_MainCharacter",
            "delete_entity": false,
            "frame_trigger": "6.75",
            "override_character_position": true,
            "override_position_list": [{"X": "0", "Y": "1.5"}, {"X": "0.25", "Y": "-1"}],
            "change_freeze_timer": true,
            "global_freeze": 30,
            "freeze_exception_target": "Team_Current",
            "change_body_effect": true,
            "body_effect": { "effect_type": "Lightning_Zap", "reset_on_move_end": true },
            "trigger_reaction": {
              "move_chain_change": true,
              "move_chain_change_reaction": { "change_to_default_move": "Reaction_Fall", "start_frame": 2, "move_chain_event_code": "Just_Walked_Backward" },
              "movement_change": true,
              "movement_change_reaction": { "set_speed_y": "Addictive", "speed_y": "-9.5", "custom_physics": true, "gravity": "40" },
              "meter_change": true,
              "meter_change_reaction": { "set_counter_2": "Reset_Addictive", "counter_2": 3, "set_hp": "Addictive", "hp": "-12.5" },
              "body_part_change": true,
              "body_part_change_reaction": { "body_parts": [true, false], "body_parts_m": [false, true] }
            }
          },
          {
            "guid": "7a1e0c52-96b1-4f63-8d2e-000000000002",
            "kind": "BFE_Condition_Group",
            "operation": "OR",
            "condition_list": ["7a1e0c52-96b1-4f63-8d2e-000000000003", "7a1e0c52-96b1-4f63-8d2e-000000000004"]
          },
          {
            "guid": "7a1e0c52-96b1-4f63-8d2e-000000000003",
            "kind": "BFE_Condition_Event",
            "event_code": "Hit_Confirm"
          },
          {
            "guid": "7a1e0c52-96b1-4f63-8d2e-000000000004",
            "kind": "BFE_Condition_Input",
            "operation": "OR",
            "require_movement_input": "Backward",
            "require_movement_input_state": "Hold",
            "require_attack_input": "Swipe_Forward",
            "require_attack_input_state": "Quick_Released"
          },
          {
            "guid": "7a1e0c52-96b1-4f63-8d2e-000000000005",
            "kind": "BFE_TutorLesson",
            "session_list": [
              { "step_list": [ { "control_player_input": true, "control_player_input_list": [
                { "movement_input": "Forward", "attack_input": "Tap", "attack_input_state": "Quick_Released", "relative_start_frame": 10, "hold_duration": 5 }
              ] } ] }
            ]
          }
        ]
        """;

    [Fact]
    public void EveryField_LoadsFromContent()
    {
        var db = BFE_ContentKinds.CreateLoader().AddText("triggers.json", Json).Load();

        var r = db.Find<BFE_MoveFrameData_TriggerFrame>("7a1e0c52-96b1-4f63-8d2e-000000000001")!;
        // The Int properties drop the fraction: 12.5 gives 12 and 6.75 gives 6, so neither is
        // rounded up.
        Assert.Equal((4, 12, 6), (r.Frame_Begin_Int, r.Frame_End_Int, r.Frame_Trigger_Int));
        Assert.Equal(BFE_Enum_Target.Opponent_MainCharacter, r.target);
        // Fixed-point values are compared exactly, without a tolerance, so the text must parse to
        // the very same number as the constants. The order of the list counts too.
        Assert.Equal([new FPVector2(0, FP.FromString("1.5")), new FPVector2(FP._0_25, -1)], r.override_position_list);
        Assert.Equal((true, 30, BFE_Enum_FreezeExceptionTarget.Team_Current), (r.change_freeze_timer, r.global_freeze, r.freeze_exception_target));
        Assert.Equal(BFE_Enum_BodyEffectType.Lightning_Zap, r.body_effect.effect_type);

        var reaction = r.trigger_reaction;
        // Enums are written by name in the content, so renaming a member breaks authored files as
        // well as this test.
        Assert.Equal((BFE_Enum_Move_Index.Reaction_Fall, 2, BFE_Enum_MoveChain_EventCode.Just_Walked_Backward),
            (reaction.move_chain_change_reaction.change_to_default_move, reaction.move_chain_change_reaction.start_frame,
             reaction.move_chain_change_reaction.move_chain_event_code));
        var movement = reaction.movement_change_reaction;
        Assert.Equal((BFE_Enum_SetNumberMethod.Addictive, FP.FromString("-9.5"), true, (FP)40), (movement.set_speed_y, movement.speed_y, movement.custom_physics, movement.gravity));
        // None of these three keys is in the JSON, so the values come from the new object: both
        // destination flags true and the push factor one half.
        Assert.Equal((true, true, FP._0_50), (movement.control_destination_x, movement.control_destination_y, movement.corner_push_factor)); // defaults
        Assert.Equal((3, FP.FromString("-12.5")), (reaction.meter_change_reaction.counter_2, reaction.meter_change_reaction.hp));
        // The two body part lists hold opposite values, so reading one in place of the other would
        // give true, false and fail.
        Assert.Equal([false, true], reaction.body_part_change_reaction.body_parts_m);

        // IsType wants the exact type, so this proves that the guid was resolved to the right kind
        // of record. The group's entries keep the order in which they were written.
        var group = Assert.IsType<BFE_Condition_Group>(r.conditions.Instance);
        Assert.Equal(BFE_Enum_ConditionOperator.OR, group.operation);
        Assert.IsType<BFE_Condition_Event>(group.condition_list[0].Instance);
        var input = Assert.IsType<BFE_Condition_Input>(group.condition_list[1].Instance);
        // Movement and attack have separate states, Hold and Quick_Released here, so crossing the
        // two would be noticed.
        Assert.Equal((BFE_Enum_MovementInput.Backward, BFE_Enum_InputState.Hold, BFE_Enum_AttackInput.Swipe_Forward, BFE_Enum_InputState.Quick_Released),
            (input.require_movement_input, input.require_movement_input_state, input.require_attack_input, input.require_attack_input_state));

        var step = db.Find<BFE_TutorLesson>("7a1e0c52-96b1-4f63-8d2e-000000000005")!.session_list[0].step_list[0];
        Assert.True(step.control_player_input);
        // The step in the JSON sets just its input list and the flag for it, so reset_step and the
        // frame count 1000 are defaults.
        Assert.Equal((true, 1000), (step.reset_step, step.reset_frame)); // defaults of a new step
        // Single fails unless there is exactly one entry, and returns it for the next check.
        var entry = Assert.Single(step.control_player_input_list!);
        Assert.Equal((BFE_Enum_AttackInput.Tap, BFE_Enum_InputState.Quick_Released, 10, 5),
            (entry.attack_input, entry.attack_input_state, entry.relative_start_frame, entry.hold_duration));
    }

    [Fact]
    public void AConditionLinkToSomethingElse_IsAContentError()
    {
        // The linked guid does exist, but it belongs to a move, not a condition. The load must
        // therefore fail on the kind of the target, not on a missing record.
        const string json = """
            [
              { "guid": "7a1e0c52-96b1-4f63-8d2e-000000000011", "kind": "BFE_Condition_Group",
                "condition_list": ["7a1e0c52-96b1-4f63-8d2e-000000000012"] },
              { "guid": "7a1e0c52-96b1-4f63-8d2e-000000000012", "kind": "BFE_MoveData", "move_duration": "10" }
            ]
            """;
        var e = Assert.ThrowsAny<Exception>(() => BFE_ContentKinds.CreateLoader().AddText("bad.json", json).Load());
        // The message has to tell the author where to look: $[0] is the first record in the file
        // and condition_list[0] its first link.
        Assert.Contains("$[0].condition_list[0]", e.Message);
    }
}
