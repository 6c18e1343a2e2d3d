/*
 * Runs the game's client component and its counter events against a real service that every test
 * starts afresh in process. The private Game fixture signs a client in, opens an engine loop and
 * points GameServicesManagerModel at that client; tests then call the component's static methods
 * and drive frames with RunUntilAsync until a reply has taken effect. A test that uses Game must
 * make its loop current before touching the component. Counter tests drain the service before they
 * read event_counters with SQL, and CounterAmountTests skips the engine and sends its events
 * straight through TestClient.
 */
using Brackenfall.Backend.Protocol;
using Brackenfall.Engine;
using Brackenfall.Game.Online;
using Brackenfall.Game.Online.Localisation;

namespace Brackenfall.Backend.Tests;

/// <summary>The backend client component's requests against the real service (in-process, as the game embeds it).</summary>
public sealed class ClientCoreScenarioTests
{
    private sealed class Game : IAsyncDisposable
    {
        public required BackendWorld World { get; init; }
        public required TestClient Client { get; init; }
        public required EngineLoop Loop { get; init; }
        public required string Data { get; init; }

        /// <summary>
        /// The order matters: the world supplies the directory and the client, and the loop must be
        /// open before the component is added and the signed-in client assigned to Backend. The
        /// device data lives inside the world's directory, so it is removed together with the
        /// world.
        /// </summary>
        public static async Task<Game> StartAsync()
        {
            var world = await BackendWorld.StartAsync(Transport.InProcess);
            var client = await world.ClientAsync();
            Assert.False((await client.SignInAsync()).Error);
            var data = Path.Combine(world.Directory, "device");
            var loop = TestLoop.Open(dataDirectory: data);
            new SceneObject("Services").AddComponent<GameServicesManagerModel>();
            GameServicesManagerModel.Backend = client.Client;
            return new Game { World = world, Client = client, Loop = loop, Data = data };
        }

        /// <summary>Runs frames, pumping replies, until the condition holds.</summary>
        public async Task RunUntilAsync(Func<bool> condition)
        {
            // The condition is tested before the deadline, so one that already holds returns
            // without running a frame. Otherwise each pass waits about 5 ms, delivers queued
            // replies and then steps the loop by a fixed 0.1, which lets the component act on a
            // reply in the same pass.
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
            // The loop shuts down first because disposing the world closes the client that the
            // component uses and deletes the directory holding the loop's data.
            Loop.Shutdown();
            await World.DisposeAsync();
        }
    }

    [Fact]
    public async Task The_localisation_sync_fetches_the_table_then_finds_it_up_to_date()
    {
        await using var game = await Game.StartAsync();
        game.Loop.MakeCurrent(); // the loop made inside the async start does not flow back here

        GameServicesManagerModel.CatchLocalization(false);
        await game.RunUntilAsync(() => GameServicesManagerModel._localization_available);
        var version = GameServicesManagerModel._localization!.GetString("Version");
        Assert.False(string.IsNullOrEmpty(version));
        Assert.NotNull(LocalisationCache.LoadDeviceCopy(game.Data));

        // Clearing the flag makes the second wait depend on the second sync; left true,
        // RunUntilAsync would return at once and the version comparison would prove nothing.
        GameServicesManagerModel._localization_available = false;
        GameServicesManagerModel.CatchLocalization(false);
        await game.RunUntilAsync(() => GameServicesManagerModel._localization_available);
        Assert.Equal(version, GameServicesManagerModel._localization!.GetString("Version"));
    }

    [Fact]
    public async Task Buffered_counters_reach_the_store_once_each()
    {
        await using var game = await Game.StartAsync();
        game.Loop.MakeCurrent(); // the loop made inside the async start does not flow back here
        // All six calls share code and arguments and differ only in amount, so they must end up in
        // a single stored counter.
        for (int i = 0; i < 5; i++) GameServicesManagerModel.LogEventInGame("in_game_combo", 5, "BF_Rank", "_c01");
        GameServicesManagerModel.LogEventInGame("in_game_combo", 6, "BF_Rank", "_c01");
        bool acknowledged = false;
        // The handler is attached before the flush so that the acknowledgement cannot arrive
        // unheard.
        GameServicesManagerModel.CountersAcknowledged += () => acknowledged = true;

        GameServicesManagerModel.LogBuffedEvents();
        await game.RunUntilAsync(() => acknowledged);

        Assert.Empty(GameServicesManagerModel.event_buffer);
        // An empty buffer shows only the client's side, so the service is drained before its table
        // is read. The query joins all rows with semicolons, so a counter split over two rows, or
        // a stray one, would fail the comparison too.
        await game.World.Service.DrainAsync();
        // The service adds up a counter's events and amounts: 5 × 5 + 1 × 6.
        Assert.Equal("in_game_combo,BF_Rank,_c01,6,31", await game.World.ScalarAsync<string>(
            "SELECT group_concat(code || ',' || args || ',' || args_2 || ',' || events || ',' || total, ';') FROM event_counters"));
    }

