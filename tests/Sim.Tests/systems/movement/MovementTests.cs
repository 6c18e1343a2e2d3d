/*
 * Checks how the movement system turns speed, facing, hits and surroundings into a fighter's new
 * position and state. Apart from the last test, which calls a static function on a bare character,
 * each test builds a MovementScene, whose constructor has already run one tick to set the stage
 * limits. State written in a tick's callback takes effect in that same tick, and the assertions
 * then read the character from the current frame. Character references are created inside a
 * callback and kept in outer locals for later ticks. Positions and speeds are mostly compared
 * exactly in fixed point, so expected values must round as the system does.
 */
using Brackenfall.Lockstep;

namespace Brackenfall.Sim.Tests.Systems.Movement;

public unsafe class MovementTests
{
    private const BFE_Enum_CharacterBodyOrientation Left = BFE_Enum_CharacterBodyOrientation.Facing_Left;
    private const BFE_Enum_CharacterBodyOrientation Right = BFE_Enum_CharacterBodyOrientation.Facing_Right;
    private const BFE_Enum_CharacterTeam TeamA = BFE_Enum_CharacterTeam.Team_A;
    private const BFE_Enum_CharacterTeam TeamB = BFE_Enum_CharacterTeam.Team_B;

    /// <summary>
    /// Builds a fixed-point number from its stored integer, where 65536 stands for 1: 655360 is 10
    /// and 32768 is 0.5.
    /// </summary>
    private static FP Raw(long raw) => FP.FromRaw(raw);

    // ---- speed, friction, gravity --------------------------------------------------------------

    [Theory]
    [InlineData(Left, -6553)]
    [InlineData(Right, 6553)]
    public void A_speed_of_6_per_second_moves_a_tenth_per_tick_in_the_facing_direction(BFE_Enum_CharacterBodyOrientation facing, long step)
    {
        using var scene = new MovementScene();
        EntityRefBFE_CharacterEntity c = default;
        scene.Tick(f =>
        {
            c = scene.Fx.AddCharacter(f, TeamA, 0, facing);
            // Speed.X is measured along the facing, so the same positive 6 moves a fighter facing
            // left toward negative X.
            f.GetBFE_CharacterEntity(c)->BFE_CharacterMovement.Speed.X = 6;
        });
        // 6 / 60 is 0.1, or 6553.6 raw units, and the fraction is cut toward zero in both
        // directions, which gives 6553 and -6553.
        Assert.Equal(Raw(step), scene.Get(c)->Transform2D.Position.X);

        scene.Tick();
        // The cut step is added again, giving 13106 raw units. A position computed from the total
        // time would give 13107.
        Assert.Equal(Raw(2 * step), scene.Get(c)->Transform2D.Position.X);
    }

    [Fact]
    public void While_syncing_nothing_moves()
    {
        using var scene = new MovementScene();
        EntityRefBFE_CharacterEntity c = default;
        scene.Tick(f =>
        {
            f.Global->Game_Progress = BFE_Enum_GameProgress.SYNCING;
            c = scene.Fx.AddCharacter(f, TeamA, 0, Right);
            var m = &f.GetBFE_CharacterEntity(c)->BFE_CharacterMovement;
            // Speed, gravity and friction are all set, so that a leak of any one of them through
            // the syncing state would change the position or the speed.
            m->Speed = new FPVector2(6, 6);
            m->Gravity = 77;
            m->Friction_Ground = 10;
        });

        var character = scene.Get(c);
        Assert.Equal(FPVector2.Zero, character->Transform2D.Position);
        Assert.Equal(new FPVector2(6, 6), character->BFE_CharacterMovement.Speed);
    }

