/*
 * Runs small scenes of two or three characters through the collision solver and checks which
 * overlapping boxes become hits, in what order, and what stops them. Each test defines its moves
 * in the fixture's build callback, then adds characters and enters those moves inside a Tick
 * lambda. The solver has acted by the time that Tick returns, so the asserts read health, flags,
 * effects and freeze counters from the resulting frame. The tests of threats and full pools run
 * further ticks, because they check what carries over from one tick to the next.
 */
using Brackenfall.Lockstep;
using static Brackenfall.Sim.Tests.Systems.Hits.Boxes;

namespace Brackenfall.Sim.Tests.Systems.Hits;

public unsafe class CollisionSolverTests
{
    private const BFE_Enum_CharacterBodyOrientation Left = BFE_Enum_CharacterBodyOrientation.Facing_Left;
    private const BFE_Enum_CharacterBodyOrientation Right = BFE_Enum_CharacterBodyOrientation.Facing_Right;
    private const BFE_Enum_CharacterTeam A = BFE_Enum_CharacterTeam.Team_A;
    private const BFE_Enum_CharacterTeam B = BFE_Enum_CharacterTeam.Team_B;

    /// <summary>An attack whose box sits <paramref name="reach"/> in front of its owner and whose standing hit costs <paramref name="hp"/>.</summary>
    private static BFE_MoveFrameData_HitBox_HitFrame Attack(string hp, string reach, string halfWidth = "1",
        BFE_Enum_Attack_Type type = BFE_Enum_Attack_Type.Hit, int hits = 1) =>
        With(new BFE_MoveFrameData_HitBox_HitFrame
        {
            attack_type = type,
            hit_count_max = hits,
            hit_stand_reaction = Boxes.Meters(Damage(hp)),
        }, Box(reach, "0", halfWidth, "1"));

    /// <summary>
    /// A hurt box in Box()'s default place. A move built without it gives its owner no hurt box, so
    /// it is added where the owner has to be open to a hit.
    /// </summary>
    private static BFE_MoveFrameData_HitBox_HurtFrame Body() => With(new BFE_MoveFrameData_HitBox_HurtFrame(), Box());

    /// <summary>
    /// Passes the solver to the fixture as the system to run, so a Tick alone turns overlaps into
    /// hits and no test here calls a hit method itself.
    /// </summary>
    private static HitFixture Fixture(Action<HitFixture.Builder> build) => new(build, new BFE_GameSystem_CollisionSolver());

    /// <summary>
    /// Reads the solid part of the health only. Characters start at 1000 here, so 900 after a tick
    /// means that a single -100 hit landed.
    /// </summary>
    private static FP Solid(Frame f, EntityRefBFE_CharacterEntity c) => HitFixture.Get(f, c)->BFE_CharacterMeter.HP_Solid;

    /// <summary>
    /// The jab costs 100 and the kick 50, so the remaining health names the winner: 900 for the
    /// jab, 950 for the kick, and 850 if both had landed.
    /// </summary>
    [Theory]
    [InlineData("1.5", false, 950)]  // the kick is deeper and lands whoever came first
    [InlineData("1.5", true, 950)]
    [InlineData("1", false, 950)]    // equal depth: the newest hit box lands (the kick's)
    [InlineData("1", true, 900)]     // equal depth: the newest hit box lands (the jab's)
    public void Two_hits_of_one_team_land_only_the_deeper(string kickReach, bool kickFirst, int solidAfter)
    {
        // Assignments made inside a lambda do not count as definite assignment, so these need a
        // starting value. The build callback fills them before the tick uses them.
        BFE_MoveData jab = null!, kick = null!, guard = null!;
        using var fx = Fixture(b =>
        {
            jab = b.Move("Jab", Attack("-100", "1"));
            kick = b.Move("Kick", Attack("-50", kickReach));
            guard = b.Move("Guard", Body());
        });
        EntityRefBFE_CharacterEntity target = default;
        fx.Tick(f =>
        {
            f.Global->Game_Progress = BFE_Enum_GameProgress.PLAY;
            target = fx.AddCharacter(f, B, 3, Left);
            // With a half width of 1, an attack at reach 1 covers 0 to 2 in front of its owner and
            // one at 1.5 covers 0.5 to 2.5. At x 2.5 the target is touched by both, and the longer
            // one goes 0.5 deeper.
            HitFixture.Get(f, target)->Transform2D.Position = new FPVector2(FP.FromString("2.5"), 0);
            HitFixture.EnterMove(f, target, guard);
            var first = fx.AddCharacter(f, A, 0, Right);
            var second = fx.AddCharacter(f, A, 0, Right);
            // The order of these two calls decides which hit box is newest. With kickFirst the jab
            // is entered last, so at equal depth the jab lands and 900 is left.
            HitFixture.EnterMove(f, first, kickFirst ? kick : jab);
            HitFixture.EnterMove(f, second, kickFirst ? jab : kick);
        });

        Assert.Equal((FP)solidAfter, Solid(fx.Frame, target));
        // Last damage must equal the total loss, which shows that the other hit added nothing.
        Assert.Equal(1000 - solidAfter, HitFixture.Get(fx.Frame, target)->BFE_CharacterMeter.Last_Damage_Taken);
    }

