using Brackenfall.App.Fight;
using Brackenfall.Engine;
using Brackenfall.Lockstep;

namespace Brackenfall.App.Tests;

public sealed class FirstSceneTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "brackenfall-first-scene-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("no content folder", FightScene.Name)]
    [InlineData("faulty characters", StartScene.Name)]
    [InlineData("no characters folder", FightScene.Name)]
    public void The_window_opens_on_the_fight_and_falls_back_to_the_title_when_its_content_cannot_load(string content, string scene)
    {
        var folder = Path.Combine(_root, "content");
        if (content != "no content folder") Directory.CreateDirectory(folder);
        if (content == "faulty characters")
        {
            Directory.CreateDirectory(Path.Combine(folder, "characters"));
            File.WriteAllText(Path.Combine(folder, "characters", "broken.json"), "[ {");
        }
        if (content == "no content folder") scene = StartScene.Name;

        using var log = Log.Capture();
        using var loop = new EngineLoop(new EngineOptions { DataDirectory = Path.Combine(_root, "data"), ContentDirectory = folder });
        Program.OpenFirstScene(loop);
        loop.Step(1f / 60f);

        Assert.True(loop.SceneRegistry.IsLoaded(scene), $"{scene} is loaded");
        var fellBack = scene == StartScene.Name;
        Assert.Equal(fellBack, log.Contains(LogLevel.Warning, "showing the title screen"));
        loop.Shutdown();
    }
}
