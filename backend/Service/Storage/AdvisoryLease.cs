using Npgsql;

namespace Brackenfall.Backend.Service.Storage;

/// <summary>
/// The timer-job lease on PostgreSQL: a session advisory lock on a connection of its own. The
/// server releases it when that connection ends, so an instance killed outright loses it at once,
/// and another instance takes it on its next try.
/// </summary>
internal sealed class AdvisoryLease(BackendStore store, long key) : IJobLease
{
    private NpgsqlConnection? _connection;

    public bool Held { get; private set; }

    public bool TryHold()
    {
        if (Held)
        {
            try
            {
                PostgresStore.Ping(_connection!);
                return true;
            }
            catch (Exception e) when (BackendStore.IsUnavailable(e) || e is InvalidOperationException)
            {
                // The connection is gone, and the lock with it: ask again like any other instance.
                Drop();
            }
        }
        try
        {
            _connection ??= store.OpenDedicated();
            Held = PostgresStore.TryLock(_connection, key);
        }
        catch (Exception e) when (BackendStore.IsUnavailable(e) || e is InvalidOperationException)
        {
            Drop();
        }
        return Held;
    }

    private void Drop()
    {
        Held = false;
        _connection?.Dispose();
        _connection = null;
    }

    public void Dispose() => Drop();
}