    [Theory]
    [InlineData(32768, 60, 0)]           // 0.5 less a full second's friction stops, never reverses
    [InlineData(-32768, 60, 0)]
    [InlineData(327680000, 10, 65536000)] // 5000 is cut to the ceiling of 1000
    [InlineData(-327680000, 10, -65536000)]
    [InlineData(655360, 60, 589824)]     // 10 slowed by 60 / 60 = 1
    public void Friction_slows_toward_zero_and_caps_the_speed(long speed, int friction, long expected)
    {
        using var scene = new MovementScene();
        EntityRefBFE_CharacterEntity c = default;
        scene.Tick(f =>
        {
            c = scene.Fx.AddCharacter(f, TeamA, 0, Right);
            var m = &f.GetBFE_CharacterEntity(c)->BFE_CharacterMovement;
            m->Speed.X = Raw(speed);
            // Friction is given per second, so a tick takes off a sixtieth of it: 60 removes 1,
            // which is more than the 0.5 in the first two cases.
            m->Friction_Ground = friction;
        });
        // The capped cases end at exactly 1000, not 1000 less 10 / 60, so the ceiling applies
        // after friction has been taken off.
        Assert.Equal(Raw(expected), scene.Get(c)->BFE_CharacterMovement.Speed.X);
    }

    [Fact]
    public void Gravity_accumulates_in_the_air_but_not_on_the_floor()
    {
        using var scene = new MovementScene();
        EntityRefBFE_CharacterEntity c = default;
        // One tick's share of the gravity, worked out in fixed point so that the exact comparisons
        // below include its rounding.
        FP tick = (FP)77 / 60;
        scene.Tick(f =>
        {
            c = scene.Fx.AddCharacter(f, TeamA, 0, Right);
            f.GetBFE_CharacterEntity(c)->BFE_CharacterMovement.Gravity = 77;
        });
        for (int i = 0; i < 300; i++) scene.Tick();
        // After 301 ticks on the floor the speed holds one tick of gravity and no more, so it is
        // reset on each landing. Had it built up, it would be near -386 and the launch of 10 below
        // could not lift the fighter.
        Assert.Equal(-tick, scene.Get(c)->BFE_CharacterMovement.Speed.Y);
        Assert.Equal(FP._0, scene.Get(c)->Transform2D.Position.Y);

        // A launch after a long stand is not swallowed by speed gathered on the floor.
        scene.Tick(f => f.GetBFE_CharacterEntity(c)->BFE_CharacterMovement.Speed.Y += 10);
        var character = scene.Get(c);
        Assert.True(character->Transform2D.Position.Y > FP._0);
        Assert.Equal(BFE_Enum_CharacterBodyPosition.Air, character->BFE_CharacterVortex.Body_Position);
        // Taken after the launch tick, so the next comparison isolates a single airborne tick
        // whatever the launch tick itself did to the speed.
        FP before = character->BFE_CharacterMovement.Speed.Y;
        scene.Tick();
        Assert.Equal(before - tick, scene.Get(c)->BFE_CharacterMovement.Speed.Y);
    }

    // ---- facing --------------------------------------------------------------------------------

