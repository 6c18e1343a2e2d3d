/*
 * Exercises the begin, running and end hooks of an effect frame record against a live character. A
 * test builds the record, adds an owner inside a fixture tick, calls the hook there, and after the
 * tick reads the outcome from the fixture's frame: raised events, the owner's body effect, the
 * camera controller or the random state. The owner has to be created before the hook runs, because
 * the hooks take its reference. Camera tests also share the global camera controller, which
 * decides who may release the camera.
 */
using Brackenfall.Lockstep;
using Brackenfall.Sim.Tests.Model.Events;

namespace Brackenfall.Sim.Tests.Model.Effects;

public unsafe class EffectFrameTests
{
    private static readonly BFE_Enum_CharacterBodyOrientation Left = BFE_Enum_CharacterBodyOrientation.Facing_Left;

    /// <summary>
    /// Builds a camera record with unequal, non-zero x offsets (2 for the move, -3 for the look) so
    /// that a mirrored value can be told from an unmirrored one. show_opponent_team is not set and
    /// therefore stays false, which the event assertion relies on. The three flags select whether
    /// the record takes the camera, plays an effect, or stops at its end.
    /// </summary>
    private static BFE_MoveFrameData_EffectFrame Camera(bool control = true, bool play = false, bool stopAtEnd = false) => new()
    {
        frame_begin = 0,
        frame_end = 10,
        control_camera = control,
        play_camera_effect = play,
        camera_effect_type = BFE_CameraEffect_Type.Super_BG,
        show_self_team = true,
        move_to_target = BFE_Enum_Target.Opponent_MainCharacter,
        move_to_offset = new FPVector3(2, 1, 0),
        move_to_timing = FP._0_50,
        look_at_target = BFE_Enum_Target.Team_MainCharacter,
        look_at_offset = new FPVector3(-3, 0, 4),
        field_of_view = 40,
        stop_camera_on_frame_end = stopAtEnd,
    };

    /// <summary>
    /// A left-facing owner negates x only: the move offset (2, 1, 0) becomes (-2, 1, 0) and the
    /// look offset (-3, 0, 4) becomes (3, 0, 4). The crossed variants give the same result as their
    /// plain facing.
    /// </summary>
    [Theory]
    [InlineData(BFE_Enum_CharacterBodyOrientation.Facing_Left, -2, 3)]
    [InlineData(BFE_Enum_CharacterBodyOrientation.Facing_Left_Crossed, -2, 3)]
    [InlineData(BFE_Enum_CharacterBodyOrientation.Facing_Right, 2, -3)]
    [InlineData(BFE_Enum_CharacterBodyOrientation.Facing_Right_Crossed, 2, -3)]
    public void Camera_offsets_are_mirrored_by_the_owners_facing_and_the_owner_takes_the_camera(
        BFE_Enum_CharacterBodyOrientation facing, int moveX, int lookX)
    {
        using var fx = new FightFixture();
        var record = Camera();
        // Assigned inside the tick lambda and read afterwards, so it has to be declared out here.
        EntityRefBFE_CharacterEntity owner = default;

        fx.Tick(f =>
        {
            owner = fx.AddCharacter(f, facing: facing);
            record.OnFrameBegin(f, owner);
        });

        var ev = Assert.Single(RecordEvents.Of<EventBFE_CameraEffect>(fx.Frame));
        Assert.Equal(new FPVector3(moveX, 1, 0), ev.move_to_offset);
        Assert.Equal(new FPVector3(lookX, 0, 4), ev.look_at_offset);
        // Compared as tuples, so the first mismatch reports the whole set of values; these fields
        // pass from record to event unchanged, with the owner added.
        Assert.Equal((owner, false, BFE_CameraEffect_Type.Super_BG, true, false, true), (ev.owner, ev.play_camera_effect, ev.camera_effect_type, ev.show_self_team, ev.show_opponent_team, ev.control_camera));
        Assert.Equal((BFE_Enum_Target.Opponent_MainCharacter, FP._0_50, BFE_Enum_Target.Team_MainCharacter, (FP)40), (ev.move_to_target, ev.move_to_timing, ev.look_at_target, ev.field_of_view));
        // Taking control is a state change as well as an event: the frame's global now names the
        // owner.
        Assert.Equal(owner, fx.Frame.Global->Camera_Controller);
    }

    /// <summary>
    /// The camera is held by a fighter of the other team while the record's begin and end both run.
    /// The stop flag is on, so this also shows that stopping at the end does not clear a camera the
    /// record did not control.
    /// </summary>
    [Fact]
    public void A_record_that_neither_plays_nor_controls_the_camera_leaves_it_alone()
    {
        using var fx = new FightFixture();
        var record = Camera(control: false, play: false, stopAtEnd: true);
        var holder = default(EntityRefBFE_CharacterEntity);

        fx.Tick(f =>
        {
            holder = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_B);
            // Set before the hooks run, so that a wrongly taken or cleared controller would differ
            // from the holder.
            f.Global->Camera_Controller = holder;
            var owner = fx.AddCharacter(f);
            record.OnFrameBegin(f, owner);
            record.OnFrameEnd(f, owner);
        });

