/*
 * Drives a computer-controlled fighter one tick at a time and checks which buttons it holds while
 * it plays a scripted input sequence. Playing wraps a single sequence in a strategy, CpuFixture
 * runs it, and Step returns the held buttons as text such as "Left+Tap". The callback given to
 * Step changes the fighter or its opponent before the AI decides, so the text already reflects
 * that change. Tests then read the strategy and sequence indexes from CpuEntity, where -1 means
 * none is chosen. State carries over between steps of one fixture, so the order of the calls
 * matters.
 */
using static Brackenfall.Sim.BFE_Enum_AttackInput;
using static Brackenfall.Sim.BFE_Enum_CharacterBodyOrientation;
using static Brackenfall.Sim.BFE_Enum_MovementInput;

namespace Brackenfall.Sim.Tests.AI;

public unsafe class SequenceTests
{
    /// <summary>
    /// With the default non-sequence weight of 0, the one sequence holds the whole weight, so its
    /// choice does not depend on the random draw.
    /// </summary>
    private static BFE_AI_Strategy Playing(BFE_AI_InputSequence sequence, int nonSequenceWeight = 0) => new()
    {
        weight = 1,
        optimal_distance = 2,
        optimal_distance_area = 1,
        non_sequence_weight = nonSequenceWeight,
        sequences = [sequence],
    };

    // The time line counts from the tick the sequence is chosen: the first input on ticks 0 to 4,
    // the index moves on at 5, the second input on 10 to 12, and tick 13 ends the sequence.
    [Fact]
    public void Inputs_PlayOnTheirTimeLine_AndTheEndDropsTheStrategy()
    {
        // Hold takes the start tick first and the number of ticks second, so Hold(10, 3) covers
        // ticks 10, 11 and 12.
        using var cpu = new CpuFixture(Playing(CpuFixture.Sequence(1, CpuFixture.Hold(0, 5, Tap), CpuFixture.Hold(10, 3, Skill_A))));
        var seen = new List<string>();
        var strategies = new List<int>();
        for (int t = 0; t <= 13; t++)
        {
            seen.Add(cpu.Step());
            strategies.Add(cpu.CpuEntity->BFE_CharacterAI.current_AI_strategy_index);
        }

        string[] expected =
        [
            "Tap", "Tap", "Tap", "Tap", "Tap",
            "", "", "", "", "",
            "Skill_Btn_A", "Skill_Btn_A", "Skill_Btn_A",
            "",
        ];
        Assert.Equal(expected, seen);
        // The strategy index is read after each step, so ticks 0 to 12 give thirteen zeros and
        // tick 13, which ends the sequence, already shows -1.
        Assert.Equal(Enumerable.Repeat(0, 13).Append(-1), strategies);
    }

    /// <summary>
    /// Movement is relative to the facing and the result is absolute: Forward is Left when facing
    /// left and Right when facing right, and swipes turn the same way. The crossed orientations map
    /// like their plain ones, as Backward gives Right for both left-facing values. Release and
    /// No_Matter add no button.
    /// </summary>
    public static TheoryData<BFE_Enum_CharacterBodyOrientation, BFE_Enum_MovementInput, BFE_Enum_AttackInput, string> Mappings => new()
    {
        { Facing_Left, Forward, Swipe_Forward, "Left+Swipe_Left" },
        { Facing_Left_Crossed, Backward, Swipe_Backward, "Right+Swipe_Right" },
        { Facing_Right, Forward, Swipe_Forward, "Right+Swipe_Right" },
        { Facing_Right_Crossed, Backward, Swipe_Backward, "Left+Swipe_Left" },
        { Facing_Right, Neutral, Swipe_Upward, "Swipe_Up" },
        { Facing_Right, BFE_Enum_MovementInput.No_Matter, Swipe_Downward, "Swipe_Down" },
        { Facing_Right, Forward, Skill_Spec, "Right+Skill_Btn_Spec" },
        { Facing_Right, Forward, Skill_Super, "Right+Skill_Btn_Super" },
        { Facing_Left, Backward, Jump, "Right+Jump" },
        { Facing_Left, Forward, Release, "Left" },
        { Facing_Left, BFE_Enum_MovementInput.No_Matter, BFE_Enum_AttackInput.No_Matter, "" },
    };