    [Theory]
    [InlineData(655, false, 0, Right, 0)]                                                  // 0.01 apart: inside the margin
    [InlineData(1965, false, 0, BFE_Enum_CharacterBodyOrientation.Facing_Right_Crossed, 0)] // 0.03 apart: crossed
    [InlineData(1965, true, 6, Left, -6)]                                                   // and turned round at once, speed reversed
    public void A_fighter_passing_its_opponent_by_more_than_the_margin_is_crossed(
        long apart, bool autoCorrect, int speed, BFE_Enum_CharacterBodyOrientation expected, int expectedSpeed)
    {
        using var scene = new MovementScene();
        EntityRefBFE_CharacterEntity a = default;
        scene.Tick(f =>
        {
            scene.Fx.AddCharacter(f, TeamB, 0, Left);
            a = scene.Fx.AddCharacter(f, TeamA, 0, Right);
            var c = f.GetBFE_CharacterEntity(a);
            // The opponent stands at 0 and this fighter faces right, so a positive distance puts
            // the opponent behind it.
            c->Transform2D.Position.X = Raw(apart);
            c->BFE_CharacterMovement.Auto_Correct_Orientation = autoCorrect;
            c->BFE_CharacterMovement.Speed.X = speed;
            c->BFE_CharacterVortex.MoveChain_EventCode = BFE_Enum_MoveChain_EventCode.Just_Walked_Forward;
        });

        var character = scene.Get(a);
        Assert.Equal(expected, character->BFE_CharacterVortex.Body_Orientation);
        // Turning round flips the sign of the speed because speed is relative to the facing.
        // Without the flip the fighter would reverse its path across the stage.
        Assert.Equal((FP)expectedSpeed, character->BFE_CharacterMovement.Speed.X);
        // The move chain event is relative to the facing too: a walk forward becomes a walk
        // backward when the fighter turns while travelling the same way.
        Assert.Equal(autoCorrect ? BFE_Enum_MoveChain_EventCode.Just_Walked_Backward : BFE_Enum_MoveChain_EventCode.Just_Walked_Forward,
            character->BFE_CharacterVortex.MoveChain_EventCode);
        // Turned round, the reversed speed still carries it the same way across the stage.
        Assert.Equal(Raw(apart) + (FP)speed / 60, character->Transform2D.Position.X);
    }

    [Fact]
    public void Turning_round_shows_the_body_parts_of_the_new_facing()
    {
        BFE_MoveData parts = null!;
        using var scene = new MovementScene(build: fx =>
        {
            parts = fx.Move("Parts");
            // The lists differ in length so that index 2 has an entry only in the first one, which
            // shows whether a turn reads past the end of the second.
            parts.initial_bodypart_visibility.AddRange([true, false, true]);
            parts.initial_bodypart_visibility_2.AddRange([false, true]);
        });
        EntityRefBFE_CharacterEntity a = default;
        scene.Tick(f =>
        {
            scene.Fx.AddCharacter(f, TeamB, 0, Left);
            a = scene.Fx.AddCharacter(f, TeamA, 1, Left, move: parts);
            f.GetBFE_CharacterEntity(a)->BFE_CharacterVortex.Body_Orientation = BFE_Enum_CharacterBodyOrientation.Facing_Left_Crossed;
            f.GetBFE_CharacterEntity(a)->BFE_CharacterMovement.Auto_Correct_Orientation = true;
        });

        // Standing to the right of its opponent and facing it, it is simply no longer crossed.
        Assert.Equal(Left, scene.Get(a)->BFE_CharacterVortex.Body_Orientation);
        // Only the crossed mark was dropped here. The fighter still faces left, so its body parts
        // need no update.
        Assert.Empty(scene.Events<EventBFE_Body_Part_Change>());

        // To its left, it turns round to face right: the second list supplies the parts it has,
        // the one it lacks is left alone.
        scene.Tick(f =>
        {
            var c = f.GetBFE_CharacterEntity(a);
            c->Transform2D.Position.X = -1;
            // The first tick cleared the crossed mark, so it is put back. Auto_Correct_Orientation
            // is still on from that tick and lets the turn happen.
            c->BFE_CharacterVortex.Body_Orientation = BFE_Enum_CharacterBodyOrientation.Facing_Left_Crossed;
        });
        Assert.Equal(Right, scene.Get(a)->BFE_CharacterVortex.Body_Orientation);
        // Events returns those of the last tick only, in the order they were raised, so the
        // indexes can be compared as a sequence.
        var events = scene.Events<EventBFE_Body_Part_Change>();
        Assert.Equal([(0, false), (1, true)], events.Select(e => (e.body_part_index, e.visible)));
        Assert.All(events, e => Assert.Equal(a, e.character_entity_ref));
    }

    // ---- walls ---------------------------------------------------------------------------------

    // A fighter facing right whose body box has gone 0.3 past the left wall.
    private static FP Penetration => FP._0_10 * 3;

