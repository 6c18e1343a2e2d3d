/*
 * Puts the round counts of a finished match into the loop's shared match state, loads the results
 * scene, steps the loop and reads the labels and images back from its canvas. The counts are set
 * before the scene is loaded, and the canvas is read only after the steps.
 */
using Brackenfall.Engine;
using Brackenfall.Game.Match;
using Brackenfall.Game.Online;
using Brackenfall.Game.Tests.Online;

namespace Brackenfall.Game.Tests.Match;

/// <summary>The results screen over the repository's HUD art, for each way a fight can end.</summary>
public class ResultScreenTests
{
    [Theory]
    [InlineData(2, 0, "Player 1 wins 2 : 0")]
    [InlineData(1, 2, "Player 2 wins 1 : 2")]
    [InlineData(1, 1, "Draw 1 : 1")]
    public void The_screen_shows_each_side_with_its_rounds_and_the_winner_in_gold(int a, int b, string line)
    {
        using var online = new OnlineLoop(Repository.Content);
        var loop = online.Loop;
        loop.MakeCurrent();
        var match = loop.State.Get<MatchState>();
        (match.AFightTeamA, match.AFightTeamB) = (a, b);
        AfterFightModel.Register(loop, "Fight");
        loop.SceneRegistry.Load(BF_Static_CanvasBlocker.FightResultScene);
        online.Step(2);
        var canvas = loop.SceneRegistry.FindFirst<AfterFightModel>()!.SceneObject;
        TextLabel Label(string name) => canvas.FindChild(name)!.GetComponent<TextLabel>()!;

        Assert.Equal(line, Label("Result").Text);
        Assert.Equal([a.ToString(), b.ToString()], new[] { Label("Rounds0").Text, Label("Rounds1").Text });
        Assert.Equal(a != b, canvas.FindChild("Winner") != null);
        for (var side = 0; side < 2; side++)
        {
            Assert.NotNull(canvas.FindChild($"Avatar{side}")!.GetComponent<Image>()!.Sprite);
            // No colour value is fixed here: a side counts as gold when its label has the colour
            // of the result line. At 1 : 1 this is false for both sides, so neither label may
            // share it.
            var won = side == 0 ? a > b : b > a;
            Assert.Equal(won, Label($"Side{side}").Color == Label("Result").Color);
        }
    }
}
