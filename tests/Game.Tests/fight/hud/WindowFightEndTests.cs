/*
 * Plays a whole offline fight against the computer and follows it through the scene changes:
 * fight, results screen, and back to the fight. The loop is stepped in large slices of time until
 * the results scene is loaded, and the waits are bounded so that a hang turns into a failed
 * assert. The winner is read from the static scores that the fight leaves in AfterFightModel.
 */
using Brackenfall.Engine;
using Brackenfall.Game.Fight;
using Brackenfall.Game.Fight.Hud;
using Brackenfall.Game.Match;
using Brackenfall.Game.Online;
using Brackenfall.Game.Tests.Fight;

namespace Brackenfall.Game.Tests.Fight.Hud;

public class WindowFightEndTests
{
    [Fact]
    public void A_local_fight_ends_at_the_results_screen_showing_its_winner_and_goes_back_to_the_fight()
    {
        var test = new TestLoop(Repository.Content);
        var loop = test.Loop;
        try
        {
            loop.MakeCurrent();
            var roster = FightRoster.TryLoad(Repository.Content, out string? problem) ?? throw new InvalidOperationException(problem);
            GamePortsFixture.Assign(loop);
            FightScene.Register(loop, roster, Opponent.Cpu);
            loop.SceneRegistry.Load(FightScene.Name);
            // Eight ticks fall due per step: the fight runs at full speed until the curtain has brought the results.
            int steps = 0;
            while (!loop.SceneRegistry.IsLoaded(BF_Static_CanvasBlocker.FightResultScene) && steps++ < 20_000) loop.Step(0.25f);

            // The loop above also stops after 20,000 steps, which is 5,000 seconds of loop time,
            // so a fight that never ends fails here.
            Assert.True(loop.SceneRegistry.IsLoaded(BF_Static_CanvasBlocker.FightResultScene), "the fight never reached the results screen");
            var results = loop.SceneRegistry.FindFirst<AfterFightModel>()!;
            // Different scores mean the fight had a winner and did not end in a draw.
            Assert.NotEqual(AfterFightModel.AFight_teamA, AfterFightModel.AFight_teamB);
            Assert.Equal(AfterFightModel.WinnerText(AfterFightModel.AFight_teamA, AfterFightModel.AFight_teamB), results.Result!.Text);
            Assert.Null(FightUIModel.last_replay_zip_name); // an offline fight keeps no replay

            // The curtain that brought the results must finish before the next scene change is
            // asked for; both waits last at most 40 steps of 0.05, or 2 seconds.
            for (int i = 0; i < 40 && BF_Static_CanvasBlocker.IsGoingDark; i++) loop.Step(0.05f);
            results.BackToFight();
            for (int i = 0; i < 40 && !loop.SceneRegistry.IsLoaded(FightScene.Name); i++) loop.Step(0.05f);
            Assert.True(loop.SceneRegistry.IsLoaded(FightScene.Name));
        }
        finally
        {
            test.Dispose();
        }
    }
}