    /// <summary>
    /// This is -10 + 0.5 - 0.3 = -9.8, so the body box reaches from -10.3 to -9.3.
    /// </summary>
    private static FP CorneredX => -MovementScene.StageWidth + MovementScene.HalfWidth - Penetration;

    [Theory]
    [InlineData(3, true)]   // 1.5 away: pushed by half the penetration
    [InlineData(5, false)]  // 2.5 away: out of reach
    public void A_cornered_fighter_pushes_a_near_opponent_away_from_the_wall(int halvesAway, bool pushed)
    {
        using var scene = new MovementScene();
        EntityRefBFE_CharacterEntity a = default, b = default;
        // Half units keep the test data whole numbers: 3 puts the opponent at -9.8 + 1.5 = -8.3,
        // and 5 puts it at -7.3. The reach of the push lies between the two distances.
        FP opponentX = CorneredX + (FP)halvesAway / 2;
        scene.Tick(f =>
        {
            a = scene.AddWithBody(f, TeamA, CorneredX, Right);
            // The opponent is added without WithBody, so the scene gives it no body box, and the
            // corner push is what the test measures on it.
            b = scene.Fx.AddCharacter(f, TeamB, 0, Left);
            f.GetBFE_CharacterEntity(b)->Transform2D.Position.X = opponentX;
            var m = &f.GetBFE_CharacterEntity(a)->BFE_CharacterMovement;
            m->Cornor_Push = true;
            m->Cornor_Push_Factor = FP._0_50;
        });

        Assert.Equal(CorneredX + Penetration, scene.Get(a)->Transform2D.Position.X);
        // The fighter itself is put back by the full 0.3, to -9.5, while the opponent gets that
        // amount times the factor: 0.3 * 0.5 = 0.15, from -8.3 to -8.15.
        Assert.Equal(pushed ? opponentX + Penetration * FP._0_50 : opponentX, scene.Get(b)->Transform2D.Position.X);
    }

    [Theory]
    [InlineData(3, true)]   // a push of 0.15 on a tick that is a multiple of 15
    [InlineData(2, false)]  // a push of 0.1 raises nothing
    public void A_long_corner_push_raises_dust_every_fifteenth_tick(int tenthsIn, bool dust)
    {
        using var scene = new MovementScene();
        EntityRefBFE_CharacterEntity a = default, b = default;
        // With the factor of 0.5 used below, 3 gives a push of 0.15 and 2 gives 0.1, so the limit
        // for dust lies from 0.1 up to below 0.15.
        FP penetration = FP._0_10 * tenthsIn;
        FP x = -MovementScene.StageWidth + MovementScene.HalfWidth - penetration;
        var dusty = new List<int>();
        // Any 31 frames in a row hold two multiples of 15, or three if the run starts on one. The
        // scene's first tick comes before this loop and shifts where it starts, which the count of
        // 2 below relies on.
        for (int i = 0; i < 31; i++)
        {
            scene.Tick(f =>
            {
                // The reference is still default on the first pass only, so the fighters are
                // created once and reused in later ticks.
                if (a == default)
                {
                    a = scene.AddWithBody(f, TeamA, x, Right);
                    b = scene.Fx.AddCharacter(f, TeamB, 0, Left);
                    var m = &f.GetBFE_CharacterEntity(a)->BFE_CharacterMovement;
                    m->Cornor_Push = true;
                    m->Cornor_Push_Factor = FP._0_50;
                }
                // Back into the corner, with its box where the last tick's push left it.
                f.GetBFE_CharacterEntity(a)->Transform2D.Position.X = x;
                // The opponent is moved back as well, 1 away and within reach. Otherwise the
                // repeated pushes would carry it off and the dust would end for another reason.
                f.GetBFE_CharacterEntity(b)->Transform2D.Position.X = x + 1;
            });
            if (scene.Effects(BFE_Effect_Type.Smoke_Dash).Count > 0) dusty.Add(scene.Fx.Frame.Number);
        }

        // This shows that no other tick raises dust, and the count below that the multiples of 15
        // do. In the weaker case the list has to be empty.
        Assert.Equal(dust ? dusty.Where(n => n % 15 == 0).ToList() : [], dusty);
        if (dust) Assert.Equal(2, dusty.Count);
    }

