using System.Threading.Channels;
using Brackenfall.Backend.Service.Dispatch;
using Brackenfall.Backend.Service.Storage;

namespace Brackenfall.Backend.Service;

/// <summary>
/// The one ordered loop every state change runs on. Each command is one store transaction; its
/// pushes and after-commit actions run only once the transaction has committed. On PostgreSQL,
/// where other instances write to the same rows, a command whose transaction lost a race
/// (serialization failure) runs again from the start on a fresh transaction: its work is a pure
/// function of the store and the request, and nothing it queued leaves before a commit.
/// </summary>
public sealed class CommandLoop : IAsyncDisposable
{
    private readonly Channel<Func<Task>> _commands = Channel.CreateUnbounded<Func<Task>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly BackendStore _store;
    private readonly IClock _clock;
    private readonly Action<string, Protocol.PushFrame> _deliver;
    private readonly Task _worker;

    public CommandLoop(BackendStore store, IClock clock, Action<string, Protocol.PushFrame> deliver)
    {
        _store = store;
        _clock = clock;
        _deliver = deliver;
        _worker = Task.Run(RunAsync);
    }

    /// <summary>Runs work in one transaction on the loop; a throw rolls everything back and sends nothing.</summary>
    public Task<T> RunAsync<T>(Func<CommandScope, T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_commands.Writer.TryWrite(() =>
            {
                try
                {
                    done.SetResult(Execute(work));
                }
                catch (Exception e)
                {
                    done.SetException(e);
                }
                return Task.CompletedTask;
            }))
            done.SetException(new ObjectDisposedException(nameof(CommandLoop)));
        return done.Task;
    }

    /// <summary>Completes once every command queued before it has run.</summary>
    public Task DrainAsync() => RunAsync(_ => 0);

    /// <summary>How often a command that keeps losing races is tried before it fails.</summary>
    public const int MaxAttempts = 30;

    /// <summary>Commands run again after a serialization failure (a figure for operations).</summary>
    public long Retries => Interlocked.Read(ref _retries);

    private long _retries;

    private T Execute<T>(Func<CommandScope, T> work)
    {
        for (int attempt = 1; ; attempt++)
        {
            CommandScope scope;
            T result;
            try
            {
                using var tx = _store.Begin();
                scope = new CommandScope(tx, _clock);
                result = work(scope);
                // The notification leaves with the commit, so it never announces a rolled-back push.
                if (_store.IsPostgres)
                    foreach (var device in scope.Pushes.GroupBy(p => p.DeviceId, StringComparer.Ordinal))
                        PostgresStore.NotifyPush(tx, device.Key, device.Max(p => p.Push.Seq));
                tx.Commit();
            }
            catch (Exception e) when (BackendStore.IsRetryable(e) && attempt < MaxAttempts)
            {
                Interlocked.Increment(ref _retries);
                // A short random pause lets the transaction that won finish before this one runs again.
                Thread.Sleep(Random.Shared.Next(0, Math.Min(1 << attempt, 50)));
                continue;
            }
            catch (Exception e) when (e is not StoreUnavailableException && BackendStore.IsUnavailable(e))
            {
                throw new StoreUnavailableException($"the database at {_store.Where} was lost during a command", e);
            }
            foreach (var (device, push) in scope.Pushes) _deliver(device, push);
            foreach (var action in scope.AfterCommit) action();
            return result;
        }
    }

    private async Task RunAsync()
    {
        await foreach (var command in _commands.Reader.ReadAllAsync().ConfigureAwait(false))
            await command().ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        _commands.Writer.TryComplete();
        await _worker.ConfigureAwait(false);
    }
}