    [Fact]
    public async Task A_plain_counter_is_counted_and_a_bad_code_is_refused()
    {
        await using var game = await Game.StartAsync();
        game.Loop.MakeCurrent(); // the loop made inside the async start does not flow back here

        GameServicesManagerModel.LogEvent("select_content");
        BackendReply? refused = null;
        // The space and the exclamation mark make this code invalid. The refusal still reaches the
        // callback as an ordinary reply, which is what ends the wait below.
        new LogEventRequest().SetEventKey("BF_Event_Count").SetEventAttribute("Event_code", "Bad Code!").SetDurable(true).Send(r => refused = r);
        await game.RunUntilAsync(() => refused != null);
        // The callback covers only the refused request, so this waits for the client's other
        // traffic, the plain counter included, before the store is checked.
        await game.Client.Client.WhenIdleAsync();

        Assert.Equal(ErrorCodes.InvalidAttribute, refused!.Errors.GetString("code"));
        await game.World.Service.DrainAsync();
        Assert.Equal(1, await game.World.ScalarAsync<long>("SELECT events FROM event_counters WHERE code = 'select_content'"));
    }
}

/// <summary>The service's counter arithmetic at the edges of its amounts.</summary>
public sealed class CounterAmountTests
{
    /// <summary>
    /// The batch counts as that many events and multiplies the amount. Three times
    /// 638,000,000,000,000,000 is 1,914,000,000,000,000,000 and still fits a long. Two halves of
    /// long.MaxValue, rounded down, come to one below it, so adding 5 would overflow and the total
    /// stays at the maximum. A batch of 100 passes the limit within one event, while a zero amount
    /// still counts 100 events.
    /// </summary>
    public static TheoryData<long[], int, string> Amounts => new()
    {
        // amounts sent (batch 1 each, or the batch given), batch, events and total stored
        { [638_000_000_000_000_000], 1, "1,638000000000000000" },
        { [638_000_000_000_000_000, 638_000_000_000_000_000, 638_000_000_000_000_000], 1, "3,1914000000000000000" },
        { [long.MaxValue / 2, long.MaxValue / 2, 5], 1, $"3,{long.MaxValue}" },
        { [638_000_000_000_000_000], 100, $"100,{long.MaxValue}" },
        { [0], 100, "100,0" },
    };

    [Theory]
    [MemberData(nameof(Amounts))]
    public async Task Time_stamp_amounts_are_counted_and_a_total_stops_at_the_largest_number(long[] amounts, int batch, string stored)
    {
        await using var world = await BackendWorld.StartAsync(Transport.InProcess);
        var client = await world.ClientAsync();
        Assert.False((await client.SignInAsync()).Error);

        // Each reply is awaited and checked before the next amount goes out, so reaching the limit
        // must not turn into an error for the sender.
        foreach (var amount in amounts)
        {
            var reply = await client.EventAsync("BF_Event_Count", new BackendData()
                .Set("Event_code", "start_practice").Set("Event_amount", amount).Set("Event_batch", batch), durable: true);
            Assert.False(reply.Error, reply.Errors.ToJson());
        }

        await world.Service.DrainAsync();
        Assert.Equal(stored, await world.ScalarAsync<string>("SELECT events || ',' || total FROM event_counters WHERE code = 'start_practice'"));
    }

    [Fact]
    public async Task A_negative_amount_is_refused()
    {
        await using var world = await BackendWorld.StartAsync(Transport.InProcess);
        var client = await world.ClientAsync();
        Assert.False((await client.SignInAsync()).Error);

        var reply = await client.EventAsync("BF_Event_Count", new BackendData().Set("Event_code", "start_practice").Set("Event_amount", -1L));

        Assert.Equal(ErrorCodes.InvalidAttribute, reply.ErrorCode);
    }
}