        Assert.Empty(RecordEvents.Of<EventBFE_CameraEffect>(fx.Frame));
        Assert.Equal(holder, fx.Frame.Global->Camera_Controller);
    }

    [Theory]
    [InlineData(false, 1)] // the owner still holds the camera: it is released
    [InlineData(true, 0)]  // another fighter took it meanwhile: nothing happens
    public void At_its_end_a_camera_record_releases_the_camera_only_while_its_owner_holds_it(bool takenByOther, int resets)
    {
        using var fx = new FightFixture();
        var record = Camera(stopAtEnd: true);
        EntityRefBFE_CharacterEntity owner = default, other = default;
        fx.Tick(f =>
        {
            owner = fx.AddCharacter(f);
            other = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_B, facing: Left);
            record.OnFrameBegin(f, owner);
        });

        // The end runs in a tick of its own. The event list read afterwards then holds what this
        // tick raised, without the event from the begin; otherwise the count expected for the
        // taken case could not be 0.
        fx.Tick(f =>
        {
            if (takenByOther) f.Global->Camera_Controller = other;
            record.OnFrameEnd(f, owner);
        });

        var events = RecordEvents.Of<EventBFE_CameraEffect>(fx.Frame);
        Assert.Equal(resets, events.Count);
        if (resets == 1)
        {
            // A release is announced by the same event type with control switched off, and the
            // controller goes back to the default reference, meaning nobody holds the camera.
            Assert.False(events[0].control_camera);
            Assert.Equal(default, fx.Frame.Global->Camera_Controller);
        }
        else
        {
            Assert.Equal(other, fx.Frame.Global->Camera_Controller);
        }
    }

    /// <summary>
    /// Starting a body effect restarts its clock, and the sound event carries the tick's frame
    /// number, the sound index and the owner. With no instant effect in the record, no effect event
    /// may appear.
    /// </summary>
    [Fact]
    public void At_its_begin_a_record_sets_the_body_effect_and_plays_its_sound()
    {
        using var fx = new FightFixture();
        var record = new BFE_MoveFrameData_EffectFrame
        {
            frame_begin = 3,
            frame_end = 9,
            change_body_effect = true,
            body_effect = new BFE_BodyEffect { effect_type = BFE_Enum_BodyEffectType.Fire_Burning, reset_on_move_end = true, effect_parameter = 5 },
            play_sound_effect = true,
            sound_effect = 4,
        };
        EntityRefBFE_CharacterEntity owner = default;

        fx.Tick(f =>
        {
            owner = fx.AddCharacter(f);
            // A leftover time of 7 makes the reset visible; with the default 0 the assertion below
            // would pass even if the begin left the clock alone.
            f.GetBFE_CharacterEntity(owner)->BFE_CharacterBodyEffect.local_effect_time = 7;
            record.OnFrameBegin(f, owner);
        });

        var effect = fx.Get(owner)->BFE_CharacterBodyEffect;
        Assert.Equal((BFE_Enum_BodyEffectType.Fire_Burning, FP._0, true), (effect.effect_type, effect.local_effect_time, effect.reset_on_move_end));
        var sound = Assert.Single(RecordEvents.Of<EventBFE_Sound>(fx.Frame));
        Assert.Equal((fx.Frame.Number, 4, owner), (sound.frame, sound.sound_index, sound.character_entity_ref));
        Assert.Empty(RecordEvents.Of<EventBFE_Effect>(fx.Frame));
    }

    /// <summary>
    /// Type NONE is a real change when change_body_effect is set: it clears the type, the clock and
    /// the reset flag. The owner starts with all three at non-default values, so each one has to be
    /// cleared for the test to pass.
    /// </summary>
    [Fact]
    public void A_body_effect_of_type_NONE_ends_the_running_effect()
    {
        using var fx = new FightFixture();
        var record = new BFE_MoveFrameData_EffectFrame { change_body_effect = true, body_effect = new BFE_BodyEffect() };
        EntityRefBFE_CharacterEntity owner = default;

        fx.Tick(f =>
        {
            owner = fx.AddCharacter(f);
            f.GetBFE_CharacterEntity(owner)->BFE_CharacterBodyEffect = new BFE_CharacterBodyEffect
            {
                effect_type = BFE_Enum_BodyEffectType.Rage_mode, local_effect_time = 2, reset_on_move_end = true,
            };
            record.OnFrameBegin(f, owner);
        });

        var effect = fx.Get(owner)->BFE_CharacterBodyEffect;
        Assert.Equal((BFE_Enum_BodyEffectType.NONE, FP._0, false), (effect.effect_type, effect.local_effect_time, effect.reset_on_move_end));
    }

    /// <summary>
    /// The draw count depends on whether there is an effect, not on the random range: NONE with a
    /// range of 5 draws nothing, while Smoke_Dash with no range at all still draws 3, as does
    /// Custom with a zero y range.
    /// </summary>
    public static TheoryData<BFE_InstanceEffect?, int> InstantEffects => new()
    {
        // instant effect, random draws expected
        { null, 0 },
        { new BFE_InstanceEffect { effect_type = BFE_Effect_Type.NONE, effect_orientation_random = new FPVector3(5, 5, 5) }, 0 },
        { new BFE_InstanceEffect { effect_type = BFE_Effect_Type.Smoke_Dash }, 3 },
        { new BFE_InstanceEffect { effect_type = BFE_Effect_Type.Custom, effect_orientation_random = new FPVector3(10, 0, 2) }, 3 },
    };

    /// <summary>
    /// The number of draws matters because the generator's state is part of the frame: one draw
    /// more or less shifts every later random result.
    /// </summary>
    [Theory, MemberData(nameof(InstantEffects))]
    public void An_instant_effect_draws_three_random_numbers_and_raises_its_event_and_none_draws_nothing(BFE_InstanceEffect? instant, int draws)
    {
        using var fx = new FightFixture();
        var record = new BFE_MoveFrameData_EffectFrame { instant_effect = instant };
        RNGSession before = default;

        fx.Tick(f =>
        {
            var owner = fx.AddCharacter(f);
            // Copies the generator by value, after the character is added, so that only draws made
            // by the record separate it from the frame's state.
            before = *f.RNG;
            record.OnFrameBegin(f, owner);
        });

        // Replays the expected number of draws on the copy; equal states then prove the count
        // without looking at the drawn values.
        for (int i = 0; i < draws; i++) before.NextUInt64();
        Assert.Equal(before.State, fx.Frame.RNG->State);
        Assert.Equal(draws == 0 ? 0 : 1, RecordEvents.Of<EventBFE_Effect>(fx.Frame).Count);
    }

    /// <summary>
    /// The owner stands at x 4 with an effect offset of 2, giving x 6 when facing right and 4 - 2 =
    /// 2 when facing left. The y angle of 30 turns to 180 - 30 = 150 for a left-facing owner, while
    /// the x angle stays 10. No random range is set, so the orientation can be compared exactly.
    /// </summary>
    [Theory]
    [InlineData(BFE_Enum_CharacterBodyOrientation.Facing_Left, -2)]
    [InlineData(BFE_Enum_CharacterBodyOrientation.Facing_Right, 2)]
    public void An_instant_effect_is_placed_relative_to_its_player_and_turned_for_a_left_facing_owner(
        BFE_Enum_CharacterBodyOrientation facing, int dx)
    {
        using var fx = new FightFixture();
        var record = new BFE_MoveFrameData_EffectFrame
        {
            instant_effect = new BFE_InstanceEffect
            {
                effect_type = BFE_Effect_Type.Custom,
                custom_effect_index = 6,
                player_relation = BFE_Enum_PlayerRelation.Relative_to_Self,
                effect_position = new FPVector2(2, 1),
                effect_orientation = new FPVector3(10, 30, 0),
            },
        };
        EntityRefBFE_CharacterEntity owner = default;

        fx.Tick(f =>
        {
            owner = fx.AddCharacter(f, x: 4, facing: facing);
            record.OnFrameBegin(f, owner);
        });

        var ev = Assert.Single(RecordEvents.Of<EventBFE_Effect>(fx.Frame));
        Assert.Equal(new FPVector2(4 + dx, 1), ev.hit_position);
        Assert.Equal(new FPVector3(10, facing == Left ? 150 : 30, 0), ev.hit_orientation);
        Assert.Equal((BFE_Effect_Type.Custom, owner, 6, fx.Frame.Number), (ev.effect_type, ev.character, ev.custom_effect_index, ev.frame));
    }

    /// <summary>
    /// Elapsed time counts from the record's own begin frame: local frame 5 with begin 5 gives 0,
    /// and local frame 60 with begin 0 gives exactly one before the frame's delta time is applied.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(0, 1)]
    [InlineData(0, 60)]
    public void While_a_record_runs_the_body_effect_clock_holds_its_seconds(int begin, int localFrame)
    {
        using var fx = new FightFixture();
        var record = new BFE_MoveFrameData_EffectFrame { frame_begin = begin, frame_end = 100 };
        EntityRefBFE_CharacterEntity owner = default;

        fx.Tick(f =>
        {
            owner = fx.AddCharacter(f);
            // Only the running hook is called, so the clock is derived from the local frame and
            // not accumulated over earlier calls.
            record.OnFrame(f, localFrame, owner);
        });

        // ((L − begin) / 60) × (1 / 60), dividing by the integer rate first.
        var expected = FP.FromRaw((localFrame - begin) * FP.OneRaw / 60) * fx.Frame.DeltaTime;
        // Exact equality on fixed-point values: the order of the division and the multiplication
        // affects the truncated low bits, so the expectation has to use the same order as the
        // simulation.
        Assert.Equal(expected, fx.Get(owner)->BFE_CharacterBodyEffect.local_effect_time);
        // The clock is written even though no body effect is active, and writing it must not start
        // one.
        Assert.Equal(BFE_Enum_BodyEffectType.NONE, fx.Get(owner)->BFE_CharacterBodyEffect.effect_type);
    }
}
