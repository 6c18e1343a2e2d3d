using Brackenfall.Backend.Protocol;
using Brackenfall.Engine;
using Brackenfall.Game.Online;
using Brackenfall.Game;

namespace Brackenfall.Backend.Tests.Counters;

/// <summary>The game's buffered and plain counters against the real service.</summary>
public sealed class CounterScenarioTests
{
    [Fact]
    public async Task Buffered_counters_reach_the_store_once_each()
    {
        await using var game = await ClientGame.StartAsync();
        game.Loop.MakeCurrent(); // the loop made inside the async start does not flow back here
        for (int i = 0; i < 5; i++) GameServicesManagerModel.LogEventInGame("in_game_combo", 5, "BF_Rank", "_c01");
        GameServicesManagerModel.LogEventInGame("in_game_combo", 6, "BF_Rank", "_c01");
        bool acknowledged = false;
        GameServicesManagerModel.CountersAcknowledged += () => acknowledged = true;

        GameServicesManagerModel.LogBuffedEvents();
        await game.RunUntilAsync(() => acknowledged);

        Assert.Empty(GameServicesManagerModel.event_buffer);
        await game.World.Service.DrainAsync();
        // The service adds up a counter's events and amounts: 5 × 5 + 1 × 6.
        Assert.Equal(["in_game_combo,BF_Rank,_c01,6,31"], await game.World.QueryAsync(
            "SELECT code || ',' || args || ',' || args_2 || ',' || events || ',' || total FROM event_counters", r => r.GetString(0)));
    }

    [Fact]
    public async Task A_plain_counter_is_counted_and_a_bad_code_is_refused()
    {
        await using var game = await ClientGame.StartAsync();
        game.Loop.MakeCurrent(); // the loop made inside the async start does not flow back here

        GameServicesManagerModel.LogEvent("select_content");
        BackendReply? refused = null;
        new LogEventRequest().SetEventKey("BF_Event_Count").SetEventAttribute("Event_code", "Bad Code!").SetDurable(true).Send(r => refused = r);
        await game.RunUntilAsync(() => refused != null);
        await game.Client.Client.WhenIdleAsync();

        Assert.Equal(ErrorCodes.InvalidAttribute, refused!.Errors.GetString("code"));
        await game.World.Service.DrainAsync();
        Assert.Equal(1, await game.World.ScalarAsync<long>("SELECT events FROM event_counters WHERE code = 'select_content'"));
    }
}
