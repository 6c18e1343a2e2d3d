/*
 * Checks that running TickWarmUp leaves later fights unchanged and reaches no event subscriber.
 * One test records the same seeded fight before and after several warm-ups and compares the
 * results; the other counts static events on its own thread, first during a real fight and then
 * during a warm-up.
 */
using Brackenfall.Game.Fight;
using Brackenfall.Sim;

namespace Brackenfall.Game.Tests.Common;

/// <summary>The throwaway fight that warms the tick path leaves no trace on the real fight.</summary>
public class TickWarmUpTests
{
    private static (string Line, IReadOnlyList<string> Checksums) RecordedFight(int seed, int maxTicks)
    {
        var (result, replay) = RosterFight.Random(new FightSettings { Seed = seed }, maxTicks);
        return (result.Line, replay!.Checksums.ToList());
    }

    [Fact]
    public void A_fight_after_warm_ups_plays_tick_for_tick_as_one_without()
    {
        var before = RecordedFight(seed: 3, maxTicks: 3000);

        // The warm-ups differ from the recorded fight in seed, fighters or mode, so state they
        // left behind would be likely to show.
        TickWarmUp.Run(Roster.Content, new FightSettings { P1 = "_c02", P2 = "_c01", Seed = 9 });
        var roster = FightRoster.TryLoad(Repository.Content, out string? problem) ?? throw new InvalidOperationException(problem);
        roster.WarmUp(BFE_Enum_GameMode.Training);
        roster.WarmUp();
        var after = RecordedFight(seed: 3, maxTicks: 3000);

        Assert.Equal(before.Line, after.Line);
        // A checksum list also reveals a fight that strayed midway yet ended with the same result
        // line.
        Assert.Equal(before.Checksums, after.Checksums);
    }

    [Fact]
    public void The_warm_up_fight_raises_no_event_to_the_subscribers()
    {
        // Subscribers are static and other tests run fights at the same time: count only this thread's.
        int thread = Environment.CurrentManagedThreadId, raised = 0;
        void Count() { if (Environment.CurrentManagedThreadId == thread) raised++; }
        Action<EventBFE_Sound> sound = _ => Count();
        Action<EventBFE_Effect> effect = _ => Count();
        Action<EventBFE_Body_Part_Change> part = _ => Count();
        EventBFE_Sound.OnRaised += sound;
        EventBFE_Effect.OnRaised += effect;
        EventBFE_Body_Part_Change.OnRaised += part;
        try
        {
            // This control run uses the warm-up's seed and default tick count. It shows that the
            // handlers do count on this thread; the counter then returns to zero for the real
            // check.
            RecordedFight(seed: 1, maxTicks: TickWarmUp.DefaultTicks);
            Assert.True(raised > 0, "the same ticks of a real fight raise events, so the check below could fail");
            raised = 0;

            TickWarmUp.Run(Roster.Content, new FightSettings { Seed = 1 });

            Assert.Equal(0, raised);
        }
        finally
        {
            // The events are static, so handlers left attached would outlive this test and keep
            // being called by later fights.
            EventBFE_Sound.OnRaised -= sound;
            EventBFE_Effect.OnRaised -= effect;
            EventBFE_Body_Part_Change.OnRaised -= part;
        }
    }
}
