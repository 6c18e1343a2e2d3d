/*
 * Checks what a movement record does to the character that owns it: steering to a destination,
 * setting speeds, turning, moving in depth and writing physics values. A character is added inside
 * an fx.Tick callback and the record's hooks are then called by hand, with the local frame number
 * chosen by the test. OnFrameBegin has to run before OnFrame where a case rests on the stored
 * destination, a flip or a speed reset; the depth and physics tests call OnFrame alone. Results
 * are read through fx.Get once the tick is over.
 */
using Brackenfall.Lockstep;

namespace Brackenfall.Sim.Tests.Model.Movement;

public unsafe class MovementFrameTests
{
    private static BFE_MoveFrameData_MovementFrame Record(int begin, int end, BFE_Movement movement) =>
        new() { frame_begin = begin, frame_end = end, movement = movement };

    /// <summary>Begins the record and runs its per-frame hook for local frames begin..last, one per tick, recording x after each.</summary>
    private static List<FP> Run(FightFixture fx, BFE_MoveFrameData_MovementFrame record, EntityRefBFE_CharacterEntity owner, int last)
    {
        var xs = new List<FP>();
        // The begin hook gets a tick of its own and adds nothing to xs, so the list holds one x
        // per OnFrame call: begin 0 and last 12 give 13 values.
        fx.Tick(f => record.OnFrameBegin(f, owner));
        for (int local = record.Frame_Begin_Int; local <= last; local++)
        {
            // A for loop has one variable shared by the lambdas made in it; the copy ties each
            // lambda to the frame number of its own pass.
            int l = local;
            fx.Tick(f => record.OnFrame(f, l, owner));
            xs.Add(fx.Get(owner)->Transform2D.Position.X);
        }
        return xs;
    }

    /// <summary>
    /// The way is 10 units over 10 frames, so each step is exactly 1: x is 1 after frame 0 and 10
    /// after frame 9, the last before frame_end. Frames 10, 11 and 12 give the three further tens,
    /// with no overshoot and no drift back.
    /// </summary>
    [Fact]
    public void Steering_to_a_destination_takes_equal_steps_and_arrives_after_the_tick_before_frame_end()
    {
        using var fx = new FightFixture();
        EntityRefBFE_CharacterEntity owner = default;
        fx.Tick(f => owner = fx.AddCharacter(f, x: 0));
        var record = Record(0, 10, new BFE_Movement
        {
            relate_to_player = BFE_Enum_PlayerRelation.Relative_to_Self,
            destination = new FPVector2(10, 0),
            control_destination_y = false,
        });

        var xs = Run(fx, record, owner, last: 12);

        Assert.Equal(Enumerable.Range(1, 10).Select(i => (FP)i).Concat([10, 10, 10]), xs);
        Assert.Equal(new FPVector2(10, 0), fx.Get(owner)->BFE_CharacterMovement.Destination);
    }

    [Fact]
    public void At_and_after_frame_end_a_record_still_applies_speeds_and_physics_but_does_not_steer()
    {
        using var fx = new FightFixture();
        EntityRefBFE_CharacterEntity owner = default;
        fx.Tick(f => owner = fx.AddCharacter(f, x: 0));
        var record = Record(0, 10, new BFE_Movement
        {
            relate_to_player = BFE_Enum_PlayerRelation.Relative_to_Self,
            destination = new FPVector2(10, 5),
            set_speed_x = BFE_Enum_SetNumberMethod.Override,
            speed_x = 7,
        });

        fx.Tick(f =>
        {
            record.OnFrameBegin(f, owner);
            record.OnFrame(f, 10, owner);
        });

        var c = fx.Get(owner);
        // Speed.X is already 7 while the position is still 0, so setting a speed does not move the
        // character within this tick. Gravity is 77 because the record has no custom physics.
        Assert.Equal(new FPVector2(0, 0), c->Transform2D.Position);
        Assert.Equal((FP)7, c->BFE_CharacterMovement.Speed.X);
        Assert.Equal((FP)77, c->BFE_CharacterMovement.Gravity);
    }

    /// <summary>
    /// The offset (3, 1) is mirrored in x when the owner faces left, by the facing held before the
    /// flip. In the third row the owner faces right, so the destination is +3 and only then does it
    /// turn left; flipping first would give -3. Facing_Left_Crossed mirrors like Facing_Left, and
    /// its flip ends in plain Facing_Right.
    /// </summary>
    [Theory]
    [InlineData(BFE_Enum_CharacterBodyOrientation.Facing_Right, false, 3, BFE_Enum_CharacterBodyOrientation.Facing_Right)]
    [InlineData(BFE_Enum_CharacterBodyOrientation.Facing_Left, false, -3, BFE_Enum_CharacterBodyOrientation.Facing_Left)]
    [InlineData(BFE_Enum_CharacterBodyOrientation.Facing_Right, true, 3, BFE_Enum_CharacterBodyOrientation.Facing_Left)]
    [InlineData(BFE_Enum_CharacterBodyOrientation.Facing_Left_Crossed, true, -3, BFE_Enum_CharacterBodyOrientation.Facing_Right)]
    public void The_destination_is_taken_with_the_facing_before_a_flip(
        BFE_Enum_CharacterBodyOrientation facing, bool flip, int destinationX, BFE_Enum_CharacterBodyOrientation after)
    {
        using var fx = new FightFixture();
        EntityRefBFE_CharacterEntity owner = default;
        var record = Record(0, 10, new BFE_Movement
        {
            relate_to_player = BFE_Enum_PlayerRelation.Relative_to_Self,
            destination = new FPVector2(3, 1),
            flip_orientation = flip,
        });

        fx.Tick(f =>
        {
            owner = fx.AddCharacter(f, facing: facing);
            record.OnFrameBegin(f, owner);
        });

        Assert.Equal(new FPVector2(destinationX, 1), fx.Get(owner)->BFE_CharacterMovement.Destination);
        Assert.Equal(after, fx.Get(owner)->BFE_CharacterVortex.Body_Orientation);
    }

