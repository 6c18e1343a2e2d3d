using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using Brackenfall.Backend.Host;
using Brackenfall.Backend.Protocol;
using Brackenfall.Backend.Service;
using Brackenfall.Backend.Service.Security;
using Brackenfall.Backend.Service.Storage;
using Brackenfall.Game.Online.Backend;
using Microsoft.Extensions.Logging;

namespace Brackenfall.Backend.Tests;

public enum Transport { InProcess, WebSocket }

public sealed class FakeClock(long start = 1_767_600_000_000) : IClock
{
    private long _now = start;

    public long NowMs => Interlocked.Read(ref _now);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _now, (long)by.TotalMilliseconds);
}

/// <summary>Every log line the service writes, formatted, from debug level up.</summary>
public sealed class LogCapture : ILoggerProvider, ILoggerFactory
{
    private readonly ConcurrentQueue<string> _lines = new();

    public IReadOnlyCollection<string> Lines => _lines;

    public string Text => string.Join("\n", _lines);

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void AddProvider(ILoggerProvider provider) { }

    public void Dispose() { }

    private sealed class Logger(LogCapture capture, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            capture._lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}

/// <summary>
/// The real service on a temporary SQLite file and the test seed, with a fake clock, reached by
/// real clients over the in-process transport or over WebSocket through Kestrel on loopback.
/// </summary>
public sealed class BackendWorld : IAsyncDisposable
{
    public static readonly byte[] ExternalKey = RandomNumberGenerator.GetBytes(32);

    public static string FixtureSeed => Path.Combine(AppContext.BaseDirectory, "Fixtures", "seed");

    public static TheoryData<Transport> Transports => new(Transport.InProcess, Transport.WebSocket);

    private readonly List<TestClient> _clients = [];
    private string? _ownedDatabase;
    private BackendWebHost? _host;

    private BackendWorld(Transport transport, string directory, BackendService service, FakeClock clock, LogCapture logs,
        PostgresSettings? postgres, string? ownedDatabase)
    {
        Postgres = postgres;
        _ownedDatabase = ownedDatabase;
        Transport = transport;
        Directory = directory;
        Service = service;
        Clock = clock;
        Logs = logs;
    }

    public Transport Transport { get; }

    /// <summary>The PostgreSQL database of the world, when the suite runs on PostgreSQL.</summary>
    public PostgresSettings? Postgres { get; }
    public string Directory { get; }
    public BackendService Service { get; }
    public FakeClock Clock { get; }
    public LogCapture Logs { get; }

    /// <summary>The Kestrel host's address on the WebSocket transport; null in process.</summary>
    public Uri? HttpAddress => _host?.Address;
    public DevelopmentExternalValidator? External => Service.ExternalTokens as DevelopmentExternalValidator;

    /// <param name="storeScript">a SQL script (a dump of an older store) the store is built from before the service opens it</param>
    /// <param name="sameStoreAs">a world whose database this one shares: a second service instance over it (PostgreSQL only)</param>
    public static async Task<BackendWorld> StartAsync(Transport transport, bool externalPlatform = true, LogCapture? logs = null,
        string? storeScript = null, BackendWorld? sameStoreAs = null, params object[] handlers) =>
        await StartAsync(transport, new ServiceLimits(), externalPlatform, logs, storeScript, sameStoreAs, handlers);

    /// <param name="limits">the service's limits (queues, silence, per-address and sign-in)</param>
    public static Task<BackendWorld> StartAsync(Transport transport, ServiceLimits limits, bool externalPlatform = true, LogCapture? logs = null,
        string? storeScript = null, BackendWorld? sameStoreAs = null, params object[] handlers) =>
        StartAsync(transport, limits, externalPlatform, logs, storeScript, sameStoreAs, handlers, options => options);

    /// <param name="configure">changes to the service's options (switches such as translator edits)</param>
    public static Task<BackendWorld> StartAsync(Transport transport, Func<BackendOptions, BackendOptions> configure) =>
        StartAsync(transport, new ServiceLimits(), true, null, null, null, [], configure);

    private static async Task<BackendWorld> StartAsync(Transport transport, ServiceLimits limits, bool externalPlatform, LogCapture? logs,
        string? storeScript, BackendWorld? sameStoreAs, object[] handlers, Func<BackendOptions, BackendOptions> configure)
    {
        var directory = Path.Combine(Path.GetTempPath(), "bf-backend-" + Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(directory);
        string? owned = null;
        var postgres = sameStoreAs?.Postgres;
        if (postgres == null && TestStores.OnPostgres) postgres = TestStores.NewDatabase(out owned);
        if (storeScript != null)
        {
            if (postgres != null) TestStores.RunScript(postgres, storeScript);
            else BuildStore(Path.Combine(directory, "backend.db"), storeScript);
        }
        var clock = sameStoreAs?.Clock ?? new FakeClock();
        logs ??= new LogCapture();
        BackendService service;
        try
        {
            service = Start(directory, clock, logs, externalPlatform, postgres, limits, handlers, configure);
        }
        catch
        {
            if (owned != null) TestStores.DropDatabase(owned);
            throw;
        }
        var world = new BackendWorld(transport, directory, service, clock, logs, postgres, owned);
        if (transport == Transport.WebSocket)
            world._host = await BackendWebHost.StartAsync(service, new IPEndPoint(IPAddress.Loopback, 0), null, logs);
        return world;
    }

    private static BackendService Start(string directory, FakeClock clock, LogCapture logs, bool externalPlatform, PostgresSettings? postgres, ServiceLimits limits,
        object[] handlers, Func<BackendOptions, BackendOptions> configure) =>
        BackendService.Start(configure(new BackendOptions
        {
            Postgres = postgres,
            DatabasePath = Path.Combine(directory, "backend.db"),
            SeedDirectory = FixtureSeed,
            Clock = clock,
            Logging = logs,
            PasswordIterations = 1_000,
            ExternalTokens = externalPlatform ? new DevelopmentExternalValidator(ExternalKey, clock) : new DisabledExternalValidator(),
            ExtraHandlers = handlers,
            Limits = limits,
        }));

    private static void BuildStore(string path, string script)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = script;
        command.ExecuteNonQuery();
    }

