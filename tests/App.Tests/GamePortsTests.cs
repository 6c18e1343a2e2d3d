using Brackenfall.Engine;
using Brackenfall.Game.Fight;
using Brackenfall.Game.Fight.Hud;
using Brackenfall.Game.Match;
using Brackenfall.Game.Online;
using Microsoft.Data.Sqlite;

namespace Brackenfall.App.Tests;

/// <summary>The window's start-up wires the fight to the subsystems above it: no port is left to the fight's stand-ins.</summary>
public sealed class GamePortsTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "brackenfall-game-ports", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(true)]  // the window: the online services, then the first scene
    [InlineData(false)] // the first scene alone
    public void The_start_up_gives_every_port_of_the_fight_a_real_implementation_and_registers_the_results_screen(bool online)
    {
        using var loop = TestLoop.Open(Repository.Content, dataDirectory: Path.Combine(_root, "data"));
        if (online) OnlineServices.Start(loop);
        Program.OpenFirstScene(loop, wait: true);
        for (int i = 0; i < 3; i++) loop.Step(1f / 60f);
        Assert.True(loop.SceneRegistry.IsLoaded(FightScene.Name), "the fight opens");

        // Every port is an interface-typed member of the fight's state; each holds an implementation from above the fight.
        var state = loop.State.Get<FightState>();
        var ports = typeof(FightState).GetFields().Where(f => f.FieldType.IsInterface).ToList();
        Assert.Equal(["EndServices", "MatchServices"], ports.Select(p => p.Name).Order(StringComparer.Ordinal));
        foreach (var port in ports)
        {
            var implementation = port.GetValue(state);
            Assert.NotNull(implementation);
            Assert.False(implementation.GetType().Namespace!.StartsWith("Brackenfall.Game.Fight", StringComparison.Ordinal),
                $"{port.Name} is the fight's own stand-in {implementation.GetType().Name}");
        }
        Assert.IsType<OnlineFightEndServices>(state.EndServices);
        Assert.IsType<MatchFightServices>(state.MatchServices);

        var hud = loop.SceneRegistry.FindFirst<FightUIModel>()!;
        Assert.Same(state.EndServices, hud.Services);
        Assert.Same(state.MatchServices, hud.Match);
        Assert.True(loop.SceneRegistry.IsRegistered(BF_Static_CanvasBlocker.FightResultScene), "the results screen the fight ends at is registered");
        loop.Shutdown();
    }
}
