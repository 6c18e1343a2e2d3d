/*
 * Loads small JSON records through the content loader and checks the typed objects that come out.
 * Each test adds one frame record to the two shared ones in Base, a character and its move, so
 * that links have something to resolve to. Records that should load go through LoadOne, while
 * records that should be refused go through TryLoad, whose error list names the faulty field.
 * Together they cover values that are given, left out, null or linked to the wrong kind.
 */
using Brackenfall.Lockstep;

namespace Brackenfall.Sim.Tests.Model;

public class RecordContentTests
{
    private const string Character = "00000000-0000-4000-8000-00000000c001";
    private const string Move = "00000000-0000-4000-8000-00000000c002";

    /// <summary>
    /// These two records take positions 0 and 1 of the array, so the record under test is always at
    /// $[2] in the error paths below. Adding a record here would shift those paths.
    /// </summary>
    private static readonly string Base = $$"""
        { "guid": "{{Character}}", "kind": "BFE_CharacterData", "HP_Max": "10", "character_move_list": ["{{Move}}"] },
        { "guid": "{{Move}}", "kind": "BFE_MoveData", "move_duration": "20" }
        """;

    /// <summary>
    /// Joins the record to Base, loads the array and picks the result by type. Assert.Single fails
    /// unless exactly one asset of type T came out, and the base records do not count because they
    /// are not frame data.
    /// </summary>
    private static T LoadOne<T>(string record) where T : BFE_MoveFrameData
    {
        var db = BFE_ContentKinds.CreateLoader().AddText("records.json", $"[{Base}, {record}]").Load();
        return Assert.Single(db.Assets.OfType<T>());
    }

    [Fact]
    public void An_effect_record_loads_with_its_nested_effects_and_camera_values()
    {
        var e = LoadOne<BFE_MoveFrameData_EffectFrame>("""
            {
              "guid": "00000000-0000-4000-8000-00000000e001", "kind": "BFE_MoveFrameData_EffectFrame",
              "frame_begin": "1", "frame_end": "4.5",
              "change_body_effect": true, "body_effect": { "effect_type": "Ice_Frozen", "reset_on_move_end": true },
              "instant_effect": { "effect_type": "Custom", "custom_effect_index": 3, "effect_position": {"X": "1", "Y": "2"} },
              "play_sound_effect": true, "sound_effect": 7,
              "play_camera_effect": true, "camera_effect_type": "Winner_BG",
              "move_to_target": "Team_MainCharacter", "move_to_offset": {"X": "2", "Y": "1", "Z": "0"},
              "look_at_offset": {"X": "-1", "Y": "0", "Z": "3"}, "field_of_view": "40.5",
              "stop_camera_on_frame_end": true
            }
            """);

        Assert.Equal((BFE_Enum_BodyEffectType.Ice_Frozen, true), (e.body_effect.effect_type, e.body_effect.reset_on_move_end));
        Assert.Equal((BFE_Effect_Type.Custom, 3, new FPVector2(1, 2)), (e.instant_effect!.effect_type, e.instant_effect.custom_effect_index, e.instant_effect.effect_position));
        // The record never mentions control_camera, so the false at the end checks the value of a
        // field left out.
        Assert.Equal((true, 7, BFE_CameraEffect_Type.Winner_BG, false), (e.play_sound_effect, e.sound_effect, e.camera_effect_type, e.control_camera));
        Assert.Equal((BFE_Enum_Target.Team_MainCharacter, new FPVector3(2, 1, 0), new FPVector3(-1, 0, 3)), (e.move_to_target, e.move_to_offset, e.look_at_offset));
        Assert.Equal(FPParser.Parse("40.5"), e.field_of_view);
        // The end frame was given as 4.5, and its whole-number form drops the fraction and gives
        // 4.
        Assert.Equal(4, e.Frame_End_Int);
    }

