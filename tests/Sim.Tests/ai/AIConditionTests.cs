/*
 * Checks how a single BFE_AI_Condition judges the state of a fight, kind by kind: groups, events,
 * meters, distances and the kinds that have no test. Conditions need a live frame, so each check
 * runs inside a simulated tick of a CpuFixture. An optional set-up first writes the wanted state
 * to the cpu character (c) or its opponent (o), then IsValid is called for the cpu and its answer
 * is carried out through a captured variable. Changes made by a set-up stay in the frame, so a
 * test that evaluates several times on one fixture needs to place its state only once.
 */
using Brackenfall.Lockstep;
using static Brackenfall.Sim.BFE_AI_Condition_Type;
using static Brackenfall.Sim.BFE_Enum_Distance_Target;
using static Brackenfall.Sim.BFE_Enum_MeterConditionSign;

namespace Brackenfall.Sim.Tests.AI;

/// <summary>Preconditions of the computer opponent's sequences, evaluated for the cpu of a <see cref="CpuFixture"/>.</summary>
public unsafe class AIConditionTests
{
    /// <summary>
    /// Runs one tick: the set-up comes first, then the condition is judged for the cpu. The pool is
    /// the list that group indices point into; without one, the condition is alone at index 0.
    /// </summary>
    private static bool Evaluate(CpuFixture cpu, BFE_AI_Condition condition, List<BFE_AI_Condition>? pool = null, CpuSetUp? setUp = null)
    {
        bool result = false;
        cpu.Step(setUp, (f, c, o) => result = condition.IsValid(f, c, pool ?? [condition]));
        return result;
    }

    private static CpuFixture NewCpu() => new([]);

    // ---- groups --------------------------------------------------------------------------------

    // T and F are members that hold and fail; each carries the operator it is combined with.
    private static BFE_AI_Condition Member(string spec)
    {
        // "OR:F" splits into the operator OR and the letter F. The letters map to two opposite
        // events, so in the fixture's untouched state one holds and the other fails.
        var parts = spec.Split(':');
        return new BFE_AI_Condition
        {
            condition_type = EVENT,
            event_code = parts[1] == "T" ? BFE_Enum_Event.Not_Being_Thread : BFE_Enum_Event.Being_Thread,
            operation = Enum.Parse<BFE_Enum_ConditionOperator>(parts[0]),
        };
    }

    /// <summary>
    /// The running value starts as true, which is why an empty group holds. "AND:F,OR:T,AND:F"
    /// goes: true and false is false, false or true is true, true and false is false. "NOT:T,AND:F"
    /// keeps the starting true through NOT and then loses it to AND.
    /// </summary>
    [Theory]
    [InlineData("AND:T,OR:T", true)]
    [InlineData("AND:T,OR:F", true)]
    [InlineData("AND:F,OR:T", true)]  // (true and a) or b
    [InlineData("AND:F,OR:F", false)]
    [InlineData("NOT:T", true)]       // NOT combines as OR: the running true is kept
    [InlineData("NOT:F", true)]
    [InlineData("NOT:F,AND:T", true)] // [NOT c, AND d] is d
    [InlineData("NOT:T,AND:F", false)]
    [InlineData("AND:F,OR:T,AND:F", false)] // strictly left to right
    [InlineData("", true)]
    public void AGroup_CombinesItsMembersLeftToRight(string members, bool expected)
    {
        var pool = new List<BFE_AI_Condition> { new() { condition_type = GROUP } };
        // Dropping empty entries matters for the "" row: a plain split would yield one empty spec,
        // and Member would then index past the end of its parts.
        foreach (var spec in members.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            // The index is taken before the member is added, so it equals the position the member
            // is about to get. The group sits at 0, so two members are listed as 1 and 2.
            pool[0].condition_index_list.Add(pool.Count);
            pool.Add(Member(spec));
        }
        using var cpu = NewCpu();

        Assert.Equal(expected, Evaluate(cpu, pool[0], pool));
    }

    [Fact]
    public void AGroupNamingItself_FailsInsteadOfRecursingForever_AndBadIndicesArePassedOver()
    {
        using var cpu = NewCpu();
        // Index 0 of the pool is the group itself, the shortest possible cycle.
        var ring = new BFE_AI_Condition { condition_type = GROUP, condition_index_list = [0] };
        Assert.False(Evaluate(cpu, ring, [ring]));

        // In a pool of two, 5 and -1 are out of range and 1 is a failing member. The false result
        // shows that evaluation went on past the bad indices, since stopping there with the
        // running true would have returned true.
        var loose = new BFE_AI_Condition { condition_type = GROUP, condition_index_list = [5, -1, 1] };
        Assert.False(Evaluate(cpu, loose, [loose, Member("AND:F")]));
    }

    // ---- events --------------------------------------------------------------------------------