    [Theory]
    [MemberData(nameof(Mappings))]
    public void AnInput_HoldsItsDirectionByFacing_AndItsButton(BFE_Enum_CharacterBodyOrientation facing, BFE_Enum_MovementInput movement,
        BFE_Enum_AttackInput attack, string expected)
    {
        using var cpu = new CpuFixture(Playing(CpuFixture.Sequence(1, CpuFixture.Hold(0, 5, attack, movement))));

        Assert.Equal(expected, cpu.Step((f, c, o) => c->BFE_CharacterVortex.Body_Orientation = facing));
    }

    // An input that needs a landed attack holds only its direction without one, and gives up the plan.
    [Fact]
    public void AnInputNeedingAHitConfirm_WithoutOne_HoldsItsDirectionAndDropsThePlan()
    {
        using var cpu = new CpuFixture(Playing(CpuFixture.Sequence(1, CpuFixture.Hold(0, 5, Tap, Forward, hitConfirm: true))));

        Assert.Equal("Left", cpu.Step());
        Assert.Equal((-1, -1), (cpu.CpuEntity->BFE_CharacterAI.current_AI_strategy_index, cpu.CpuEntity->BFE_CharacterAI.current_AI_sequence_index));

        // The dropped plan is chosen afresh on this step and starts again at its tick 0, and the
        // confirmed hit now lets the button through.
        Assert.Equal("Left+Tap", cpu.Step((f, c, o) => c->BFE_CharacterVortex.Hit_Confirm = true));
    }

    // A sequence starts only from a neutral move, and a threat cancels a running one.
    [Fact]
    public void ASequence_StartsFromANeutralMove_AndAThreatCancelsIt()
    {
        // The fixture's setup callback assigns this during construction, so the step callbacks
        // below may use it with the null-forgiving operator.
        BFE_MoveData? dash = null;
        using var cpu = new CpuFixture(
            Playing(CpuFixture.Sequence(1, CpuFixture.Hold(0, 50, Tap))),
            fx => dash = fx.Move("Dash"));

        Assert.Equal("", cpu.Step((f, c, o) => FightFixture.SetMove(f, cpu.Cpu, dash!, 0)));
        Assert.Equal(-1, cpu.CpuEntity->BFE_CharacterAI.current_AI_sequence_index);

        // Walking backward counts as neutral, so the sequence starts here. The dash set on the
        // next step does not stop it, because the move is only checked at the start.
        Assert.Equal("Tap", cpu.Step((f, c, o) => FightFixture.SetMove(f, cpu.Cpu, cpu.Fx.Standard(BFE_Enum_Move_Index.Walk_Backward), 0)));
        Assert.Equal("Tap", cpu.Step((f, c, o) => FightFixture.SetMove(f, cpu.Cpu, dash!, 0)));

        cpu.Step((f, c, o) => c->BFE_CharacterVortex.Being_Thread = true);
        Assert.Equal(-1, cpu.CpuEntity->BFE_CharacterAI.current_AI_sequence_index);
    }

    // A sequence's first condition decides whether it may start; groups reach the others by index.
    [Theory]
    [InlineData(500, "Tap")]
    [InlineData(300, "")]
    public void TheFirstCondition_GuardsTheSequence(int opponentHp, string expected)
    {
        var sequence = CpuFixture.Sequence(1, CpuFixture.Hold(0, 5, Tap));
        // Only the condition at index 0 is asked directly. It is a group pointing at index 1, the
        // meter test, so 500 passes the "larger than 400" check and 300 fails it, leaving no
        // button held.
        sequence.conditions =
        [
            new BFE_AI_Condition { condition_type = BFE_AI_Condition_Type.GROUP, condition_index_list = [1] },
            new BFE_AI_Condition
            {
                condition_type = BFE_AI_Condition_Type.METER,
                meter_target = BFE_Enum_Target.Opponent_MainCharacter,
                meter_select = BFE_Enum_MeterSelection.HP,
                meter_sign = BFE_Enum_MeterConditionSign.LARGER_THAN,
                meter_value = 400,
            },
        ];
        using var cpu = new CpuFixture(Playing(sequence));

        Assert.Equal(expected, cpu.Step((f, c, o) => o->BFE_CharacterMeter.HP_Recoverable = opponentHp));
    }
}
