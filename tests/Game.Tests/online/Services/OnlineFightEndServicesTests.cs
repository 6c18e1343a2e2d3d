/*
 * Checks two duties of OnlineFightEndServices: hiding the client's loading screen after a delay,
 * and answering requests that are not served.
 */
using Brackenfall.Engine;
using Brackenfall.Game.Online;

namespace Brackenfall.Game.Tests.Online.Services;

public sealed class OnlineFightEndServicesTests
{
    [Fact]
    public void Uncovering_the_fight_hides_the_loading_screen_half_a_second_later()
    {
        using var world = new OnlineLoop();
        var client = new SceneObject("Services").AddComponent<GameServicesManagerModel>();
        var loading = new SceneObject("Loading");
        client.LoadingScreen = loading;

        new OnlineFightEndServices().Uncover();
        // Three frames reach 0.3 s, short of the half second; three more reach 0.6 s and pass it.
        world.Step(3, delta: 0.1f);
        Assert.True(loading.ActiveSelf);
        world.Step(3, delta: 0.1f);
        Assert.False(loading.ActiveSelf);
    }

    [Fact]
    public void A_request_the_service_does_not_serve_is_logged_once_and_its_caller_goes_on()
    {
        using var world = new OnlineLoop();
        using var log = Log.Capture();
        var services = new OnlineFightEndServices();
        int answered = 0;

        for (int i = 0; i < 3; i++)
        {
            services.ArcadeFinish(100);
            services.MatchRageQuit("group", "match", durable: true, () => answered++);
        }

        // Six calls of two kinds give two warnings, one per kind, yet the callback runs in all
        // three rounds, so a waiting caller is never stuck.
        Assert.Equal(3, answered);
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("not served", StringComparison.Ordinal)));
    }
}