    /// <summary>
    /// Makes a fresh record on each call. A test has to register it through the scene's build
    /// callback before Hit refers to it.
    /// </summary>
    private static BFE_MoveFrameData_HitBox_HitFrame BounceRecord() => new() { frame_begin = 0, frame_end = 10, wall_bounce = true };

    [Theory]
    [InlineData(Right, 180)] // against the wall behind it
    [InlineData(Left, -180)] // against the wall in front of it
    public void A_hit_that_bounces_off_walls_bounces_once(BFE_Enum_CharacterBodyOrientation facing, int orientationY)
    {
        var record = BounceRecord();
        using var scene = new MovementScene(build: fx => fx.Add(record));
        EntityRefBFE_CharacterEntity a = default;
        var bounces = new List<EventBFE_Effect>();
        var walls = new List<bool>();
        // Three ticks with the same contact: the first may bounce, and the other two show that the
        // hit does not bounce again.
        for (int i = 0; i < 3; i++)
        {
            scene.Tick(f =>
            {
                if (a == default)
                {
                    // Touching the left wall, driven into it by the hit at 6 per second while not rising.
                    a = scene.AddWithBody(f, TeamA, -MovementScene.StageWidth + MovementScene.HalfWidth, facing);
                    scene.Fx.AddCharacter(f, TeamB, 0, Left);
                    MovementScene.Hit(f, a, record, Left, BFE_Enum_Attack_HitStatus.Hit_Stand);
                }
                // Set anew in each tick so that a speed changed by the bounce cannot hide a second
                // one. Under the hit the 6 runs along the hit's direction, so it drives the
                // fighter left whichever way it faces.
                f.GetBFE_CharacterEntity(a)->BFE_CharacterMovement.Speed = new FPVector2(6, FP.Minus_1);
            });
            bounces.AddRange(scene.Effects(BFE_Effect_Type.Wall_Bounce));
            walls.Add(scene.Get(a)->BFE_CharacterVortex.Hit_Wall);
        }

        // Hit_Wall stays set through the later contacts, yet only one effect is raised over all
        // three ticks.
        Assert.Equal([true, true, true], walls);
        var bounce = Assert.Single(bounces);
        Assert.Equal(new FPVector3(0, orientationY, 0), bounce.hit_orientation);
        // The effect sits at the fighter's X of -10 + 0.5 = -9.5, where its box touches the wall,
        // and at height 2.
        Assert.Equal(new FPVector2(-MovementScene.StageWidth + MovementScene.HalfWidth, 2), bounce.hit_position);
        Assert.Equal(a, bounce.character);
    }

    [Fact]
    public void A_rising_character_touches_the_wall_without_bouncing()
    {
        var record = BounceRecord();
        using var scene = new MovementScene(build: fx => fx.Add(record));
        EntityRefBFE_CharacterEntity a = default;
        scene.Tick(f =>
        {
            a = scene.AddWithBody(f, TeamA, -MovementScene.StageWidth + MovementScene.HalfWidth, Right);
            MovementScene.Hit(f, a, record, Left, BFE_Enum_Attack_HitStatus.Hit_Air);
            // The hit, the wall and the sideways speed match the bouncing case. The upward 6 is
            // what should prevent the bounce.
            f.GetBFE_CharacterEntity(a)->BFE_CharacterMovement.Speed = new FPVector2(6, 6);
        });

        Assert.False(scene.Get(a)->BFE_CharacterVortex.Hit_Wall);
        Assert.Empty(scene.Effects(BFE_Effect_Type.Wall_Bounce));
        // The wall still stops the fighter: its X stays at -9.5 although the hit pushes it left by
        // a tenth.
        Assert.Equal(-MovementScene.StageWidth + MovementScene.HalfWidth, scene.Get(a)->Transform2D.Position.X);
    }