    public static TheoryData<string, string, string, string, int, int> GrabAndTradeCases => new()
    {
        // team A move, team B move (grab or jab), A's reach, B's reach, A's and B's solid health after
        { "Grab", "Jab", "1", "1", 1000, 930 },   // a grab beats a hit
        { "Jab", "Grab", "1", "1", 930, 1000 },
        { "Grab", "Grab", "1", "1", 930, 1000 },  // two grabs of equal depth: team B's lands
        { "Grab", "Grab", "1.5", "1", 1000, 930 }, // the deeper grab lands
        { "Jab", "Jab", "1", "1", 900, 900 },     // two hits trade
    };

    [Theory, MemberData(nameof(GrabAndTradeCases))]
    public void Grabs_beat_hits_and_hits_trade(string moveA, string moveB, string reachA, string reachB, int solidA, int solidB)
    {
        // Keyed by team and not by move name, because both sides may use the same kind of move.
        var moves = new Dictionary<string, BFE_MoveData>();
        using var fx = Fixture(b =>
        {
            foreach (var (team, name, reach) in new[] { ("A", moveA, reachA), ("B", moveB, reachB) })
            {
                var hit = name == "Grab" ? Attack("-70", reach, type: BFE_Enum_Attack_Type.Grab) : Attack("-100", reach);
                // The team prefix keeps the two names apart in mirrored cases such as Grab against
                // Grab. Each move also carries a hurt box, so either side can be the one that is
                // hit.
                moves[team] = b.Move(team + name, hit, Body());
            }
        });
        EntityRefBFE_CharacterEntity a = default, bChar = default;
        fx.Tick(f =>
        {
            f.Global->Game_Progress = BFE_Enum_GameProgress.PLAY;
            a = fx.AddCharacter(f, A, 0, Right);
            bChar = fx.AddCharacter(f, B, 3, Left);
            HitFixture.Get(f, bChar)->Transform2D.Position = new FPVector2(FP.FromString("2.5"), 0);
            HitFixture.EnterMove(f, a, moves["A"]);
            HitFixture.EnterMove(f, bChar, moves["B"]);
        });

        // Health tells the outcomes apart: 930 is a landed grab, 900 a landed jab, and 1000 means
        // the character's opponent was beaten. Only in the jab trade do both sides lose health.
        Assert.Equal(((FP)solidA, (FP)solidB), (Solid(fx.Frame, a), Solid(fx.Frame, bChar)));
    }

