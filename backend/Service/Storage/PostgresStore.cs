using Npgsql;

namespace Brackenfall.Backend.Service.Storage;

/// <summary>
/// The statements only PostgreSQL runs: advisory locks (migrations, once-only timer jobs) and
/// the notifications that wake the instance holding a device's connection.
/// </summary>
internal static class PostgresStore
{
    /// <summary>The channel a committed push names its device on.</summary>
    public const string PushChannel = "bf_push";

    /// <summary>The advisory lock keys of this service (one number space per database).</summary>
    public const long MigrationLock = 0x42465f4d4947; // "BF_MIG"
    public const long TimerJobsLock = 0x42465f4a4f42; // "BF_JOB"

    /// <summary>Waits for, and holds to the end of the transaction, the lock migrations run under.</summary>
    public static void LockMigrations(StoreTransaction tx) =>
        tx.Scalar<object>("SELECT pg_advisory_xact_lock(@k)", ("k", MigrationLock));

    /// <summary>Tells every instance, once the transaction commits, that the device has pushes up to <paramref name="seq"/>.</summary>
    public static void NotifyPush(StoreTransaction tx, string deviceId, long seq) =>
        tx.Scalar<object>("SELECT pg_notify(@c, @p)", ("c", PushChannel), ("p", WakeupPayload(deviceId, seq)));

    /// <summary>A notification's text: "seq device".</summary>
    public static string WakeupPayload(string deviceId, long seq) => seq.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + deviceId;

    /// <summary>The device and push number of a notification's text; null for text this service did not send.</summary>
    public static (string DeviceId, long Seq)? ParseWakeup(string payload)
    {
        int space = payload.IndexOf(' ', StringComparison.Ordinal);
        if (space <= 0 || !long.TryParse(payload.AsSpan(0, space), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long seq))
            return null;
        return (payload[(space + 1)..], seq);
    }

    /// <summary>Starts listening for committed pushes on a connection kept for that.</summary>
    public static void ListenForPushes(NpgsqlConnection connection)
    {
        using var command = new NpgsqlCommand("LISTEN " + PushChannel, connection);
        command.ExecuteNonQuery();
    }

    /// <summary>Takes a session lock without waiting; it is held until released or the connection ends (the process dies).</summary>
    public static bool TryLock(NpgsqlConnection connection, long key)
    {
        using var command = new NpgsqlCommand("SELECT pg_try_advisory_lock(@k)", connection);
        command.Parameters.AddWithValue("k", key);
        return command.ExecuteScalar() is true;
    }

    /// <summary>A round trip that fails if the connection has broken.</summary>
    public static void Ping(NpgsqlConnection connection)
    {
        using var command = new NpgsqlCommand("SELECT 1", connection);
        command.ExecuteScalar();
    }

    /// <summary>The application names of the sessions holding an advisory lock (operations and tests).</summary>
    public static List<string> LockHolders(StoreTransaction tx, long key) =>
        tx.Query("SELECT a.application_name FROM pg_locks l JOIN pg_stat_activity a ON a.pid = l.pid " +
                 "WHERE l.locktype = 'advisory' AND l.granted AND (l.classid::bigint << 32) + l.objid::bigint = @k",
            r => r.GetString(0), ("k", key));
}