    // ---- floor ---------------------------------------------------------------------------------

    [Fact]
    public void A_hit_character_bounces_on_the_floor_once_with_the_hit_s_ground_damage()
    {
        // The health loss is marked meter_change_on_hit_ground and sits in the air reaction,
        // matching the Hit_Air status given to the hit below, so it is due at the landing.
        var record = new BFE_MoveFrameData_HitBox_HitFrame
        {
            frame_begin = 0,
            frame_end = 10,
            hit_ground_strength = BFE_Enum_Attack_Strength.Crush,
            hit_air_reaction = new BFE_Attack_Reaction
            {
                meter_change = true,
                meter_change_reaction = new BFE_Meter
                {
                    meter_change_on_hit_ground = true,
                    set_hp_recoverable = BFE_Enum_SetNumberMethod.Addictive,
                    hp_recoverable = -100,
                },
            },
        };
        using var scene = new MovementScene(build: fx => fx.Add(record));
        EntityRefBFE_CharacterEntity a = default;
        var hp = new List<FP>();
        var crushes = 0;
        for (int landing = 0; landing < 2; landing++)
        {
            scene.Tick(f =>
            {
                if (a == default)
                {
                    a = scene.Fx.AddCharacter(f, TeamA, 0, Right);
                    scene.Fx.AddCharacter(f, TeamB, 3, Left);
                    MovementScene.Hit(f, a, record, Left, BFE_Enum_Attack_HitStatus.Hit_Air);
                }
                // Just above the floor, falling.
                var c = f.GetBFE_CharacterEntity(a);
                // A fall of 6 per second covers 0.1 in a tick, ten times this height, so the
                // fighter reaches the floor within the tick. All three values are set again for
                // the second landing because the first one changes them.
                c->Transform2D.Position.Y = FP._0_01;
                c->BFE_CharacterVortex.Body_Position = BFE_Enum_CharacterBodyPosition.Air;
                c->BFE_CharacterMovement.Speed.Y = -6;
            });
            var character = scene.Get(a);
            Assert.True(character->BFE_CharacterVortex.Hit_Ground);
            Assert.Equal(FP._0, character->Transform2D.Position.Y);
            // Despite standing at height 0 the fighter still counts as airborne, because a landing
            // under a hit is a bounce and not a return to standing.
            Assert.Equal(BFE_Enum_CharacterBodyPosition.Air, character->BFE_CharacterVortex.Body_Position);
            hp.Add(character->BFE_CharacterMeter.HP_Recoverable);
            crushes += scene.Effects(BFE_Effect_Type.Floor_Bounce_Crush).Count;
        }

        Assert.Equal(1, crushes);
        Assert.True(hp[0] < 1000);
        // Equal health after both landings shows that the ground damage is charged once per hit,
        // just as the crush effect is raised once.
        Assert.Equal(hp[0], hp[1]);
    }

    [Fact]
    public void A_landing_without_a_hit_stands_and_raises_dust()
    {
        using var scene = new MovementScene();
        EntityRefBFE_CharacterEntity a = default;
        scene.Tick(f =>
        {
            a = scene.Fx.AddCharacter(f, TeamA, 2, Right);
            var c = f.GetBFE_CharacterEntity(a);
            // The same fall as in the floor bounce test but with no hit on the fighter, so the hit
            // alone decides between bouncing and standing.
            c->Transform2D.Position.Y = FP._0_01;
            c->BFE_CharacterVortex.Body_Position = BFE_Enum_CharacterBodyPosition.Air;
            c->BFE_CharacterMovement.Speed.Y = -6;
        });

        Assert.Equal(BFE_Enum_CharacterBodyPosition.Stand, scene.Get(a)->BFE_CharacterVortex.Body_Position);
        Assert.False(scene.Get(a)->BFE_CharacterVortex.Hit_Ground);
        var dust = Assert.Single(scene.Effects(BFE_Effect_Type.Smoke_Land));
        Assert.Equal(new FPVector2(2, 0), dust.hit_position);
    }

