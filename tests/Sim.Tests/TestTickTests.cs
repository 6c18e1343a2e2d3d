using Brackenfall.Lockstep;
using Xunit.Sdk;
using Brackenfall.Sim.Tests.Systems.Hits;

namespace Brackenfall.Sim.Tests;

/// <summary>The fixtures' ticks hand a failure inside the tick to the test instead of letting the simulator log it away.</summary>
public class TestTickTests
{
    /// <summary>A system that throws on every tick.</summary>
    private sealed class Failing : SystemBase<Frame>
    {
        public override void Update(Frame f) => throw new InvalidOperationException("the failing system");
    }

    public static TheoryData<string> Fixtures => new() { "hit", "fight built in code", "fight over content" };

    // Ticks the named fixture once with the script in its first slot.
    private static void TickOnce(string fixture, Action<Frame> inTick)
    {
        switch (fixture)
        {
            case "hit":
                using (var hit = new HitFixture()) hit.Tick(inTick);
                break;
            case "fight built in code":
                using (var fight = new FightFixture()) fight.Tick(inTick);
                break;
            default:
                using (var fight = new FightFixture(new FightContent())) fight.Tick(inTick);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void An_assertion_that_fails_inside_a_tick_fails_the_test(string fixture)
    {
        var failure = Assert.ThrowsAny<XunitException>(() => TickOnce(fixture, _ => Assert.Fail("checked inside the tick")));
        Assert.Contains("checked inside the tick", failure.Message);
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void A_passing_script_leaves_the_tick_quiet(string fixture)
    {
        int ran = 0;
        TickOnce(fixture, _ => ran++);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void A_system_that_throws_inside_a_tick_fails_the_test()
    {
        using var hit = new HitFixture(null, new Failing());
        var failure = Assert.Throws<InvalidOperationException>(() => hit.Tick());
        Assert.Contains("the failing system", failure.Message);
    }
}
