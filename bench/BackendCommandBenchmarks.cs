/*
 * Times a complete command through CommandLoop against a migrated, throwaway database. Setup
 * creates a SQLite file or a PostgreSQL database according to Store, migrates it and starts the
 * loop; DurableCounterWrite sends one keyed write per call; Cleanup stops the loop, closes the
 * store and removes the database. Admin runs the CREATE and DROP DATABASE statements on a
 * connection of its own.
 */
using BenchmarkDotNet.Attributes;
using Brackenfall.Backend.Service;
using Brackenfall.Backend.Service.Storage;
using Npgsql;

namespace Brackenfall.Bench;

/// <summary>
/// One durable counter write as the service's command loop runs it (dedupe look-up, counter
/// update, stored reply, audit row, commit), on SQLite and, when <c>BACKEND_PG</c> names a server
/// (password in <c>BRACKENFALL_PG_PASSWORD</c>), on a fresh PostgreSQL database there.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class BackendCommandBenchmarks
{
    private BackendStore _store = null!;
    private CommandLoop _loop = null!;
    /// <summary>
    /// Setup fills either this or _database, and Cleanup deletes whichever one is set.
    /// </summary>
    private string? _sqliteFile;
    private string? _database;
    private long _n;

    [ParamsSource(nameof(Stores))]
    public string Store { get; set; } = StoreDialect.Sqlite;

    public static IEnumerable<string> Stores =>
        Environment.GetEnvironmentVariable("BACKEND_PG") != null ? [StoreDialect.Sqlite, StoreDialect.Postgres] : [StoreDialect.Sqlite];

    [GlobalSetup]
    public void Setup()
    {
        if (Store == StoreDialect.Postgres)
        {
            var admin = PostgresSettings.From(Environment.GetEnvironmentVariable("BACKEND_PG")!);
            _database = "bf_bench_" + Guid.NewGuid().ToString("N")[..12];
            Admin(admin, $"CREATE DATABASE {_database}");
            // Only the copied settings point at the new database; admin keeps the database it was
            // given.
            _store = BackendStore.OpenPostgres(admin with
            {
                ConnectionString = new NpgsqlConnectionStringBuilder(admin.ConnectionString) { Database = _database }.ConnectionString,
            }, "bench");
        }
        else
        {
            _sqliteFile = Path.Combine(Path.GetTempPath(), "bf-bench-" + Guid.NewGuid().ToString("N") + ".db");
            _store = BackendStore.OpenSqlite(_sqliteFile);
        }
        _store.Migrate(FeatureTable.All.SelectMany(f => f.Migrations(_store.Dialect)), 1);
        _loop = new CommandLoop(_store, SystemClock.Instance, (_, _) => { });
        _loop.RunAsync(scope => scope.Execute(
            "INSERT INTO players (player_id, display_name, display_name_norm, created_at, last_login_at, lang) VALUES ('bench', 'Bench', 'bench', 1, 1, 'en')")).GetAwaiter().GetResult();
    }

    [Benchmark]
    public Task<int> DurableCounterWrite()
    {
        // A new key per call (k1, k2 and so on) keeps the look-up below from finding a stored
        // reply, which would return 0 and skip the writes.
        string key = "k" + Interlocked.Increment(ref _n);
        return _loop.RunAsync(scope =>
        {
            if (scope.Shared.StoredReply("bench", key) != null) return 0;
            // One counter row is reused: the first call inserts 1 and 1, the second raises both to
            // 2. The reply and audit tables grow by one row per call instead.
            int changed = scope.Execute(
                "INSERT INTO event_counters (player_id, code, args, args_2, events, total, updated_at) VALUES ('bench', 'bench', '', '', 1, 1, @t) " +
                "ON CONFLICT (player_id, code, args, args_2) DO UPDATE SET events = event_counters.events + 1, total = event_counters.total + 1, updated_at = @t",
                ("t", 1L));
            scope.Shared.StoreReply("bench", key, "BF_Event_Count", "bench", "{}", 1);
            scope.Shared.Audit(key, 1, "bench", null, "BF_Event_Count", "ok");
            return changed;
        });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The loop runs its work on the store, so it has to stop before the store closes.
        _loop.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _store.Dispose();
        if (_sqliteFile != null)
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // SQLite may leave -wal and -shm files beside the database; File.Delete accepts a
            // missing file.
            foreach (var file in new[] { _sqliteFile, _sqliteFile + "-wal", _sqliteFile + "-shm" }) File.Delete(file);
        }
        if (_database != null)
        {
            // PostgreSQL does not drop a database with open sessions: clearing the pools closes
            // idle ones, and FORCE ends the rest.
            NpgsqlConnection.ClearAllPools();
            Admin(PostgresSettings.From(Environment.GetEnvironmentVariable("BACKEND_PG")!), $"DROP DATABASE IF EXISTS {_database} WITH (FORCE)");
        }
    }

    /// <summary>
    /// PostgreSQL refuses CREATE and DROP DATABASE inside a transaction, and refuses to drop the
    /// database a session is connected to, hence a separate connection with no transaction. The
    /// password is held apart from the connection string and joined to it here.
    /// </summary>
    private static void Admin(PostgresSettings admin, string sql)
    {
        using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(admin.ConnectionString) { Password = admin.Password, Pooling = false }.ConnectionString);
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }
}