    /// <summary>Makes <paramref name="other"/> (an instance over the same database) the one that drops it at the end.</summary>
    public void HandDatabaseTo(BackendWorld other) => (other._ownedDatabase, _ownedDatabase) = (_ownedDatabase, null);

    /// <summary>A raw frame channel to the service, for protocol-level cases.</summary>
    public async Task<IFrameChannel> OpenChannelAsync() =>
        _host == null ? Service.Connect() : await WebSocketTransport.ConnectAsync(_host.WebSocketAddress);

    /// <summary>A client that has said hello (not yet signed in). A device keeps its id, secret and outbox file across restarts.</summary>
    public async Task<TestClient> ClientAsync(TestDevice? device = null, long lastHandledSeq = 0)
    {
        device ??= new TestDevice(Directory);
        var inbox = new MainThreadInbox();
        var client = new BackendClient(await OpenChannelAsync(), inbox, new DurableOutbox(device.OutboxPath), lastHandledSeq);
        await client.HelloAsync(new HelloFrame(GameVersion.Protocol, GameVersion.Client, 7, "PC", "desktop", "en"));
        var test = new TestClient(client, inbox, device);
        _clients.Add(test);
        return test;
    }

    public Task<T?> ScalarAsync<T>(string sql, params (string, object?)[] parameters) =>
        Service.Loop.RunAsync(scope => scope.Scalar<T>(sql, parameters));

    public Task<List<T>> QueryAsync<T>(string sql, Func<System.Data.Common.DbDataReader, T> row, params (string, object?)[] parameters) =>
        Service.Loop.RunAsync(scope => scope.Store.Query(sql, row, parameters));

    public async ValueTask DisposeAsync()
    {
        foreach (var client in _clients) await client.Client.DisposeAsync();
        if (_host != null) await _host.DisposeAsync();
        await Service.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (_ownedDatabase != null) TestStores.DropDatabase(_ownedDatabase);
        try
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>What a device keeps across restarts: its id, its secret and its durable outbox file.</summary>
public sealed class TestDevice(string directory)
{
    public string Id { get; } = Guid.NewGuid().ToString();
    public string Secret { get; } = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
    public string OutboxPath => Path.Combine(directory, "outbox-" + Id + ".jsonl");

    public BackendData Fields(BackendData? more = null)
    {
        var data = more?.Clone() ?? new BackendData();
        return data.Set("device_id", Id).Set("device_secret", Secret).Set("device_kind", "desktop");
    }
}

public sealed class TestClient(BackendClient client, MainThreadInbox inbox, TestDevice device)
{
    public BackendClient Client => client;
    public MainThreadInbox Inbox => inbox;
    public TestDevice Device => device;
    public List<PushFrame> Pushes { get; } = [];
    public string? PlayerId { get; private set; }
    public string? SessionToken { get; private set; }

    private bool _listening;

    /// <summary>Sends a request, waits until its reply is in the inbox, pumps it and answers it.</summary>
    public async Task<ReplyFrame> CallAsync(string op, BackendData? attrs = null, string? code = null, bool durable = false)
    {
        Listen();
        ReplyFrame? reply = null;
        client.Send(op, code, attrs ?? new BackendData(), r => reply = r, durable);
        await client.WhenIdleAsync().WaitAsync(TimeSpan.FromSeconds(20));
        inbox.Pump();
        Assert.NotNull(reply);
        return reply!;
    }

    public Task<ReplyFrame> EventAsync(string code, BackendData? attrs = null, bool durable = false) =>
        CallAsync("log_event", attrs, code, durable);

    /// <summary>Signs in with the device (creating the player on first sight).</summary>
    public async Task<ReplyFrame> SignInAsync()
    {
        var reply = await CallAsync("auth.device", device.Fields(new BackendData().Set("display_name", "Tester")));
        Remember(reply);
        return reply;
    }

    public void Remember(ReplyFrame reply)
    {
        if (reply.Error) return;
        PlayerId = reply.Data.GetString("player_id");
        SessionToken = reply.Data.GetString("session_token") ?? SessionToken;
    }

    /// <summary>Pumps the inbox until the condition holds (pushes travel without a request to wait on).</summary>
    public async Task PumpUntilAsync(Func<bool> condition)
    {
        Listen();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the condition never held");
            await Task.Delay(5);
            inbox.Pump();
        }
    }

    private void Listen()
    {
        if (_listening) return;
        _listening = true;
        client.PushReceived += Pushes.Add;
    }
}
