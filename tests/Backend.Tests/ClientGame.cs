using Brackenfall.Backend.Protocol;
using Brackenfall.Engine;
using Brackenfall.Game.Online;

namespace Brackenfall.Backend.Tests;

/// <summary>
/// The game's backend client component on an engine loop of its own, signed in to a real
/// embedded service (in-process, as the game embeds it).
/// </summary>
public sealed class ClientGame : IAsyncDisposable
{
    public required BackendWorld World { get; init; }
    public required TestClient Client { get; init; }
    public required EngineLoop Loop { get; init; }
    public required string Data { get; init; }

    public static async Task<ClientGame> StartAsync(Transport transport = Transport.InProcess)
    {
        var world = await BackendWorld.StartAsync(transport);
        var client = await world.ClientAsync();
        Assert.False((await client.SignInAsync()).Error);
        var data = Path.Combine(world.Directory, "device");
        var loop = TestLoop.Open(dataDirectory: data);
        new SceneObject("Services").AddComponent<GameServicesManagerModel>();
        loop.State.Get<OnlineState>().backend = client.Client;
        loop.State.Get<OnlineState>().signed_in_player_id = client.PlayerId;
        return new ClientGame { World = world, Client = client, Loop = loop, Data = data };
    }

    /// <summary>Runs frames, pumping replies, until the condition holds.</summary>
    public async Task RunUntilAsync(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the condition never held");
            await Task.Delay(5);
            Client.Inbox.Pump();
            Loop.Step(0.1f);
        }
    }

    public async ValueTask DisposeAsync()
    {
        Loop.Shutdown();
        await World.DisposeAsync();
    }
}