    /// <summary>
    /// The numbers in victimOrder index the fighters array, where 0 is team A's character and 1 is
    /// team B's. They name who is hit, so { 0, 1 } means team B's attack was applied first.
    /// </summary>
    [Theory]
    [InlineData("1", "1", new[] { 0, 1 })]   // equal depth: team B's hit first
    [InlineData("1.5", "1", new[] { 1, 0 })] // team A deeper: team A's first
    public void A_trade_applies_the_deeper_hit_first(string reachA, string reachB, int[] victimOrder)
    {
        BFE_MoveData jabA = null!, jabB = null!;
        using var fx = Fixture(b =>
        {
            jabA = b.Move("JabA", Attack("-100", reachA), Body());
            jabB = b.Move("JabB", Attack("-100", reachB), Body());
        });
        var fighters = new EntityRefBFE_CharacterEntity[2];
        fx.Tick(f =>
        {
            fighters[0] = fx.AddCharacter(f, A, 0, Right);
            fighters[1] = fx.AddCharacter(f, B, 3, Left);
            HitFixture.Get(f, fighters[1])->Transform2D.Position = new FPVector2(FP.FromString("2.5"), 0);
            HitFixture.EnterMove(f, fighters[0], jabA);
            HitFixture.EnterMove(f, fighters[1], jabB);
        });

        // Both jabs cost the same, so health could not show the order. The sequence of Hit_Light
        // effects does, as each one carries the character that was hit.
        var victims = fx.Effects().Where(e => e.effect_type == BFE_Effect_Type.Hit_Light).Select(e => e.character).ToArray();
        Assert.Equal(victimOrder.Select(i => fighters[i]), victims);
        // A combo of 1 on both sides shows that the first hit applied did not cancel the second.
        Assert.Equal((1, 1), (HitFixture.Get(fx.Frame, fighters[0])->BFE_CharacterMeter.Combo, HitFixture.Get(fx.Frame, fighters[1])->BFE_CharacterMeter.Combo));
    }

    [Fact]
    public void A_counter_catches_the_opposing_hit_but_not_the_grab_and_the_countered_hit_waits_its_interval()
    {
        // Two hits are allowed, so after the counter has used one the jab still has another to
        // wait for.
        var jab = Attack("-100", "1", hits: 2);
        var grab = Attack("-70", "1", type: BFE_Enum_Attack_Type.Grab);
        var parry = With(new BFE_MoveFrameData_HitBox_HitFrame
        {
            attack_type = BFE_Enum_Attack_Type.Counter,
            does_hit_stand = true,
            hit_count_max = 3,
        }, Box("1"));
        BFE_MoveData attack = null!, guard = null!;
        using var fx = Fixture(b =>
        {
            // Jab and grab sit in one move at the same reach, so the counter meets both in the
            // same tick and has to tell them apart by attack type.
            attack = b.Move("Attack", jab, grab, Body());
            guard = b.Move("Parry", parry, Body());
        });
        EntityRefBFE_CharacterEntity a = default, bChar = default;
        BFE_AttackEntityFields jabAfter = default, grabAfter = default;
        fx.Tick(f =>
        {
            f.Global->Game_Progress = BFE_Enum_GameProgress.PLAY;
            a = fx.AddCharacter(f, A, 0, Right);
            bChar = fx.AddCharacter(f, B, 3, Left);
            HitFixture.Get(f, bChar)->Transform2D.Position = new FPVector2(FP.FromString("2.5"), 0);
            HitFixture.EnterMove(f, a, attack);
            HitFixture.EnterMove(f, bChar, guard);
        });
        // Looks up the attacker's live attack entity for this record and copies its fields, so the
        // asserts below compare plain values.
        jabAfter = jab.FindAttackEntity(fx.Frame, a)->Fields;
        grabAfter = grab.FindAttackEntity(fx.Frame, a)->Fields;

        // Being countered uses up one of the jab's two hits and starts its cooldown.
        Assert.Equal((1, 1, BFE_Enum_Attack_HitStatus.Defended), (jabAfter.Hit_Count, jabAfter.Hit_Cooldown, jabAfter.Hit_Status));
        Assert.Equal(1, grabAfter.Hit_Count);                     // the grab landed instead
        Assert.NotEqual(BFE_Enum_Attack_HitStatus.Defended, grabAfter.Hit_Status);
        // Only the grab's 70 is missing. Had the jab landed too, 830 would be left.
        Assert.Equal((FP)930, Solid(fx.Frame, bChar));
        Assert.Contains(fx.Effects(), e => e.effect_type == BFE_Effect_Type.Defence_Parry && e.character == bChar);
        Assert.True(HitFixture.Get(fx.Frame, a)->BFE_CharacterVortex.Hit_Defend);
        // The counter allows three hits but counts one, which shows that it caught the jab and
        // left the grab alone.
        Assert.Equal(1, parry.FindAttackEntity(fx.Frame, bChar)->Fields.Hit_Count);
        Assert.Equal((2, 20), (fx.Frame.Global->Till_Freeze_Frame, fx.Frame.Global->No_Except_Freeze_Frame));
    }

