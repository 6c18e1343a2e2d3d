using Npgsql;

namespace Brackenfall.Backend.Service.Storage;

/// <summary>
/// Listens, on a connection of its own, for the devices whose pushes another instance (or this
/// one) committed, and calls <paramref name="wake"/> with each device and its newest push number. After a lost connection it
/// listens again and calls <paramref name="resync"/>, since notifications sent meanwhile are gone.
/// </summary>
internal sealed class PushWakeups(BackendStore store, Action<string, long> wake, Action resync, Action<string> warn) : IAsyncDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private Task? _run;
    private readonly TaskCompletionSource _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes once the first LISTEN is in place.</summary>
    public Task Listening => _listening.Task;

    public void Start() => _run = Task.Run(() => RunAsync(_stop.Token));

    private async Task RunAsync(CancellationToken ct)
    {
        bool first = true;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await using var connection = store.OpenDedicated();
                connection.Notification += (_, e) =>
                {
                    if (PostgresStore.ParseWakeup(e.Payload) is { } wakeup) wake(wakeup.DeviceId, wakeup.Seq);
                };
                PostgresStore.ListenForPushes(connection);
                _listening.TrySetResult();
                if (!first) resync();
                first = false;
                while (!ct.IsCancellationRequested) await connection.WaitAsync(ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (BackendStore.IsUnavailable(e) || e is InvalidOperationException)
            {
                warn($"push notifications: connection lost ({e.GetType().Name}); listening again");
                first = false;
                try
                {
                    await Task.Delay(TimeSpan.FromSeconds(1), ct).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        if (_run != null) await _run.ConfigureAwait(false);
        _stop.Dispose();
    }
}
