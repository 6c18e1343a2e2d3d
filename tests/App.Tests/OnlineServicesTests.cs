/*
 * Drives the online start-up, the event counters, the device credential and the texts through a
 * real engine loop. A typical test opens a loop on its own data folder, calls OnlineServices.Start
 * and steps frames through Settle until the connection has succeeded or failed. It then sends
 * counters, waits for their acknowledgement, shuts the loop down and reads the embedded service's
 * SQLite file with Query. Much of the state checked sits in static members of
 * GameServicesManagerModel and not in the loop. The remaining tests call the address parser and
 * the credential store directly.
 */
using Brackenfall.Game;
using Brackenfall.Engine;
using Brackenfall.Game.Fight.Hud;
using Brackenfall.Game.Match;
using Brackenfall.Game.Online;
using Brackenfall.Game.Localisation;
using Brackenfall.Lockstep;
using Microsoft.Data.Sqlite;

namespace Brackenfall.App.Tests;

/// <summary>
/// The window's online start-up without a window: the same <see cref="OnlineServices.Start"/> the
/// window's set-up calls, on a temporary data folder and the repository's content.
/// </summary>
public sealed class OnlineServicesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets a folder of its own, while
    /// two loops within one test share it and act as two starts on one device.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "brackenfall-online-start", Guid.NewGuid().ToString("N"));

    private string Data => Path.Combine(_root, "data");

    private static string Content => Repository.Content;

    /// <summary>
    /// Pooled SQLite connections keep the database file open, which can block the deletion, so the
    /// pools are cleared first.
    /// </summary>
    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private EngineLoop NewLoop(string? content = null) => TestLoop.Open(content ?? Content, dataDirectory: Data);

    /// <summary>Runs frames (as the window would, a little real time apart) until the condition holds.</summary>
    private static void RunUntil(EngineLoop loop, Func<bool> condition)
    {
        // The limit is 30 seconds of real time, whatever the frames add up to. The condition is
        // checked before the first frame, so one that already holds runs none, and the short sleep
        // gives work outside the loop time to proceed.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition never held");
            Thread.Sleep(5);
            loop.Step(0.1f);
        }
    }

    /// <summary>
    /// Returns true for a connection and false for a failure, never null, because RunUntil ends
    /// only on a value or a failed assertion. It subscribes after the start-up call, so it relies
    /// on the outcome being raised in a later frame; one raised earlier would be missed and run
    /// into the time limit.
    /// </summary>
    private static bool? Settle(EngineLoop loop)
    {
        bool? settled = null;
        GameServicesManagerModel.ConnectionSettled += ok => settled = ok;
        RunUntil(loop, () => settled != null);
        return settled;
    }

    [Fact]
    public void A_fights_counters_reach_the_embedded_services_store_and_the_device_keeps_its_player()
    {
        string? player;
        using (var log = Log.Capture())
        {
            using var loop = NewLoop();
            OnlineServices.Start(loop);
            Assert.True(Settle(loop), string.Join("\n", log.Entries.Select(e => e.Message)));
            player = GameServicesManagerModel.SignedInPlayerId;
            Assert.False(string.IsNullOrEmpty(player));

            // What a practice fight and a ranked fight's combos send: the plain counter at once, the
            // combos buffered through the fight's end-of-fight services (which the start-up gives
            // the loop's fights) and flushed back in the mode-select screen.
            GameServicesManagerModel.LogEvent("start_practice", DateTime.UtcNow.Ticks, "", "");
            loop.State.Get<CommonState>().MatchMode = BFMT_MatchMode.BF_Rank;
            var hud = new SceneObject("HUD").AddComponent<FightUIModel>();
            Assert.IsType<OnlineFightEndServices>(hud.Services);
            Assert.True(hud.Services.HasBackendClient);
            for (int i = 0; i < 3; i++) hud.Services.LogEventInGame("in_game_combo", 5, "BF_Rank", "_c01", false);
            // The handler is attached before the flush so that the acknowledgement cannot slip
            // past it.
            bool acknowledged = false;
            GameServicesManagerModel.CountersAcknowledged += () => acknowledged = true;
            GameServicesManagerModel.LogBuffedEvents();
            RunUntil(loop, () => acknowledged);
            Assert.Empty(GameServicesManagerModel.event_buffer);
            loop.Shutdown(); // closes the connection and the embedded service

            // The device credential is never written to the log.
            var secret = File.ReadAllText(DeviceCredential.PathIn(Data));
            var stored = System.Text.Json.JsonDocument.Parse(secret).RootElement.GetProperty("device_secret").GetString()!;
            Assert.DoesNotContain(log.Entries, e => e.Message.Contains(stored, StringComparison.Ordinal));
        }

        // Three combos of 5 each make 3 events and a total of 15. The total of start_practice is
        // blanked because its value was the clock's ticks, which differ on each run.
        Assert.Equal(["in_game_combo|BF_Rank|_c01|3|15", "start_practice|||1|"],
            Query("SELECT code || '|' || args || '|' || args_2 || '|' || events || '|' || CASE WHEN code = 'start_practice' THEN '' ELSE total END FROM event_counters ORDER BY code"));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(DeviceCredential.PathIn(Data)));

        // The next start signs the same device in as the same player.
        using var again = NewLoop();
        OnlineServices.Start(again);
        Assert.True(Settle(again));
        Assert.Equal(player, GameServicesManagerModel.SignedInPlayerId);
        again.Shutdown();
    }

    [Fact]
    public void A_practice_fight_of_the_window_sends_its_counters_to_the_embedded_store_when_it_is_quit()
    {
        // The loop is closed before the store is queried, so the rows read are those left on disk
        // after shutdown.
        using (var loop = NewLoop())
        {
            OnlineServices.Start(loop);
            Assert.True(Settle(loop));
            Program.OpenFirstScene(loop, wait: true, mode: Brackenfall.Sim.BFE_Enum_GameMode.Training);
            RunUntil(loop, () => loop.SceneRegistry.FindFirst<FightPausePanel>() != null);
            Assert.Equal(BFMT_MatchMode.BF_Practice, loop.State.Get<CommonState>().MatchMode);
            loop.Step(0.1f);
            bool acknowledged = false;
            GameServicesManagerModel.CountersAcknowledged += () => acknowledged = true;

            // Quitting goes through the panel's own button, so the end counter has to come from
            // the game's quit path; the test logs neither counter itself.
            var pause = loop.SceneRegistry.FindFirst<FightPausePanel>()!;
            pause.Open();
            pause.QuitButton!.Click();
            RunUntil(loop, () => acknowledged);
            loop.Shutdown();
        }

        Assert.Equal(["end_practise|1", "start_practice|1"], Query("SELECT code || '|' || events FROM event_counters ORDER BY code"));
    }

    /// <summary>
    /// The counts take 100, one more than that, and a larger number that is no multiple of it, so a
    /// lost or doubled remainder would show in the sums.
    /// </summary>
    [Theory]
    [InlineData(250)]
    [InlineData(100)]
    [InlineData(101)]
    public void A_counter_repeated_past_the_services_batch_limit_arrives_whole(int repeats)
    {
        using (var loop = NewLoop())
        {
            OnlineServices.Start(loop);
            Assert.True(Settle(loop));
            loop.State.Get<CommonState>().MatchMode = BFMT_MatchMode.BF_Rank;
            for (int i = 0; i < repeats; i++) GameServicesManagerModel.LogEventInGame("in_game_tech", 2, "BF_Rank", "_c01", false);
            bool acknowledged = false;
            GameServicesManagerModel.CountersAcknowledged += () => acknowledged = true;
            GameServicesManagerModel.LogBuffedEvents();
            // The flag turns true at the first acknowledgement, when further batches may still be
            // waiting, so the buffer must be empty as well.
            RunUntil(loop, () => acknowledged && GameServicesManagerModel.event_buffer.Count == 0);
            loop.Shutdown();
        }

        // Each event is worth 2, so 250 repeats must be stored as "250|500".
        Assert.Equal([$"{repeats}|{repeats * 2}"], Query("SELECT events || '|' || total FROM event_counters WHERE code = 'in_game_tech'"));
    }

    [Fact]
    public void With_a_damaged_credential_and_outbox_the_next_start_signs_in_as_the_same_player()
    {
        string? player;
        using (var first = NewLoop())
        {
            OnlineServices.Start(first);
            Assert.True(Settle(first));
            player = GameServicesManagerModel.SignedInPlayerId;
            first.Shutdown();
        }
        Assert.False(string.IsNullOrEmpty(player));
        var credential = DeviceCredential.PathIn(Data);
        var text = File.ReadAllText(credential);
        // The same key twice and a lone surrogate: what a damaged disk leaves in either file.
        File.WriteAllText(credential, text.Replace("\"device_id\"", "\"device_id\": \"\\ud800\", \"device_id\"", StringComparison.Ordinal));
        File.AppendAllText(Path.Combine(Data, BackendConnection.OutboxFile), "{\"key\":\"k\\udc00\",\"op\":\"log_event\"}\n");
        // Capture begins after the first start, so only warnings from the start on the damaged
        // files are counted below.
        using var log = Log.Capture();

        using var again = NewLoop();
        OnlineServices.Start(again);

        Assert.True(Settle(again), string.Join("\n", log.Entries.Select(e => e.Message)));
        Assert.Equal(player, GameServicesManagerModel.SignedInPlayerId);
        // The count covers both phrases together; the two ".bad" files checked next show that the
        // credential and the outbox were each set aside.
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warning && (e.Message.Contains("device credential", StringComparison.Ordinal) || e.Message.Contains("durable outbox", StringComparison.Ordinal))));
        Assert.True(File.Exists(credential + ".bad"));
        Assert.True(File.Exists(Path.Combine(Data, BackendConnection.OutboxFile + ".bad")));
        again.Shutdown();
    }

    /// <summary>
    /// Expects a query with one text column, which is why callers join their columns with ||. A
    /// NULL in such a join makes the whole row NULL, and GetString would throw on it. The
    /// connection is read-only and unpooled, so it changes nothing and lets go of the file on
    /// return.
    /// </summary>
    private List<string> Query(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(Data, Backend.Service.EmbeddedBackend.DatabaseFile)};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<string>();
        while (reader.Read()) rows.Add(reader.GetString(0));
        return rows;
    }

    public static TheoryData<string, string?> Failures => new()
    {
        // how the backend fails, the server address given (null: the embedded one)
        { "no backend seed in the content", null },
        { "no server listening", "ws://127.0.0.1:1/v1/ws" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_backend_that_cannot_start_is_one_line_and_the_window_goes_on_offline_on_the_shipped_texts(string failure, string? server)
    {
        // This content folder holds a single text file and no backend seed, which is what makes
        // the embedded case fail. The other case fails because nothing is expected to listen at
        // its address.
        var content = Path.Combine(_root, "content");
        var shipped = Path.Combine(content, "backend", "localisation");
        Directory.CreateDirectory(shipped);
        File.WriteAllText(Path.Combine(shipped, "en.json"), """{ "Loading_Text": "Loading..." }""");
        using var log = Log.Capture();
        using var loop = NewLoop(content);

        OnlineServices.Start(loop, server == null ? null : OnlineServices.ParseServer(server, out _));
        // The scene is opened before the connection has settled, so a failing backend must not
        // hold up the fight.
        Program.OpenFirstScene(loop, wait: true);
        Assert.False(Settle(loop), failure);

        Assert.True(GameServicesManagerModel.offline_mode);
        // Exactly one entry at warning level or above may carry this prefix, so a failure reported
        // twice also fails the test.
        Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning && e.Message.StartsWith("backend unavailable", StringComparison.Ordinal));
        // The fight opens all the same, on its own frames: the failure may settle before it has loaded.
        RunUntil(loop, () => loop.SceneRegistry.IsLoaded(Game.Fight.FightScene.Name));
        loop.Shutdown();
    }

    [Fact]
    public void The_start_up_screens_show_the_table_texts_in_the_preferred_language_and_follow_a_change()
    {
        using var loop = NewLoop(Path.Combine(_root, "no-roster"));
        Directory.CreateDirectory(Path.Combine(_root, "no-roster"));
        loop.Preferences.SetString(PlayerProfileManager.PreferedLanguageKey, "en");
        // The table comes from the repository's shipped copy, as a window without a roster would find it.
        PlayerProfileManager.SetupLanaguage();
        // The offline texts and the offline flag are put in place before CatchLocalization, so
        // that the forced offline path has a table to take.
        EngineLoop.Current.State.Get<CommonState>().OfflineLocalizationDetails = LocalisationCache.LoadShippedCopy(Content);
        EngineLoop.Current.State.Get<OnlineState>().offline_mode = true;
        GameServicesManagerModel.CatchLocalization(force_offline: true);
        StartScene.Register(loop);
        loop.Step(0.1f);

        // Collects the labels of all loaded scenes afresh on each call, so the second call sees
        // the texts as they are after the language change.
        string[] Texts() => loop.SceneRegistry.AllScenes.SelectMany(s => s.RootObjects).SelectMany(o => o.GetComponentsInChildren<TextLabel>()).Select(l => l.Text).ToArray();
        Assert.Equal(["BRACKENFALL", "The fight is not built yet"], Texts());

        var profiles = new SceneObject("Profiles").AddComponent<PlayerProfileManager>();
        // No frame is stepped between this call and the next check, so the labels must change
        // within the call itself.
        profiles.LanguageSelector_SetLanguage(PlayerProfileManager.SimplifiedChinese);

        Assert.Equal(["BRACKENFALL", "战斗尚未完成"], Texts());
        Assert.Equal(PlayerProfileManager.SimplifiedChinese, loop.Preferences.GetString(PlayerProfileManager.PreferedLanguageKey));
        loop.Shutdown();
    }

    /// <summary>
    /// An http or https address becomes ws or wss with the path /v1/ws, while a websocket address
    /// keeps its own path. Other schemes, user details, a query, a missing scheme and an empty
    /// string are refused.
    /// </summary>
    public static TheoryData<string, string?> Servers => new()
    {
        // as given, as used (null: refused)
        { "http://127.0.0.1:7350/", "ws://127.0.0.1:7350/v1/ws" },
        { "https://play.example:7350", "wss://play.example:7350/v1/ws" },
        { "ws://127.0.0.1:7350/v1/ws", "ws://127.0.0.1:7350/v1/ws" },
        { "wss://play.example/custom/path", "wss://play.example/custom/path" },
        { "ftp://play.example/", null },
        { "ws://user:secret@play.example/", null },
        { "ws://play.example/v1/ws?token=abc", null },
        { "play.example:7350", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(Servers))]
    public void The_server_option_takes_the_servers_printed_address_or_its_websocket_one(string given, string? used)
    {
        var uri = OnlineServices.ParseServer(given, out var problem);
        Assert.Equal(used, uri?.ToString());
        // A problem text is given exactly when the address is refused. It must not repeat the
        // password, which is "secret" in the case with user details.
        Assert.Equal(used == null, problem != null);
        if (problem != null) Assert.DoesNotContain("secret", problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_damaged_device_credential_is_set_aside_and_a_new_one_made()
    {
        // No loop is opened here, so the test makes the data folder itself before writing the
        // cut-off JSON into it.
        Directory.CreateDirectory(Data);
        var path = DeviceCredential.PathIn(Data);
        File.WriteAllText(path, "{ \"device_id\": \"x\" ");
        using var log = Log.Capture();

        var made = DeviceCredential.LoadOrCreate(Data);

        Assert.Equal("{ \"device_id\": \"x\" ", File.ReadAllText(path + ".bad"));
        Assert.True(log.Contains(LogLevel.Warning, "set aside"));
        // A second load must give the same secret, which shows that the new credential was written
        // to disk and not only returned.
        Assert.Equal(made.Secret, DeviceCredential.LoadOrCreate(Data).Secret);
        Assert.True(made.Secret.Length >= 32);
        // ToString must leave the secret out, so that printing the object cannot reveal it.
        Assert.DoesNotContain(made.Secret, made.ToString(), StringComparison.Ordinal);
    }
}