    [Fact]
    public void Boxes_of_one_character_its_teammates_and_its_own_projectiles_never_hit()
    {
        BFE_MoveData jab = null!;
        // The move has both an attack box and a hurt box, so each of the three characters could
        // strike and be struck if ownership and team were ignored.
        using var fx = Fixture(b => jab = b.Move("Jab", Attack("-100", "1"), Body()));
        EntityRefBFE_CharacterEntity a = default, mate = default, shot = default;
        fx.Tick(f =>
        {
            f.Global->Game_Progress = BFE_Enum_GameProgress.PLAY;
            a = fx.AddCharacter(f, A, 0, Right);
            mate = fx.AddCharacter(f, A, 1, Left);
            // The projectile is a Scene_Object on team A. It differs from the teammate above only
            // in character type.
            shot = fx.AddCharacter(f, A, 1, Left, type: BFE_Enum_CharacterType.Scene_Object);
            HitFixture.EnterMove(f, a, jab);
            HitFixture.EnterMove(f, mate, jab);
            HitFixture.EnterMove(f, shot, jab);
        });

        Assert.All(new[] { a, mate, shot }, c => Assert.Equal((FP)1000, Solid(fx.Frame, c)));
    }

    [Fact]
    public void Threat_flags_describe_only_the_threats_of_the_current_tick()
    {
        // The threat box is at reach 1 while the attacks are at reach 9. The opponent therefore
        // meets the threat box but not the attack, and the flags are raised without a hit.
        var threat = With(new BFE_MoveFrameData_HitBox_ThreadFrame(), Box("1"));
        var grab = Attack("-70", "9", type: BFE_Enum_Attack_Type.Grab);
        var jab = Attack("-100", "9");
        // Attack_Blockable is expected only for this attack. The grab leaves defendable unset and
        // raises Attack_Grab instead.
        jab.defendable = true;
        BFE_MoveData grabMove = null!, jabMove = null!, guard = null!;
        using var fx = Fixture(b =>
        {
            grabMove = b.Move("GrabThreat", grab, threat);
            jabMove = b.Move("JabThreat", jab, threat);
            guard = b.Move("Guard", Body());
        });
        EntityRefBFE_CharacterEntity a = default, bChar = default;
        var seen = new List<(bool grab, bool blockable, bool threatened)>();
        // Reads the characters captured from the first tick, so it can only be called after that
        // tick. One call per tick gives one row in seen.
        void Record()
        {
            var va = HitFixture.Get(fx.Frame, a)->BFE_CharacterVortex;
            seen.Add((va.Attack_Grab, va.Attack_Blockable, HitFixture.Get(fx.Frame, bChar)->BFE_CharacterVortex.Being_Thread));
        }

        fx.Tick(f =>
        {
            a = fx.AddCharacter(f, A, 0, Right);
            bChar = fx.AddCharacter(f, B, 2, Left);
            HitFixture.EnterMove(f, bChar, guard);
            HitFixture.EnterMove(f, a, grabMove);
        });
        Record();
        fx.Tick(f =>
        {
            // The old boxes are cleared before the new move is entered. Otherwise the grab's
            // threat would still be there, and Attack_Grab could not be expected to drop.
            HitFixture.ClearBoxes(f, a);
            HitFixture.EnterMove(f, a, jabMove);
        });
        Record();
        fx.Tick(f =>
        {
            HitFixture.ClearBoxes(f, a);
            // Idle brings no threat, so the third row checks that flags raised in the tick before
            // do not linger.
            HitFixture.EnterMove(f, a, fx.Standard(BFE_Enum_Move_Index.Idle));
        });
        Record();

        Assert.Equal([(true, false, true), (false, true, true), (false, false, false)], seen);
    }