    /// <summary>
    /// The opponent stands at x 5 when the record begins and at 8 when frame 1 runs. A destination
    /// worked out afresh is 8 + 1 = 9, while one kept from the begin would be 6. The owner lands on
    /// it in a single frame even with both control flags off.
    /// </summary>
    [Fact]
    public void Updating_the_destination_every_frame_puts_the_owner_on_it_at_once()
    {
        using var fx = new FightFixture();
        EntityRefBFE_CharacterEntity owner = default, opponent = default;
        fx.Tick(f =>
        {
            owner = fx.AddCharacter(f, x: 0);
            // This opponent faces left, so mirroring by its facing would give 8 - 1 = 7; the
            // expected 9 shows that the owner's facing counts.
            opponent = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_B, x: 5, facing: BFE_Enum_CharacterBodyOrientation.Facing_Left);
        });
        var record = Record(0, 10, new BFE_Movement
        {
            relate_to_player = BFE_Enum_PlayerRelation.Relative_to_Opponent,
            destination = new FPVector2(1, 2),
            update_destination_perframe = true,
            control_destination_x = false,
            control_destination_y = false,
        });

        fx.Tick(f => record.OnFrameBegin(f, owner));
        fx.Tick(f =>
        {
            f.GetBFE_CharacterEntity(opponent)->Transform2D.Position = new FPVector2(8, 0);
            record.OnFrame(f, 1, owner);
        });