    // ---- spacing -------------------------------------------------------------------------------

    [Fact]
    public void Fighters_are_never_further_apart_than_the_largest_distance()
    {
        // The fighters start 20 apart, so with a largest distance of 15 there are 5 to close.
        using var scene = new MovementScene(distanceMax: 15);
        EntityRefBFE_CharacterEntity a = default, b = default;
        scene.Tick(f =>
        {
            a = scene.Fx.AddCharacter(f, TeamA, -10, Right);
            b = scene.Fx.AddCharacter(f, TeamB, 10, Left);
        });

        // The first one processed, in pool order, closes the whole gap; the other stays.
        FP xa = scene.Get(a)->Transform2D.Position.X, xb = scene.Get(b)->Transform2D.Position.X;
        Assert.Contains((xa, xb), new[] { ((FP)(-5), (FP)10), ((FP)(-10), (FP)5) });
    }

    [Theory]
    [InlineData(300)] // plenty of room: both move by half the overlap
    [InlineData(5)]   // 0.05 from the wall: it gives up the rest of its share
    public void Overlapping_fighters_are_pushed_apart_within_the_room_behind_them(int hundredthsBehind)
    {
        using var scene = new MovementScene();
        EntityRefBFE_CharacterEntity a = default, b = default;
        FP room = FP._0_01 * hundredthsBehind;
        FP overlap = FP._0_10 * 4;
        // The left edge of this fighter's box is exactly the given room away from the wall: 3 puts
        // its centre at -6.5, and 0.05 puts it at -9.45.
        FP xa = -MovementScene.StageWidth + MovementScene.HalfWidth + room;
        // Two boxes of half width 0.5 just touch at a distance of 1, so placing the centres 0.6
        // apart makes them overlap by 0.4.
        FP xb = xa + MovementScene.HalfWidth * 2 - overlap;
        scene.Tick(f =>
        {
            a = scene.AddWithBody(f, TeamA, xa, Right);
            b = scene.AddWithBody(f, TeamB, xb, Left);
        });

        FP d = overlap / 2;
        FP movedA = room >= d ? d : room;
        // The opponent takes over what the wall denies the first fighter, so the two moves add up
        // to the overlap: 0.2 + 0.2 with plenty of room, 0.05 + 0.35 near the wall.
        FP movedB = room >= d ? d : d * 2 - room;
        Assert.Equal(xa - movedA, scene.Get(a)->Transform2D.Position.X);
        Assert.Equal(xb + movedB, scene.Get(b)->Transform2D.Position.X);
    }

    [Theory]
    [InlineData(Left, 1)]
    [InlineData(BFE_Enum_CharacterBodyOrientation.Facing_Right_Crossed, 1)]
    [InlineData(BFE_Enum_CharacterBodyOrientation.Facing_Left_Crossed, -1)]
    [InlineData(Right, -1)]
    [InlineData((BFE_Enum_CharacterBodyOrientation)7, 0)]
    public void A_push_toward_the_wall_goes_away_from_the_opponent(BFE_Enum_CharacterBodyOrientation facing, int sign)
    {
        // The function needs nothing but the facing, so a local character without a scene will do.
        // Being a local, it can have its address taken without pinning.
        var c = new BFE_CharacterEntity();
        c.BFE_CharacterVortex.Body_Orientation = facing;
        // A plain facing looks at the opponent and a crossed one looks away from it, so facing
        // left and crossed facing right both have the opponent on the left and push right by 3.
        // The undefined value 7 gives a zero vector.
        Assert.Equal(new FPVector2(FP._3 * sign, 0), BFE_GameSystem_MovementCoordinator.Get_PushCharacterTowardsWall_Vector(&c, FP._3));
    }
}
