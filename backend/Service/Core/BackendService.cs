using System.Collections.Concurrent;
using Brackenfall.Backend.Protocol;
using Brackenfall.Backend.Service.Dispatch;
using Brackenfall.Backend.Service.Seed;
using Brackenfall.Backend.Service.Security;
using Brackenfall.Backend.Service.Storage;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brackenfall.Backend.Service;

/// <summary>
/// The backend service: knows nothing of sockets, consumes and produces frames through
/// <see cref="IFrameChannel"/>s. Embedded in the game by default, or behind the network host.
/// </summary>
public sealed class BackendService : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, Connection> _live = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<Connection, Task> _connections = new();
    private readonly Dictionary<string, int> _perAddress = new(StringComparer.Ordinal);
    private readonly HashSet<string> _cappedAddresses = new(StringComparer.Ordinal);
    private readonly Lock _perAddressLock = new();
    private readonly Task _sweeper;
    private readonly ILogger _connectionLog;
    private long _queuedBytes;
    private readonly CancellationTokenSource _stop = new();
    private readonly BackendStore _store;
    private readonly ILoggerFactory _logging;

    private BackendService(BackendOptions options, BackendStore store, GameData data)
    {
        Options = options;
        Clock = options.Clock;
        _store = store;
        _logging = options.Logging;
        Data = data;
        Passwords = new PasswordHasher(options.PasswordIterations);
        var limits = options.Limits;
        Lockout = new LockoutTracker(Clock, limits.SignInFailuresBeforeLockout);
        SessionLimiter = new RateLimiter(Clock, limits.RequestsPerSecondPerSession, limits.RequestBurstPerSession);
        SignInLimiter = new RateLimiter(Clock, limits.SignInsPerMinutePerAddress / 60.0, limits.SignInBurstPerAddress);
        Loop = new CommandLoop(store, Clock, Deliver);
        Dispatcher = new Dispatcher(this, _logging.CreateLogger("Brackenfall.Backend.Requests"));
        foreach (var feature in options.Features) Dispatcher.Register(feature.Handlers());
        foreach (var module in options.ExtraHandlers) Dispatcher.Register(module);
        _connectionLog = _logging.CreateLogger("Brackenfall.Backend.Connections");
        _sweeper = Task.Run(SweepSilentAsync);
    }

    /// <summary>The address of in-process connections: the game's own, never capped.</summary>
    public const string EmbeddedAddress = "embedded";

    /// <summary>Opens the store, runs the migrations, loads and checks the seed and starts the loop.</summary>
    /// <exception cref="SeedException">the seed breaks a rule; the service does not start</exception>
    public static BackendService Start(BackendOptions options)
    {
        var data = SeedLoader.Load(options.SeedDirectory, options.PublicBase, options.RequireHttps);
        var store = BackendStore.OpenSqlite(options.DatabasePath);
        try
        {
            store.Migrate(options.Features.SelectMany(f => f.Migrations(store.Dialect)), options.Clock.NowMs);
        }
        catch
        {
            store.Dispose();
            throw;
        }
        return new BackendService(options, store, data);
    }

    public BackendOptions Options { get; }
    public IClock Clock { get; }
    public GameData Data { get; }
    public CommandLoop Loop { get; }
    public Dispatcher Dispatcher { get; }
    public PasswordHasher Passwords { get; }
    public LockoutTracker Lockout { get; }
    public RateLimiter SessionLimiter { get; }
    public RateLimiter SignInLimiter { get; }
    public IExternalTokenValidator ExternalTokens => Options.ExternalTokens;

    /// <summary>A new in-process connection: the client's end of a frame pipe.</summary>
    public IFrameChannel Connect(string remoteAddress = EmbeddedAddress)
    {
        var (client, server) = FramePipe.Create();
        Accept(server, remoteAddress);
        return client;
    }

    /// <summary>Serves one channel (an in-process pipe or a network socket) until it closes.</summary>
    public Task Accept(IFrameChannel channel, string remoteAddress)
    {
        if (!TryReserveAddress(remoteAddress)) return RefuseAsync(channel);
        var connection = new Connection(this, channel, remoteAddress, _connectionLog);
        // Listed before it runs, so a channel that closes at once is still forgotten (and its address released).
        _connections[connection] = Task.CompletedTask;
        var run = connection.RunAsync(_stop.Token);
        _connections.TryUpdate(connection, run, Task.CompletedTask);
        return run;
    }

    /// <summary>The connections open now (for operations and tests).</summary>
    public int ConnectionCount => _connections.Count;

    /// <summary>Memory taken by the frames queued for every client and not yet taken by their channels.</summary>
    public long QueuedBytes => Interlocked.Read(ref _queuedBytes);

    internal void AddQueued(long bytes) => Interlocked.Add(ref _queuedBytes, bytes);

    private bool TryReserveAddress(string address)
    {
        if (address == EmbeddedAddress) return true;
        lock (_perAddressLock)
        {
            int open = _perAddress.GetValueOrDefault(address);
            if (open >= Options.Limits.ConnectionsPerAddress)
            {
                // One line when an address reaches the cap, not one per refused connection.
                if (_cappedAddresses.Add(address))
                    _connectionLog.LogWarning("refusing connections from an address with {Open} open (the cap per address)", open);
                return false;
            }
            _perAddress[address] = open + 1;
            return true;
        }
    }

    private void ReleaseAddress(string address)
    {
        if (address == EmbeddedAddress) return;
        lock (_perAddressLock)
        {
            int open = _perAddress.GetValueOrDefault(address) - 1;
            if (open <= 0) _perAddress.Remove(address);
            else _perAddress[address] = open;
            if (open < Options.Limits.ConnectionsPerAddress) _cappedAddresses.Remove(address);
        }
    }

    private static async Task RefuseAsync(IFrameChannel channel)
    {
        using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try
        {
            await channel.WriteFrameAsync(FrameCodec.Encode(new ByeFrame(ByeReasons.Busy)), grace.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        await channel.CloseAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Closes connections that have not signed in and have sent nothing for the silent time-out
    /// (measured by the service clock). Signed-in network clients are kept alive by the transport's
    /// keep-alive instead; the game's own in-process connection may wait on its player (the first-run
    /// choice of a new account or a recovery) and is never closed for silence.
    /// </summary>
    private async Task SweepSilentAsync()
    {
        try
        {
            using var timer = new PeriodicTimer(Options.Limits.SilentSweepInterval);
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
            {
                long cutoff = Clock.NowMs - (long)Options.Limits.SilentTimeout.TotalMilliseconds;
                foreach (var connection in _connections.Keys)
                    if (connection.State is Connection.Phase.AwaitingHello or Connection.Phase.Open && connection.LastHeardMs <= cutoff
                        && connection.RemoteAddress != EmbeddedAddress)
                    {
                        _connectionLog.LogInformation("closing a connection silent since {Seconds} s without signing in",
                            (Clock.NowMs - connection.LastHeardMs) / 1000);
                        connection.Close(ByeReasons.Idle);
                    }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Completes once every command queued so far has run.</summary>
    public Task DrainAsync() => Loop.DrainAsync();

    /// <summary>
    /// After a sign-in has committed (on the loop): binds the connection, replays the device's
    /// unacknowledged pushes in order and then delivers live. A connection the device had before
    /// is told "replaced" and closed.
    /// </summary>
    internal void GoLive(CommandScope scope, Connection connection, string playerId, string deviceId, string sessionDigest)
    {
        scope.OnCommit(() =>
        {
            connection.Bind(playerId, deviceId, sessionDigest);
            if (_live.TryGetValue(deviceId, out var older) && older != connection) older.Close(ByeReasons.Replaced);
            _live[deviceId] = connection;
        });
        scope.Shared.DropExpiredPushes(deviceId, Clock.NowMs);
        var pending = scope.Shared.PendingPushes(deviceId).Select(p => new PushFrame(p.Seq, p.Kind, CommandScope.ParsePayload(p.PayloadJson))).ToList();
        scope.OnCommit(() =>
        {
            foreach (var push in pending) connection.Send(push);
        });
    }

    internal Task AcknowledgeAsync(string deviceId, long seq) =>
        Loop.RunAsync(scope =>
        {
            scope.Shared.AcknowledgePushes(deviceId, seq);
            return 0;
        });

    /// <summary>Live delivery after commit; a device with no live connection gets it on its next sign-in.</summary>
    private void Deliver(string deviceId, PushFrame push)
    {
        if (_live.TryGetValue(deviceId, out var connection) && connection.State == Connection.Phase.Bound) connection.Send(push);
    }

    internal void Forget(Connection connection)
    {
        if (connection.DeviceId != null) _live.TryRemove(new KeyValuePair<string, Connection>(connection.DeviceId, connection));
        if (_connections.TryRemove(connection, out _)) ReleaseAddress(connection.RemoteAddress);
        SessionLimiter.Forget(connection.Id);
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        await _sweeper.ConfigureAwait(false);
        foreach (var run in _connections.Values)
        {
            try
            {
                await run.ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException)
            {
            }
        }
        await Loop.DisposeAsync().ConfigureAwait(false);
        _store.Dispose();
        _stop.Dispose();
    }
}
