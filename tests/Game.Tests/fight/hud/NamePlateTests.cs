/*
 * Runs the offline fight scene and reads the finished HUD: the names and pictures of both sides,
 * the side tags over time, and the screen rectangles of the top row. The tests reach the HUD by
 * walking from the loaded fight scene's root objects to its one FightUIModel, and Single fails if
 * there is none or a second. The layout test needs no steps, while the name and tag tests step the
 * fight first so that the HUD has had frames to fill in.
 */
using Brackenfall.Engine;
using Brackenfall.Game.Fight;
using Brackenfall.Game.Fight.Hud;
using Brackenfall.Game.Online;

namespace Brackenfall.Game.Tests.Fight.Hud;

/// <summary>The HUD's name plates, avatars and side tags in the window's offline fight, and its top row on screens of every shape.</summary>
public class NamePlateTests
{
    [Theory]
    [InlineData(Opponent.Cpu, "CPU")]
    [InlineData(Opponent.LocalPlayer, "PLAYER 2")]
    public void The_name_plates_show_the_own_name_and_the_opponent_and_each_side_has_a_picture(Opponent opponent, string second)
    {
        using var fight = new FightSceneLoop(TestRoster.Build(1000, 1000), opponent: opponent, contentDirectory: Repository.Content,
            prepare: loop =>
            {
                // Neither the preference nor the new scene object is told which loop it belongs
                // to, so this loop has to be the current one before they are made.
                loop.MakeCurrent();
                Preferences.SetString(GameServicesManagerModel.NamePreference, "Rowan");
                new SceneObject("Services").AddComponent<GameServicesManagerModel>();
            });
        fight.Step(5);
        var hud = fight.Loop.SceneRegistry.GetLoaded(FightScene.Name)!.RootObjects
            .SelectMany(o => o.GetComponentsInChildren<FightUIModel>()).Single();
        Assert.Equal(["Rowan", second], hud._playerNames.Select(n => n!.Text));
        Assert.All(hud._playerAvatars, a => Assert.NotNull(a!.Sprite));
    }

    [Fact]
    public void The_side_tags_start_hidden_and_the_round_start_shows_only_the_own_one()
    {
        using var fight = new FightSceneLoop(TestRoster.Build(1000, 1000), opponent: Opponent.Cpu, contentDirectory: Repository.Content);
        var hud = fight.Loop.SceneRegistry.GetLoaded(FightScene.Name)!.RootObjects
            .SelectMany(o => o.GetComponentsInChildren<FightUIModel>()).Single();
        // Checked before any step, so this is the state the HUD is built in.
        Assert.False(hud._side_indicator_P1!.ActiveSelf || hud._side_indicator_P2!.ActiveSelf);
        var shown = false;
        // The frame of the round start is not fixed here: the loop stops at the first frame that
        // shows player 1's tag and gives up after 600. Player 2's tag is checked on each frame
        // stepped, not just on the last.
        for (var frame = 0; frame < 600 && !shown; frame++)
        {
            fight.Step(1);
            shown = hud._side_indicator_P1.ActiveSelf;
            Assert.False(hud._side_indicator_P2!.ActiveSelf);
        }
        Assert.True(shown, "player 1's tag showed at the round start");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    [InlineData(2436, 1125)]
    public void The_top_of_the_HUD_fits_side_by_side_on_any_screen_shape(int width, int height)
    {
        using var fight = new FightSceneLoop(TestRoster.Build(1000, 1000), width, height, contentDirectory: Repository.Content);
        var hud = fight.Loop.SceneRegistry.GetLoaded(FightScene.Name)!.RootObjects
            .SelectMany(o => o.GetComponentsInChildren<FightUIModel>()).Single().SceneObject;
        // Looks a widget up by name under the HUD's object; a renamed widget fails here instead of
        // being skipped.
        Rect At(string name) => hud.FindChild(name)!.RectTransform!.ScreenRect;
        // Left to right: avatar, life bar, timer, life bar, avatar; none over another, all on screen.
        var row = new[] { "Avatar0", "Life0", "Timer", "Life1", "Avatar1" }.Select(At).ToArray();
        // Only the outer edges are compared with the screen; the order check below keeps the
        // widgets between them inside.
        Assert.True(row[0].X >= 0 && row[^1].Max.X <= width, $"the row fits the screen's width {width}");
        // Neighbours may overlap by up to half a pixel, which leaves room for rounding when the
        // layout is scaled to the screen.
        for (var i = 1; i < row.Length; i++)
            Assert.True(row[i - 1].Max.X <= row[i].X + 0.5f, $"{i - 1} ends at {row[i - 1].Max.X}, {i} starts at {row[i].X}");
        Assert.True(At("SP0").Max.X <= At("SP1").X, "the SP gauges stay apart");
    }
}
