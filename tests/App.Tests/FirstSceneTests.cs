using Brackenfall.Game.Fight;
using Brackenfall.Game.Fight.Input;

namespace Brackenfall.App.Tests;

public sealed class FirstSceneTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "brackenfall-first-scene-tests", Guid.NewGuid().ToString("N"));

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
        loop.State.Get<FightState>().P2Enabled = !twoPlayers;
        Program.OpenFirstScene(loop, wait: true, twoPlayers: twoPlayers);
        loop.Step(1f / 60f);
        loop.Step(1f / 60f);
        Assert.True(loop.SceneRegistry.IsLoaded(FightScene.Name));
        Assert.Equal(twoPlayers, LocalInput._is_P2_enabled);
        loop.Shutdown();
    }
}
