/*
 * Drives the program's start-up in process through a test loop and checks which scenes are loaded
 * after a given number of steps. The three classes share one pattern: a uniquely named temporary
 * root holds the content and data folders, Program opens the first scenes, the loop is stepped by
 * hand, and the scene registry is read before the loop is shut down. Assertions sit between Step
 * calls, so the number and order of those calls is part of what is tested.
 */
using Brackenfall.Game.Fight;
using Brackenfall.Game.Fight.Input;

namespace Brackenfall.App.Tests;

public sealed class FirstSceneTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "brackenfall-first-scene-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// DirectoryNotFoundException is an IOException, so a root that was never created, or one with
    /// a file still open, does not fail the test.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("no content folder", StartScene.Name)]
    [InlineData("faulty roster index", StartScene.Name)]
    [InlineData("no roster index", FightScene.Name)]
    public void The_window_opens_on_the_loading_screen_then_the_fight_and_falls_back_to_the_title_when_its_content_cannot_load(string content, string scene)
    {
        var folder = Path.Combine(_root, "content");
        // The three cases differ only here: no folder at all, a folder whose roster.json is cut
        // off in mid-array, and an empty folder. The empty one is expected to open the fight, so a
        // missing index is not treated like a broken one.
        if (content != "no content folder") Directory.CreateDirectory(folder);
        if (content == "faulty roster index") File.WriteAllText(Path.Combine(folder, "roster.json"), "{ \"characters\": [");

        using var log = Log.Capture();
        using var loop = TestLoop.Open(folder, dataDirectory: Path.Combine(_root, "data"));
        Program.OpenFirstScene(loop, wait: true);
        loop.Step(1f / 60f);
        Assert.True(loop.SceneRegistry.IsLoaded(LoadingScene.Name), "the loading screen shows first");
        loop.Step(1f / 60f);

        Assert.True(loop.SceneRegistry.IsLoaded(scene), $"{scene} is loaded");
        var fellBack = scene == StartScene.Name;
        // Checks both directions: the warning must appear when the title is expected and must be
        // absent when the fight opens.
        Assert.Equal(fellBack, log.Contains(LogLevel.Warning, "showing the title screen"));
        loop.Shutdown();
    }
}

public sealed class TwoPlayerWindowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "brackenfall-two-player-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_window_option_makes_player_two_a_second_local_player(bool twoPlayers)
    {
        var folder = Path.Combine(_root, "content");
        Directory.CreateDirectory(folder);
        using var loop = TestLoop.Open(folder, dataDirectory: Path.Combine(_root, "data"));
        // Starts the flag at the opposite of the option, so a start-up that left it alone would
        // not agree with the option by luck.
        loop.State.Get<FightState>().P2Enabled = !twoPlayers;
        Program.OpenFirstScene(loop, wait: true, twoPlayers: twoPlayers);
        loop.Step(1f / 60f);
        loop.Step(1f / 60f);
        Assert.True(loop.SceneRegistry.IsLoaded(FightScene.Name));
        Assert.Equal(twoPlayers, LocalInput._is_P2_enabled);
        loop.Shutdown();
    }
}

/// <summary>The game's start in process: the mode menu's local fights open under the curtain and their results screen comes back to it.</summary>
public sealed class ModeMenuStartTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "brackenfall-mode-menu-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(Game.Lobby.Placeholder.ModeMenuFight.TwoPlayers)]
    [InlineData(Game.Lobby.Placeholder.ModeMenuFight.Training)]
    [InlineData(Game.Lobby.Placeholder.ModeMenuFight.VsComputer)]
    public void A_fight_from_the_mode_menu_returns_to_it_from_its_results_screen(Game.Lobby.Placeholder.ModeMenuFight fight)
    {
        var folder = Path.Combine(_root, "content");
        Directory.CreateDirectory(folder);
        using var loop = TestLoop.Open(folder, dataDirectory: Path.Combine(_root, "data"));
        Program.OpenStartScenes(loop, "mode-menu");
        loop.Step(1f / 60f);
        var menu = Game.Lobby.Placeholder.PendingController.instance;
        Assert.NotNull(menu);
        menu.OpenFight(fight);
        // The roster loads in the background behind the loading screen.
        var until = DateTime.UtcNow.AddSeconds(20);
        // Limited by wall-clock time because the background load does not advance with the loop's
        // steps; the short sleep leaves it time to run. On a timeout the loop just ends and the
        // assertion below reports it.
        while (!loop.SceneRegistry.IsLoaded(FightScene.Name) && DateTime.UtcNow < until)
        {
            loop.Step(1f / 60f);
            Thread.Sleep(5);
        }
        Assert.True(loop.SceneRegistry.IsLoaded(FightScene.Name), "the fight opened");
        for (int i = 0; i < 60; i++) loop.Step(1f / 60f); // the curtain lifts over it
        Assert.False(Game.Online.BF_Static_CanvasBlocker.IsCurtainShown);

        // Loads the results scene directly, so no fight has to be played to its end.
        loop.SceneRegistry.Load(Game.Online.BF_Static_CanvasBlocker.FightResultScene);
        loop.Step(1f / 60f);
        // Root objects without the model give null; Single then demands exactly one that has it.
        var results = loop.SceneRegistry.GetLoaded(Game.Online.BF_Static_CanvasBlocker.FightResultScene)!.RootObjects
            .Select(o => o.GetComponentInChildren<Game.Match.AfterFightModel>()).Single(m => m != null)!;
        Assert.Equal(Game.Online.BF_Static_CanvasBlocker.ModeChosenScreen, results.ReturnScene);
        results.BackToFight();
        // Allows up to 120 steps of 1/30 s, four seconds of game time, and stops as soon as the
        // menu is loaded.
        for (int i = 0; i < 120 && !loop.SceneRegistry.IsLoaded(Game.Online.BF_Static_CanvasBlocker.ModeChosenScreen); i++) loop.Step(1f / 30f);
        Assert.True(loop.SceneRegistry.IsLoaded(Game.Online.BF_Static_CanvasBlocker.ModeChosenScreen), "back at the mode menu");
        loop.Shutdown();
    }
}