    public static TheoryData<BFE_Enum_Event, string, bool> Events => new()
    {
        { BFE_Enum_Event.Defending, "", false },
        { BFE_Enum_Event.Defending, "can-defence", true },
        { BFE_Enum_Event.Defending, "defending", true },
        { BFE_Enum_Event.Not_Defending, "", true },
        { BFE_Enum_Event.Not_Defending, "can-defence", false },
        { BFE_Enum_Event.White_Health, "", false },
        { BFE_Enum_Event.White_Health, "white", true },    // 150 of the health is recoverable
        { BFE_Enum_Event.White_Health, "critical", true }, // at the low-health threshold
        { BFE_Enum_Event.Armoring, "", false },
        { BFE_Enum_Event.Armoring, "armor", true },
        { BFE_Enum_Event.Hit_Confirm, "hit", true },
        { BFE_Enum_Event.Hit_Confirm, "", false },
        { BFE_Enum_Event.Standing, "", true },
        { BFE_Enum_Event.Allow_ComboBreaker, "", true },
    };

    /// <summary>
    /// Can_Defence alone already counts as defending, so Not_Defending has to fail for it too.
    /// White_Health has two ways to hold: recoverable health above the solid part, or health down
    /// at the guard-break amount.
    /// </summary>
    [Theory]
    [MemberData(nameof(Events))]
    public void AnEvent_TestsTheSubjectsState(BFE_Enum_Event code, string state, bool expected)
    {
        // The armour record is registered while the fixture builds its content and is captured
        // here, so that the set-up can refer to it once the tick runs.
        BFE_MoveFrameData_HitBox_HurtFrame? armor = null;
        using var cpu = new CpuFixture([], fx => armor = fx.Add(new BFE_MoveFrameData_HitBox_HurtFrame { body_armor = 1 }));
        // The condition is evaluated for the cpu but aimed at its opponent, which is why the
        // set-up writes to o.
        var condition = new BFE_AI_Condition { condition_type = EVENT, event_code = code, event_target = BFE_Enum_Target.Opponent_MainCharacter };

        Assert.Equal(expected, Evaluate(cpu, condition, setUp: (f, c, o) =>
        {
            ref var vortex = ref o->BFE_CharacterVortex;
            // Each flag is assigned in every case, so only the one named by the row is on.
            vortex.Can_Defence = state == "can-defence";
            vortex.Defending = state == "defending";
            vortex.Hit_Confirm = state == "hit";
            ref var m = ref o->BFE_CharacterMeter;
            // "white" gives 1000 recoverable against 850 solid, a gap of 150. "critical" gives 150
            // and 150, with no gap but at the threshold. Other states have 1000 and 1000, where
            // neither rule applies. HP_Solid copies HP_Recoverable, so it must be set after it.
            m.HP_GuardBreakAmount = 150;
            m.HP_Recoverable = state == "critical" ? 150 : 1000;
            m.HP_Solid = state == "white" ? 850 : m.HP_Recoverable;
            if (state == "armor")
            {
                // Armour is not a flag on the character: it is found through a hurt box that the
                // opponent owns and whose frame data has body_armor set.
                var box = f.CreateBFE_HitboxEntity_Hurt();
                box->Signature.Owner = o->EntityRef;
                box->Signature.Frame_Data = AssetRefBFE_MoveFrameData.Of(armor!);
            }
        }));
    }

    // ---- meters --------------------------------------------------------------------------------

    [Theory]
    [InlineData(BFE_Enum_MeterSelection.RND_100, EQUAL, 0, true)] // random selections read 0 here
    [InlineData(BFE_Enum_MeterSelection.RND_10, LARGER_THAN, 0, false)]
    [InlineData(BFE_Enum_MeterSelection.HP, SMALLER_OR_EQUAL, 400, true)] // 400.9 has integer part 400
    [InlineData(BFE_Enum_MeterSelection.HP_RECOVERABLE, SMALLER_THAN, 400, false)]
    [InlineData(BFE_Enum_MeterSelection.SP, LARGER_OR_EQUAL, 30, true)]
    [InlineData(BFE_Enum_MeterSelection.STOCK_SPEC, EQUAL, 2, true)]
    [InlineData(BFE_Enum_MeterSelection.COUNTER_2, EQUAL, 7, true)]
    [InlineData(BFE_Enum_MeterSelection.SP, (BFE_Enum_MeterConditionSign)9, 999, true)]
    public void AMeter_ComparesItsIntegerPart_AndNeverDraws(BFE_Enum_MeterSelection select, BFE_Enum_MeterConditionSign sign, int value, bool expected)
    {
        using var cpu = NewCpu();
        // The last row casts 9 to a sign and compares a meter of about 30 with 999, yet expects
        // true: a sign with no comparison of its own lets the condition hold.
        var condition = new BFE_AI_Condition { condition_type = METER, meter_select = select, meter_sign = sign, meter_value = value };
        // Evaluate is not used here because the random state has to be read right before and right
        // after the call, within the same tick.
        ulong before = 0, after = 0;
        bool result = false;
        cpu.Step(
            (f, c, o) =>
            {
                ref var m = ref c->BFE_CharacterMeter;
                // FP keeps 16 fractional bits, so this is 400 + 60000/65536, about 400.92. A
                // comparison on the full value would fail "at most 400", while one on the integer
                // part passes it and fails "less than 400".
                m.HP_Recoverable = FP.FromRaw(400 * 65536 + 60000);
                m.SP = FP.FromRaw(30 * 65536 + 1);
                m.Skill_Spec.Stock = 2;
                m.Counter_2 = 7;
            },
            (f, c, o) =>
            {
                before = f.RNG->State;
                result = condition.IsValid(f, c, [condition]);
                after = f.RNG->State;
            });

        Assert.Equal(expected, result);
        // A draw would advance the generator and change each later random result of the
        // simulation, even for a condition that only looks.
        Assert.Equal(before, after);
    }

