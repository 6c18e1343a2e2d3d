/*
 * Measures profile loading, applying an account sync and account reads against one backend service
 * running inside the benchmark process. Setup builds everything in a temporary folder, then SignIn
 * gives each transport its own client and inbox on that service. Read turns the callback-based
 * Send into a blocking call, which the sign-in and both read benchmarks use. Cleanup takes it all
 * down, deleting the folder last.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Brackenfall.Backend.Host;
using Brackenfall.Backend.Protocol;
using Brackenfall.Backend.Service;
using Brackenfall.Engine;
using Brackenfall.Game;
using Brackenfall.Game.Online;
using Brackenfall.Game.Online.Backend;

namespace Brackenfall.Bench;

/// <summary>
/// The account's costs: creating the profile manager over 200 profile files, applying one
/// account reply, and one account read from the real service in process and over WebSocket on
/// loopback (the two read benchmarks side by side give the transport's ratio).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class AccountBenchmarks
{
    private string _data = "";
    private EngineLoop _loop = null!;
    /// <summary>
    /// One real reply captured in Setup and applied again on each call of ApplyAccountSync, so that
    /// benchmark includes no service or transport time.
    /// </summary>
    private BackendReply _sync = null!;
    private PlayerProfileManager _manager = null!;
    private BackendService _service = null!;
    private BackendWebHost _host = null!;
    private (BackendClient Client, MainThreadInbox Inbox) _inProcess, _webSocket;

    [GlobalSetup]
    public void Setup()
    {
        _data = Path.Combine(Path.GetTempPath(), "bf-bench-account-" + Guid.NewGuid().ToString("N"));
        var folder = Path.Combine(_data, PlayerProfileManager.ProfileSubfolder);
        Directory.CreateDirectory(folder);
        for (int i = 0; i < 200; i++)
        {
            // Twelve random bytes give a 24-digit lower-case hex id, used both as the file name
            // and inside the profile line.
            string id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
            File.WriteAllText(Path.Combine(folder, id + ".bfp"), new BF_PlayerProfile_Single(id, "Player " + i, "c01_01.png").ToLine() + "\n");
        }
        _loop = TestLoop.Open(dataDirectory: _data);
        var characters = JsonNode.Parse(File.ReadAllText(Path.Combine(Repository.Content, "backend", "catalogue", "characters.json")))!["Characters"]!.AsArray();
        GameServicesManagerModel.SetupUnlockTables(characters);
        GameServicesManagerModel.PlayerSetup("0123456789abcdef01234567", "Bench");
        _manager = new SceneObject("Profiles").AddComponent<PlayerProfileManager>();

        _service = BackendService.Start(new BackendOptions
        {
            DatabasePath = Path.Combine(_data, "backend.db"),
            SeedDirectory = Path.Combine(Repository.Content, "backend"),
        });
        // Port 0 lets the system pick a free port, so the WebSocket client has to take its address
        // from the started host.
        _host = BackendWebHost.StartAsync(_service, new IPEndPoint(IPAddress.Loopback, 0), null).GetAwaiter().GetResult();
        _inProcess = SignIn(_service.Connect());
        _webSocket = SignIn(WebSocketTransport.ConnectAsync(_host.WebSocketAddress).GetAwaiter().GetResult());
        var reply = Read(_inProcess, "log_event", "Sync_Account_Details");
        _sync = BackendReply.FromFrame(reply);
    }

    /// <summary>
    /// Hello goes first, then auth.device with a new device id and a random 32-byte secret, so the
    /// two clients sign in as different devices.
    /// </summary>
    private (BackendClient, MainThreadInbox) SignIn(IFrameChannel channel)
    {
        var inbox = new MainThreadInbox();
        var client = new BackendClient(channel, inbox);
        client.HelloAsync(new HelloFrame(GameVersion.Protocol, GameVersion.Client, 1, "PC", "desktop", "en")).GetAwaiter().GetResult();
        var device = new BackendData().Set("device_id", Guid.NewGuid().ToString())
            .Set("device_secret", Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))).Set("device_kind", "desktop");
        Read((client, inbox), "auth.device", null, device);
        return (client, inbox);
    }

    private static ReplyFrame Read((BackendClient Client, MainThreadInbox Inbox) c, string op, string? code, BackendData? attrs = null)
    {
        ReplyFrame? reply = null;
        c.Client.Send(op, code, attrs ?? new BackendData(), r => reply = r);
        // The callback sets the local variable. Each round waits for the client to go idle and
        // then pumps the inbox on this thread, until the callback has run.
        while (reply == null)
        {
            c.Client.WhenIdleAsync().GetAwaiter().GetResult();
            c.Inbox.Pump();
        }
        return reply;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Clients close before the host and the service they talk to. The folder goes last because
        // it holds the service's database, and an IOException there is ignored so that a leftover
        // folder does not fail the run.
        _inProcess.Client.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _webSocket.Client.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _loop.Shutdown();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>The profile manager's creation step: the 200 profile files loaded into an empty cache.</summary>
    [Benchmark]
    public int LoadProfileFiles()
    {
        // Without this, each call after the first would start with the profiles the previous one
        // loaded.
        CommonState.Current.Profiles.Clear();
        _manager.SetupPlayerProfiles();
        return PlayerProfileManager._record_players.Count;
    }

    [Benchmark]
    public void ApplyAccountSync() => GameServicesManagerModel.ProcessAccountDetailsResponse(_sync);

    /// <summary>
    /// As the baseline, this row reads 1.00 in the ratio column and the other rows are divided by
    /// it.
    /// </summary>
    [Benchmark(Baseline = true)]
    public ReplyFrame AccountReadInProcess() => Read(_inProcess, "account.details", null);

    [Benchmark]
    public ReplyFrame AccountReadOverWebSocket() => Read(_webSocket, "account.details", null);
}