    [Fact]
    public void A_landed_hit_without_room_for_its_hit_instance_is_dropped_logged_and_lands_later()
    {
        var punch = Attack("-100", "1");
        BFE_MoveData jab = null!, guard = null!;
        using var fx = Fixture(b =>
        {
            jab = b.Move("Jab", punch);
            guard = b.Move("Guard", Body());
        });
        // Capture has to start before the tick that logs the error.
        using var log = Log.Capture();
        EntityRefBFE_CharacterEntity a = default, bChar = default;
        var fillers = new List<EntityRefBFE_AttackEntity>();
        fx.Tick(f =>
        {
            f.Global->Game_Progress = BFE_Enum_GameProgress.PLAY;
            a = fx.AddCharacter(f, A, 0, Right);
            bChar = fx.AddCharacter(f, B, 2, Left);
            HitFixture.EnterMove(f, bChar, guard);
            HitFixture.EnterMove(f, a, jab);
            // Takes attack entities until creation returns null. This runs after EnterMove because
            // the jab needs an entity of its own; what is then lacking is the second one, for the
            // landed hit.
            for (var e = f.CreateBFE_AttackEntity(); e != null; e = f.CreateBFE_AttackEntity()) fillers.Add(e->EntityRef);
        });

        Assert.Equal((FP)1000, Solid(fx.Frame, bChar));
        // A dropped hit must not be counted. The jab allows a single hit, so counting it here
        // would keep it from landing later.
        Assert.Equal(0, punch.FindAttackEntity(fx.Frame, a)->Hit_Count);
        Assert.Empty(fx.Effects());
        Assert.Contains(log.Errors, e => e.Contains("attack entity pool is full") && e.Contains("dropped"));

        // One freed slot is enough, since the landed hit needs a single hit instance.
        fx.Tick(f => f.DestroyBFE_AttackEntity(f.GetBFE_AttackEntity(fillers[0])));
        Assert.Equal((FP)1000, Solid(fx.Frame, bChar)); // the slot frees only after the tick
        // The boxes are still in place and the slot is now free, so the same jab lands without any
        // new setup.
        fx.Tick();
        Assert.Equal((FP)900, Solid(fx.Frame, bChar));
    }

    [Fact]
    public void A_hit_that_finds_the_collision_pool_full_does_not_land_that_tick_and_lands_on_the_next()
    {
        BFE_MoveData jab = null!, guard = null!;
        using var fx = Fixture(b =>
        {
            jab = b.Move("Jab", Attack("-100", "1"));
            guard = b.Move("Guard", Body());
        });
        using var log = Log.Capture();
        EntityRefBFE_CharacterEntity bChar = default;
        fx.Tick(f =>
        {
            f.Global->Game_Progress = BFE_Enum_GameProgress.PLAY;
            var a = fx.AddCharacter(f, A, 0, Right);
            bChar = fx.AddCharacter(f, B, 2, Left);
            HitFixture.EnterMove(f, bChar, guard);
            HitFixture.EnterMove(f, a, jab);
            // Each collision entity is destroyed at once, yet the loop still reaches null, because
            // a destroyed slot cannot be reused within the tick. The pool is thus full for this
            // tick only.
            for (var c = f.CreateBFE_CollisionEntity(); c != null; c = f.CreateBFE_CollisionEntity()) f.DestroyBFE_CollisionEntity(c);
        });
        Assert.Equal((FP)1000, Solid(fx.Frame, bChar));
        Assert.Contains(log.Errors, e => e.Contains("collision pool is full"));

        // No setup is needed: the destroyed entities have given their slots back, so the solver
        // can record the overlap and the jab lands.
        fx.Tick();
        Assert.Equal((FP)900, Solid(fx.Frame, bChar));
    }
}
