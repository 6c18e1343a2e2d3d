/*
 * Runs a fight against the CPU opponent, has the view count its entities at intervals, and checks
 * the highest counts it kept. Destroying the view's object must then write these figures to the
 * log as one entry.
 */
using Brackenfall.Engine;
using Brackenfall.Game.Fight;
using Brackenfall.Game.Fight.View;

namespace Brackenfall.Game.Tests.Fight.View;

public class ViewCountsTests
{
    [Fact]
    public void The_view_keeps_the_most_entities_of_each_kind_and_logs_them_when_it_ends()
    {
        var roster = FightRoster.TryLoad(Repository.Content, out var problem) ?? throw new InvalidOperationException(problem);
        using var log = Log.Capture();
        using var fight = new FightSceneLoop(roster, opponent: Opponent.Cpu);
        // Covers 200 frames with a count after every tenth, so short-lived hurt boxes get many
        // chances to be seen.
        for (int i = 0; i < 20; i++)
        {
            fight.Step(10);
            fight.View.CountEntity();
        }
        var view = fight.View;
        Assert.True(view.max_MoveEntity >= 2, "both fighters' moves");
        Assert.True(view.max_HitboxEntity_Hurt > 0);
        Assert.Equal((0, 0), (view.max_CharacterEntity, view.max_BuffEntity)); // characters are not counted; there is no buff kind

        // The counts are written as the view ends, so the object is destroyed and the loop stepped
        // once before the log is searched.
        view.SceneObject.Destroy();
        fight.Step(1);
        var counts = Assert.Single(log.Entries, e => e.Message.StartsWith("Counts\n", StringComparison.Ordinal));
        Assert.Contains("\nmax_MoveEntity" + view.max_MoveEntity + "\n", counts.Message, StringComparison.Ordinal);
        Assert.EndsWith("\nmax_Other" + view.max_Other, counts.Message, StringComparison.Ordinal);
    }
}
