using System.Threading.Channels;
using Brackenfall.Backend.Service.Dispatch;
using Brackenfall.Backend.Service.Storage;

namespace Brackenfall.Backend.Service;

/// <summary>
/// The one ordered loop every state change runs on. Each command is one store transaction; its
/// pushes and after-commit actions run only once the transaction has committed.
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

    private T Execute<T>(Func<CommandScope, T> work)
    {
        CommandScope scope;
        T result;
        using (var tx = _store.Begin())
        {
            scope = new CommandScope(tx, _clock);
            result = work(scope);
            tx.Commit();
        }
        foreach (var (device, push) in scope.Pushes) _deliver(device, push);
        foreach (var action in scope.AfterCommit) action();
        return result;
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