    [Fact]
    public void An_effect_record_may_leave_out_or_null_its_instant_effect_but_not_its_body_effect()
    {
        // instant_effect is null explicitly while body_effect is missing altogether. The first
        // stays null, but the second still comes out as an object with the type NONE, so it can be
        // read without a null check.
        var absent = LoadOne<BFE_MoveFrameData_EffectFrame>("""
            { "guid": "00000000-0000-4000-8000-00000000e002", "kind": "BFE_MoveFrameData_EffectFrame", "frame_begin": "0", "frame_end": "0", "instant_effect": null }
            """);
        Assert.Null(absent.instant_effect);
        Assert.Equal(BFE_Enum_BodyEffectType.NONE, absent.body_effect.effect_type);

        var result = BFE_ContentKinds.CreateLoader().AddText("records.json", $$"""
            [{{Base}}, { "guid": "00000000-0000-4000-8000-00000000e003", "kind": "BFE_MoveFrameData_EffectFrame", "frame_begin": "0", "frame_end": "0", "body_effect": null }]
            """).TryLoad();
        // Leaving body_effect out is accepted but an explicit null is not, and it must yield
        // exactly one error that points at the field.
        var error = Assert.Single(result.Errors);
        Assert.Equal("$[2].body_effect", error.Field);
    }

    [Fact]
    public void A_movement_record_keeps_the_movement_defaults_for_fields_left_out()
    {
        var m = LoadOne<BFE_MoveFrameData_MovementFrame>("""
            {
              "guid": "00000000-0000-4000-8000-00000000e004", "kind": "BFE_MoveFrameData_MovementFrame",
              "frame_begin": "0", "frame_end": "10",
              "movement": { "relate_to_player": "Relative_to_Opponent", "destination": {"X": "-2", "Y": "0"}, "control_destination_y": false,
                            "set_speed_x": "Addictive", "speed_x": "60", "custom_physics": true, "gravity": "30" }
            }
            """).movement;

        Assert.Equal((BFE_Enum_PlayerRelation.Relative_to_Opponent, new FPVector2(-2, 0)), (m.relate_to_player, m.destination));
        // Only the y flag was given, as false; the x flag was left out and keeps its default of
        // true. In the same way set_speed_y stays None and corner_push_factor stays 0.5, so the
        // loader must fill in the nested object without resetting its other fields.
        Assert.Equal((true, false), (m.control_destination_x, m.control_destination_y));
        Assert.Equal((BFE_Enum_SetNumberMethod.Addictive, (FP)60, BFE_Enum_SetNumberMethod.None), (m.set_speed_x, m.speed_x, m.set_speed_y));
        Assert.Equal((true, (FP)30, FP._0_50), (m.custom_physics, m.gravity, m.corner_push_factor));
    }

    [Fact]
    public void An_object_record_links_its_character_and_names_its_first_move()
    {
        var o = LoadOne<BFE_MoveFrameData_ObjectFrame>($$"""
            {
              "guid": "00000000-0000-4000-8000-00000000e005", "kind": "BFE_MoveFrameData_ObjectFrame",
              "frame_begin": "3", "frame_end": "3", "object_team": "Team_B",
              "relate_to_player": "Relative_to_TeamMain", "create_position": {"X": "1.5", "Y": "1"},
              "object_data": "{{Character}}",
              "move_chain": { "change_to_default_move": "Custom", "change_to_custom_move": "{{Move}}", "start_frame": 2 }
            }
            """);

        Assert.Equal((BFE_Enum_CharacterTeam.Team_B, BFE_Enum_PlayerRelation.Relative_to_TeamMain), (o.object_team, o.relate_to_player));
        Assert.Equal(new FPVector2(FPParser.Parse("1.5"), 1), o.create_position);
        // Links are written as guids in the JSON and read here through Instance, so comparing the
        // guid shows that the link reached the right record.
        Assert.Equal(Character, o.object_data.Instance!.Guid);
        Assert.Equal((Move, 2), (o.move_chain.change_to_custom_move.Instance!.Guid, o.move_chain.start_frame));
    }

    [Fact]
    public void An_object_record_whose_character_link_names_a_move_is_refused()
    {
        // The guid does exist in the array, but it belongs to a move. This shows that a link is
        // checked for the kind of its target and not just for its presence, and that the message
        // names the kind that was expected.
        var result = BFE_ContentKinds.CreateLoader().AddText("records.json", $$"""
            [{{Base}}, { "guid": "00000000-0000-4000-8000-00000000e006", "kind": "BFE_MoveFrameData_ObjectFrame", "frame_begin": "0", "frame_end": "0", "object_data": "{{Move}}" }]
            """).TryLoad();

        var error = Assert.Single(result.Errors);
        Assert.Equal("$[2].object_data", error.Field);
        Assert.Contains("BFE_CharacterData", error.Message);
    }
}
