using Brackenfall.Lockstep;

namespace Brackenfall.Sim.Tests.AI;

public unsafe class WeightedChoiceTests
{
    private static List<BFE_AI_Strategy> Strategies(params int[] weights) =>
        weights.Select(w => new BFE_AI_Strategy { weight = w }).ToList();

    public static TheoryData<int[]> WeightSets => new()
    {
        new[] { 10, 10 },
        new[] { 1, 2, 3, 4 },
        new[] { 1 },
        new[] { 0, 1, 0, 5, 1 },
        new[] { 3, -2, 1 },
    };

    // Every possible draw picks an item, each item by exactly `weight` draws: a weight of 1 is
    // reachable and no draw equal to a running total falls through.
    [Theory]
    [MemberData(nameof(WeightSets))]
    public void EveryDraw_PicksAnItem_AndEachItemByExactlyItsWeight(int[] weights)
    {
        var items = Strategies(weights);
        int total = BFE_GameSystem_InputRecognizer.TotalWeight(items, s => s.weight);
        var picks = new int[weights.Length];
        for (int n = 0; n < total; n++)
        {
            int chosen = BFE_GameSystem_InputRecognizer.ChooseByWeight(n, items, s => s.weight);
            Assert.InRange(chosen, 0, weights.Length - 1);
            picks[chosen]++;
        }
        Assert.Equal(weights.Select(w => Math.Max(0, w)), picks);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(9, 0)]
    [InlineData(10, 1)]
    [InlineData(19, 1)]
    [InlineData(20, -1)] // beyond every item: the "nothing" share of a sequence choice
    public void TenAndTen_SplitTheDrawsAtTen(int n, int expected) =>
        Assert.Equal(expected, BFE_GameSystem_InputRecognizer.ChooseByWeight(n, Strategies(10, 10), s => s.weight));

    // Over many real choices the strategies come up as often as their weights say.
    [Fact]
    public void StrategyChoices_FollowTheWeights()
    {
        int[] weights = [1, 2, 3, 4, 0];
        var strategies = weights.Select(w => new BFE_AI_Strategy { weight = w, optimal_distance = 2, optimal_distance_area = 1 }).ToArray();
        using var cpu = new CpuFixture([CpuFixture.Profile(strategies)]);
        const int draws = 20000;
        var counts = new int[weights.Length];
        for (int i = 0; i < draws; i++)
        {
            cpu.Step((f, c, o) => c->BFE_CharacterAI.current_AI_strategy_index = -1);
            counts[cpu.CpuEntity->BFE_CharacterAI.current_AI_strategy_index]++;
        }
        AssertFrequencies(weights, counts, draws);
    }

    // The strategy's no-sequence weight is a share of its own: here half of the choices play nothing.
    [Fact]
    public void SequenceChoices_FollowTheWeights_AndTheNoSequenceShare()
    {
        var strategy = new BFE_AI_Strategy
        {
            optimal_distance = 2,
            optimal_distance_area = 1,
            non_sequence_weight = 4,
            sequences =
            [
                CpuFixture.Sequence(1, CpuFixture.Hold(0, 1, BFE_Enum_AttackInput.Tap)),
                CpuFixture.Sequence(3, CpuFixture.Hold(0, 1, BFE_Enum_AttackInput.Skill_A)),
            ],
        };
        using var cpu = new CpuFixture(strategy);
        const int draws = 16000;
        var counts = new int[3];
        for (int i = 0; i < draws; i++)
        {
            cpu.Step((f, c, o) => c->BFE_CharacterAI.current_AI_sequence_index = -1);
            int index = cpu.CpuEntity->BFE_CharacterAI.current_AI_sequence_index;
            counts[index < 0 ? 2 : index]++;
        }
        AssertFrequencies([1, 3, 4], counts, draws);
    }

    // With no weight anywhere the draw is 0 without touching the generator: strategy 0, no sequence.
    [Fact]
    public void NoWeightAtAll_UsesStrategyZero_WithoutADraw()
    {
        var strategies = new[]
        {
            new BFE_AI_Strategy { optimal_distance = 2, optimal_distance_area = 1, sequences = [CpuFixture.Sequence(0, CpuFixture.Hold(0, 9, BFE_Enum_AttackInput.Tap))] },
            new BFE_AI_Strategy(),
        };
        using var cpu = new CpuFixture([CpuFixture.Profile(strategies)]);
        ulong before = 0, after = 0;
        string held = cpu.Step(
            (f, c, o) => before = f.RNG->State,
            (f, c, o) =>
            {
                cpu.Recognizer.AI_Input(f, c);
                after = f.RNG->State;
            });

        Assert.Equal(before, after);
        Assert.Equal((0, -1), (cpu.CpuEntity->BFE_CharacterAI.current_AI_strategy_index, cpu.CpuEntity->BFE_CharacterAI.current_AI_sequence_index));
        Assert.Equal("", held);
    }

    /// <summary>Each observed share within five standard deviations of its weight's share (a weight of 0 never).</summary>
    private static void AssertFrequencies(int[] weights, int[] counts, int draws)
    {
        double total = weights.Sum();
        for (int i = 0; i < weights.Length; i++)
        {
            double p = weights[i] / total;
            double tolerance = 5 * Math.Sqrt(draws * p * (1 - p));
            Assert.InRange(counts[i], draws * p - tolerance, draws * p + tolerance);
            if (weights[i] == 0) Assert.Equal(0, counts[i]);
        }
    }
}
