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
    private readonly ConcurrentDictionary<string, LiveDevice> _live = new(StringComparer.Ordinal);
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
    private readonly ILogger _log;
    private readonly PushWakeups? _wakeups;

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
        _log = _logging.CreateLogger("Brackenfall.Backend.Service");
        Loop = new CommandLoop(store, Clock, Deliver);
        var presence = new PresenceRegistry(options.InstanceId, Clock, Loop);
        Presence = presence;
        Jobs = new TimerJobs(Loop, Clock, store.IsPostgres ? new AdvisoryLease(store, PostgresStore.TimerJobsLock) : new SoleLease(),
            _logging.CreateLogger("Brackenfall.Backend.Jobs"));
        Jobs.Add(new TimerJob("presence heartbeat", PresenceRegistry.HeartbeatEvery, scope => presence.Heartbeat(scope), OneInstance: false));
        Jobs.Add(new TimerJob("expiries", TimeSpan.FromMinutes(1), scope =>
        {
            scope.Shared.DropAllExpiredPushes(Clock.NowMs);
            scope.Shared.DropRepliesBefore(Clock.NowMs - (long)StoredReplyLife.TotalMilliseconds);
        }));
        if (store.IsPostgres) _wakeups = new PushWakeups(store, Wake, Resync, warning => _log.LogWarning("{Warning}", warning));
        Dispatcher = new Dispatcher(this, _logging.CreateLogger("Brackenfall.Backend.Requests"));
        foreach (var feature in options.Features) Dispatcher.Register(feature.Handlers());
        foreach (var module in options.ExtraHandlers) Dispatcher.Register(module);
        _connectionLog = _logging.CreateLogger("Brackenfall.Backend.Connections");
        _sweeper = Task.Run(SweepSilentAsync);
    }

    /// <summary>The address of in-process connections: the game's own, never capped.</summary>
    public const string EmbeddedAddress = "embedded";

    /// <summary>How long the reply of a keyed request is kept for resends.</summary>
    public static readonly TimeSpan StoredReplyLife = TimeSpan.FromDays(7);

    /// <summary>The prefix of this service's connections in the database server's views ("brackenfall/&lt;instance&gt;").</summary>
    public const string ApplicationName = "brackenfall/";

    /// <summary>Opens the store, runs the migrations, loads and checks the seed and starts the loop and the timer jobs.</summary>
    /// <exception cref="SeedException">the seed breaks a rule; the service does not start</exception>
    /// <exception cref="StoreUnavailableException">the database cannot be reached</exception>
    public static BackendService Start(BackendOptions options)
    {
        var data = SeedLoader.Load(options.SeedDirectory, options.PublicBase, options.RequireHttps);
        var store = OpenStore(options);
        try
        {
            store.Migrate(options.Features.SelectMany(f => f.Migrations(store.Dialect)), options.Clock.NowMs);
        }
        catch
        {
            store.Dispose();
            throw;
        }
        var service = new BackendService(options, store, data);
        try
        {
            if (service._wakeups != null)
            {
                service._wakeups.Start();
                // Pushes committed from here on wake this instance.
                service._wakeups.Listening.WaitAsync(TimeSpan.FromSeconds(15)).GetAwaiter().GetResult();
            }
            else
                // Alone on its store: any presence row is left from a run that ended.
                service.Presence.ClearAsync().GetAwaiter().GetResult();
            service.Jobs.Start();
        }
        catch
        {
            service.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
        return service;
    }

    /// <summary>The store the options name, opened (no migration).</summary>
    /// <exception cref="StoreUnavailableException">the database cannot be reached</exception>
    public static BackendStore OpenStore(BackendOptions options) =>
        options.Postgres != null
            ? BackendStore.OpenPostgres(options.Postgres, ApplicationName + options.InstanceId)
            : BackendStore.OpenSqlite(options.DatabasePath);

    public BackendOptions Options { get; }
    public IClock Clock { get; }
    public GameData Data { get; }
    public CommandLoop Loop { get; }
    public Dispatcher Dispatcher { get; }
    public PasswordHasher Passwords { get; }
    public LockoutTracker Lockout { get; }
    public RateLimiter SessionLimiter { get; }
    public RateLimiter SignInLimiter { get; }

    /// <summary>Who is connected, over every instance on the store.</summary>
    public PresenceRegistry Presence { get; }

    /// <summary>The timer jobs and the lease that lets one instance run them.</summary>
    public TimerJobs Jobs { get; }

    /// <summary>Which store the service runs on: <see cref="StoreDialect.Sqlite"/> or <see cref="StoreDialect.Postgres"/>.</summary>
    public string StoreDialectName => _store.Dialect;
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
        scope.Shared.DropExpiredPushes(deviceId, Clock.NowMs);
        var pending = scope.Shared.PendingPushes(deviceId).Select(p => new PushFrame(p.Seq, p.Kind, CommandScope.ParsePayload(p.PayloadJson))).ToList();
        Presence.Online(scope, deviceId, playerId);
        scope.OnCommit(() =>
        {
            connection.Bind(playerId, deviceId, sessionDigest);
            if (_live.TryGetValue(deviceId, out var older) && older.Connection != connection) older.Connection.Close(ByeReasons.Replaced);
            var live = new LiveDevice(connection, pending.Count > 0 ? pending[^1].Seq : 0);
            _live[deviceId] = live;
            foreach (var push in pending) connection.Send(push);
            // A push another instance committed after the read above is still in the outbox.
            if (_wakeups != null) Flush(deviceId);
        });
    }

    /// <summary>Forgets acknowledged pushes; a store that is away keeps them, and they are sent again on resume.</summary>
    internal async Task AcknowledgeAsync(string deviceId, long seq)
    {
        try
        {
            await Loop.RunAsync(scope =>
            {
                scope.Shared.AcknowledgePushes(deviceId, seq);
                return 0;
            }).ConfigureAwait(false);
        }
        catch (StoreUnavailableException e)
        {
            _log.LogWarning("an acknowledgement was not recorded: {Error}", e.Message);
        }
    }

    /// <summary>
    /// Live delivery after commit; a device with no live connection here gets it on its next
    /// sign-in, or, connected to another instance, when that instance is woken by the notification.
    /// </summary>
    private void Deliver(string deviceId, PushFrame push)
    {
        if (!_live.TryGetValue(deviceId, out var live) || live.Connection.State != Connection.Phase.Bound) return;
        if (_wakeups == null || push.Seq == live.LastSent + 1)
        {
            // The next number in order: nothing another instance wrote can be missing before it.
            live.Connection.Send(push);
            live.LastSent = push.Seq;
        }
        else if (push.Seq > live.LastSent)
            Flush(deviceId);
    }

    /// <summary>A notification: the device has pushes up to <paramref name="seq"/> (from any instance).</summary>
    private void Wake(string deviceId, long seq)
    {
        if (_live.TryGetValue(deviceId, out var live) && seq > live.LastSent) Flush(deviceId);
    }

    /// <summary>After a lost notification connection: every live device catches up from the outbox.</summary>
    private void Resync()
    {
        foreach (var deviceId in _live.Keys) Flush(deviceId);
    }

    /// <summary>Sends, in order, the device's pushes in the outbox above the last one sent on its connection.</summary>
    private void Flush(string deviceId)
    {
        if (!_live.TryGetValue(deviceId, out var live)) return;
        Loop.RunAsync(scope =>
        {
            var pending = scope.Shared.PendingPushesAfter(deviceId, live.LastSent, Clock.NowMs);
            scope.OnCommit(() =>
            {
                if (live.Connection.State != Connection.Phase.Bound) return;
                foreach (var push in pending)
                {
                    if (push.Seq <= live.LastSent) continue;
                    live.Connection.Send(new PushFrame(push.Seq, push.Kind, CommandScope.ParsePayload(push.PayloadJson)));
                    live.LastSent = push.Seq;
                }
            });
            return 0;
        }).ContinueWith(t => _log.LogWarning("a push was not delivered live: {Error}", t.Exception!.GetBaseException().Message),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    internal void Forget(Connection connection)
    {
        if (connection.DeviceId is { } deviceId && _live.TryGetValue(deviceId, out var live) && live.Connection == connection
            && _live.TryRemove(new KeyValuePair<string, LiveDevice>(deviceId, live)))
            Presence.OfflineAsync(deviceId).ContinueWith(t => _log.LogWarning("presence not cleared: {Error}", t.Exception!.GetBaseException().Message),
                CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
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
        await Jobs.DisposeAsync().ConfigureAwait(false);
        if (_wakeups != null) await _wakeups.DisposeAsync().ConfigureAwait(false);
        await Loop.DisposeAsync().ConfigureAwait(false);
        _store.Dispose();
        _stop.Dispose();
    }
}