        // Relative to the opponent, x mirrored by the owner's own facing (right).
        Assert.Equal(new FPVector2(9, 2), fx.Get(owner)->Transform2D.Position);
        Assert.Equal(new FPVector2(9, 2), fx.Get(owner)->BFE_CharacterMovement.Destination);
    }

    [Fact]
    public void A_record_without_a_relation_never_steers()
    {
        using var fx = new FightFixture();
        EntityRefBFE_CharacterEntity owner = default;
        fx.Tick(f => owner = fx.AddCharacter(f, x: 2));
        // relate_to_player is left unset. The owner stands at x 2, so an offset taken from itself
        // would give -2; the stored -4 shows that nothing was added.
        var record = Record(0, 10, new BFE_Movement { destination = new FPVector2(-4, 3) });

        Run(fx, record, owner, last: 3);

        Assert.Equal(new FPVector2(2, 0), fx.Get(owner)->Transform2D.Position);
        Assert.Equal(new FPVector2(-4, 3), fx.Get(owner)->BFE_CharacterMovement.Destination); // the base point is (0, 0)
    }

    /// <summary>
    /// The two results are the speed after one and after two OnFrame calls. Override lands on 60
    /// both times and does not add up, Addictive goes 5, 6, 7, and Reset_Addictive drops the 5 in
    /// OnFrameBegin and then counts 1, 2.
    /// </summary>
    [Theory]
    [InlineData(BFE_Enum_SetNumberMethod.None, 5, 5, 5)]
    [InlineData(BFE_Enum_SetNumberMethod.Override, 5, 60, 60)]
    [InlineData(BFE_Enum_SetNumberMethod.Addictive, 5, 6, 7)]      // +60/s at 60 ticks/s: +1 per tick
    [InlineData(BFE_Enum_SetNumberMethod.Reset_Addictive, 5, 1, 2)] // cleared at the begin first
    public void Speed_methods_override_add_per_second_or_reset_first(BFE_Enum_SetNumberMethod method, int start, int afterOne, int afterTwo)
    {
        using var fx = new FightFixture();
        EntityRefBFE_CharacterEntity owner = default;
        fx.Tick(f =>
        {
            owner = fx.AddCharacter(f);
            f.GetBFE_CharacterEntity(owner)->BFE_CharacterMovement.Speed = new FPVector2(start, start);
        });
        var record = Record(0, 10, new BFE_Movement { set_speed_x = method, speed_x = 60, set_speed_y = method, speed_y = 60 });

        fx.Tick(f =>
        {
            record.OnFrameBegin(f, owner);
            record.OnFrame(f, 0, owner);
        });
        // Copies the vector out, because the next tick writes to the same field.
        var one = fx.Get(owner)->BFE_CharacterMovement.Speed;
        fx.Tick(f => record.OnFrame(f, 1, owner));
        var two = fx.Get(owner)->BFE_CharacterMovement.Speed;

        Assert.Equal(new FPVector2(afterOne, afterOne), one);
        Assert.Equal(new FPVector2(afterTwo, afterTwo), two);
    }

    /// <summary>
    /// Raw values have 65536 to the unit. One tick at 3 units per second is 0.05, or 3276.8 raw,
    /// cut to 3276, which is why the comparison is made on RawValue.
    /// </summary>
    [Theory]
    [InlineData(0, BFE_Enum_ZInput.Up, 0, 0)]              // a stage without depth: up goes to 0 at once
    [InlineData(0, BFE_Enum_ZInput.Down, 0, 0)]
    [InlineData(2, BFE_Enum_ZInput.Up, 1, 65536 + 3276)]    // 1 + 3/60 (3276 raw)
    [InlineData(2, BFE_Enum_ZInput.Up, 2, 131072)]          // never above the stage's depth
    [InlineData(2, BFE_Enum_ZInput.Down, 0, 0)]             // never below 0
    [InlineData(2, BFE_Enum_ZInput.Neutral, 1, 65536)]
    public void Depth_input_moves_three_units_per_second_within_the_stage(int height, BFE_Enum_ZInput input, int startZ, long expectedRaw)
    {
        using var fx = new FightFixture();
        fx.Config.statium_height = height;
        EntityRefBFE_CharacterEntity owner = default;
        fx.Tick(f => owner = fx.AddCharacter(f));
        var record = Record(0, 10, new BFE_Movement { allow_z_movement = true });

        fx.Tick(f =>
        {
            var c = f.GetBFE_CharacterEntity(owner);
            c->BFE_CharacterMovement.Z_Position = startZ;
            c->BFE_InputBuffer.Final_ZInput = input;
            record.OnFrame(f, 0, owner);
        });

        Assert.Equal(expectedRaw, fx.Get(owner)->BFE_CharacterMovement.Z_Position.RawValue);
    }

    /// <summary>
    /// A depth of 5 leaves room to move and the input is Up, so only the record's unset
    /// allow_z_movement can hold the position at 0.
    /// </summary>
    [Fact]
    public void Depth_stays_put_unless_the_record_allows_depth_movement()
    {
        using var fx = new FightFixture();
        fx.Config.statium_height = 5;
        EntityRefBFE_CharacterEntity owner = default;
        fx.Tick(f => owner = fx.AddCharacter(f));

        fx.Tick(f =>
        {
            f.GetBFE_CharacterEntity(owner)->BFE_InputBuffer.Final_ZInput = BFE_Enum_ZInput.Up;
            Record(0, 10, new BFE_Movement()).OnFrame(f, 0, owner);
        });

        Assert.Equal(FP._0, fx.Get(owner)->BFE_CharacterMovement.Z_Position);
    }

    /// <summary>
    /// OnFrame writes physics and flags afresh, so what a custom record set does not outlive the
    /// next plain one: floor 0, gravity 77, air friction 1 and ground friction 10 come back. The
    /// corner push factor is the exception: with corner_push off, the plain record's 3 is not
    /// written and 0.25 stays.
    /// </summary>
    [Fact]
    public void Custom_physics_and_flags_are_written_and_the_default_physics_restores_the_standard_values()
    {
        using var fx = new FightFixture();
        EntityRefBFE_CharacterEntity owner = default;
        fx.Tick(f => owner = fx.AddCharacter(f));
        var custom = Record(0, 10, new BFE_Movement
        {
            custom_physics = true,
            floor_height = 2,
            gravity = 30,
            friction_air = 4,
            friction_ground = 5,
            corner_push = true,
            corner_push_factor = FP._0_25,
            auto_correct_orientation = true,
        });
        var plain = Record(0, 10, new BFE_Movement { corner_push_factor = 3 });

        fx.Tick(f => custom.OnFrame(f, 0, owner));
        var m = fx.Get(owner)->BFE_CharacterMovement;
        Assert.Equal((true, (FP)2, (FP)30, (FP)4, (FP)5), (m.Custom_Physics, m.Floor_Height, m.Gravity, m.Friction_Air, m.Friction_Ground));
        Assert.Equal((true, FP._0_25, true), (m.Cornor_Push, m.Cornor_Push_Factor, m.Auto_Correct_Orientation));

        fx.Tick(f => plain.OnFrame(f, 1, owner));
        // m is a copy of the component, so it has to be fetched again to see what this tick wrote.
        m = fx.Get(owner)->BFE_CharacterMovement;
        Assert.Equal((false, FP._0, (FP)77, FP._1, FP._10), (m.Custom_Physics, m.Floor_Height, m.Gravity, m.Friction_Air, m.Friction_Ground));
        // Without corner push the factor keeps the value it had.
        Assert.Equal((false, FP._0_25, false), (m.Cornor_Push, m.Cornor_Push_Factor, m.Auto_Correct_Orientation));
    }
}