    // ---- distances -----------------------------------------------------------------------------

    [Theory]
    [InlineData(OPPONENT, BFE_Enum_Distance_Gauge.DISTANCE, "", 2)]           // cpu at 2, opponent at 0
    [InlineData(MY_TEAM_MAIN, BFE_Enum_Distance_Gauge.DISTANCE, "", 0)]       // itself
    [InlineData(FRONT_WALL, BFE_Enum_Distance_Gauge.DISTANCE, "", 12)]        // right of the opponent: the left edge at -10
    [InlineData(BACK_WALL, BFE_Enum_Distance_Gauge.DISTANCE, "", 8)]          // and the right edge at 10
    [InlineData(OPPONENT_PROJECTILE, BFE_Enum_Distance_Gauge.DISTANCE, "", null)]
    [InlineData(OPPONENT_PROJECTILE, BFE_Enum_Distance_Gauge.DISTANCE, "theirs", 3)] // their object at 5
    [InlineData(MY_PROJECTILE, BFE_Enum_Distance_Gauge.DISTANCE, "theirs", null)]
    [InlineData(MY_PROJECTILE, BFE_Enum_Distance_Gauge.HEIGHT, "mine", 4)]    // our object at height 4
    [InlineData(OPPONENT, BFE_Enum_Distance_Gauge.HEIGHT, "", 1)]
    [InlineData(FRONT_WALL, BFE_Enum_Distance_Gauge.HEIGHT, "", null)]
    public void ADistance_MeasuresToItsTarget(BFE_Enum_Distance_Target target, BFE_Enum_Distance_Gauge gauge, string objects, int? expected)
    {
        using var cpu = NewCpu();
        CpuSetUp? setUp = (f, c, o) =>
        {
            // With the cpu at x 2, the edges are 2 - (-10) = 12 and 10 - 2 = 8 away. The opponent
            // stands at height 1 so that its height row differs from 0.
            f.Global->Stadium_Left = -10;
            f.Global->Stadium_Right = 10;
            o->Transform2D.Position = new FPVector2(0, 1);
            if (objects == "") return;
            // The opponent belongs to Team_A and the cpu to Team_B, so the team alone decides
            // whose projectile the object is.
            bool theirs = objects == "theirs";
            var obj = cpu.Fx.AddCharacter(f, theirs ? BFE_Enum_CharacterTeam.Team_A : BFE_Enum_CharacterTeam.Team_B, x: 5,
                type: BFE_Enum_CharacterType.Scene_Object);
            // Sets the height, which AddCharacter is not given here. At (5, 4) the object is 5 - 2
            // = 3 away from the cpu and 4 high.
            f.GetBFE_CharacterEntity(obj)->Transform2D.Position = new FPVector2(5, 4);
        };

        // Three comparisons pin the measured value. For an expected 3: equal to 3 holds, larger
        // than 3 fails, smaller than 4 holds. Where no distance is expected, all three must fail,
        // so a missing target cannot pass for one at distance 0.
        foreach (var (sign, offset, holds) in new[] { (EQUAL, 0, true), (LARGER_THAN, 0, false), (SMALLER_THAN, 1, true) })
        {
            var condition = new BFE_AI_Condition
            {
                condition_type = DISTANCE, distance_target = target, distance_gauge = gauge, distance_sign = sign,
                distance_value = (expected ?? 0) + offset,
            };
            Assert.Equal(expected != null && holds, Evaluate(cpu, condition, setUp: setUp));
            // Running the set-up again would also create a second object on each pass.
            setUp = null; // the placement is kept for the next evaluations
        }
    }

    [Fact]
    public void KindsWithoutATest_Hold()
    {
        using var cpu = NewCpu();
        // The meter fields ask for more than 99999, which would fail if one of these kinds were
        // judged as a meter. Passing shows that the fields are ignored.
        foreach (var kind in new[] { NONE, INPUT, (BFE_AI_Condition_Type)42 })
            Assert.True(Evaluate(cpu, new BFE_AI_Condition { condition_type = kind, meter_sign = LARGER_THAN, meter_value = 99999 }));
    }
}
