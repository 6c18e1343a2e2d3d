using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Brackenfall.Backend.Service.Storage;

/// <summary>
/// The service's database. SQL is written in the subset SQLite and PostgreSQL share, with
/// <c>@name</c> parameters. On SQLite one connection serves the command loop; on PostgreSQL each
/// transaction takes a pooled connection and runs serializable, so writes that several service
/// instances make to one player or key are serial in the database, and a transaction that lost
/// such a race fails with a serialization failure that the command loop retries.
/// </summary>
public sealed class BackendStore : IDisposable
{
    private readonly DbConnection? _sqlite;
    private readonly NpgsqlDataSource? _postgres;
    private readonly string? _dedicated;

    private BackendStore(DbConnection? sqlite, NpgsqlDataSource? postgres, string? dedicated, string dialect, string where)
    {
        _sqlite = sqlite;
        _postgres = postgres;
        _dedicated = dedicated;
        Dialect = dialect;
        Where = where;
    }

    /// <summary><see cref="StoreDialect.Sqlite"/> or <see cref="StoreDialect.Postgres"/>: picks a migration's dialect twin where one exists.</summary>
    public string Dialect { get; }

    /// <summary>The file or the "host:port" of the store, for messages.</summary>
    public string Where { get; }

    public bool IsPostgres => _postgres != null;

    /// <summary>An open connection outside the pool, for a session lock or for waiting on notifications.</summary>
    internal NpgsqlConnection OpenDedicated()
    {
        var connection = new NpgsqlConnection(_dedicated ?? throw new InvalidOperationException("not a PostgreSQL store"));
        connection.Open();
        return connection;
    }

    public static BackendStore OpenSqlite(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        connection.Open();
        var store = new BackendStore(connection, null, null, StoreDialect.Sqlite, path);
        // Connection settings; pragmas run outside a transaction.
        SqliteStore.Configure(connection);
        return store;
    }

    /// <summary>Opens a PostgreSQL store and checks that the server answers.</summary>
    /// <param name="applicationName">how the server's views name this instance's connections</param>
    /// <exception cref="StoreUnavailableException">the server cannot be reached or refuses the sign-in</exception>
    public static BackendStore OpenPostgres(PostgresSettings settings, string applicationName)
    {
        string complete = settings.Complete(applicationName);
        var source = NpgsqlDataSource.Create(complete);
        // Connections that hold a session lock or wait on notifications never go back to the pool.
        string dedicated = new NpgsqlConnectionStringBuilder(complete) { Pooling = false }.ConnectionString;
        var store = new BackendStore(null, source, dedicated, StoreDialect.Postgres, settings.Where);
        try
        {
            using var connection = source.OpenConnection();
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException)
        {
            source.Dispose();
            throw new StoreUnavailableException($"the database at {settings.Where} cannot be reached ({Reason(e)})", e);
        }
        return store;
    }

    /// <summary>A transaction for one command: serializable on PostgreSQL, <c>BEGIN</c> on the one SQLite connection.</summary>
    public StoreTransaction Begin() => Begin(IsolationLevel.Serializable);

    internal StoreTransaction Begin(IsolationLevel level)
    {
        if (_sqlite != null) return new StoreTransaction(_sqlite, _sqlite.BeginTransaction(), ownsConnection: false);
        NpgsqlConnection? connection = null;
        try
        {
            connection = _postgres!.OpenConnection();
            return new StoreTransaction(connection, connection.BeginTransaction(level), ownsConnection: true);
        }
        catch (Exception e) when (IsUnavailable(e))
        {
            connection?.Dispose();
            throw new StoreUnavailableException($"the database at {Where} cannot be reached ({Reason(e)})", e);
        }
    }

    /// <summary>A conflict another instance's transaction caused: running the command again settles it.</summary>
    public static bool IsRetryable(Exception e) =>
        e is PostgresException { SqlState: PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.UniqueViolation };

    /// <summary>The server is gone or the connection to it broke: nothing of the transaction was kept.</summary>
    public static bool IsUnavailable(Exception e) => e switch
    {
        StoreUnavailableException => true,
        PostgresException p => p.SqlState.StartsWith("08", StringComparison.Ordinal) || p.SqlState.StartsWith("57P", StringComparison.Ordinal)
                               || p.SqlState.StartsWith("53", StringComparison.Ordinal),
        NpgsqlException => true,
        TimeoutException => true,
        _ => false,
    };

    private static string Reason(Exception e)
    {
        var inner = e;
        while (inner.InnerException != null) inner = inner.InnerException;
        return inner.Message.Split('\n')[0];
    }

    /// <summary>
    /// Applies, in number order, every migration not yet recorded in <c>schema_version</c>; safe to
    /// run again, and on PostgreSQL safe for several instances starting at once (one migrates while
    /// the others wait, then find nothing left to do). A migration's number is its identity: a store
    /// that recorded a number never runs that migration again, whatever its file is called now.
    /// </summary>
    /// <exception cref="InvalidOperationException">two migrations share a number</exception>
    public IReadOnlyList<int> Migrate(IEnumerable<Migration> migrations, long now)
    {
        var ordered = MigrationFiles.InOrder(migrations);
        // Read committed: after waiting for another instance's migration, each statement sees what it did.
        using (var tx = Begin(IsolationLevel.ReadCommitted))
        {
            if (IsPostgres) PostgresStore.LockMigrations(tx);
            SchemaStore.Create(tx, Dialect);
            tx.Commit();
        }
        var applied = new List<int>();
        foreach (var migration in ordered)
        {
            using var tx = Begin(IsolationLevel.ReadCommitted);
            if (IsPostgres) PostgresStore.LockMigrations(tx);
            if (SchemaStore.IsApplied(tx, migration.Version)) continue;
            tx.Execute(migration.Sql);
            SchemaStore.Record(tx, migration.Version, now);
            tx.Commit();
            applied.Add(migration.Version);
        }
        return applied;
    }

    /// <summary>The numbers recorded in <c>schema_version</c>, in order.</summary>
    public IReadOnlyList<int> AppliedVersions()
    {
        using var tx = Begin(IsolationLevel.ReadCommitted);
        return SchemaStore.Applied(tx);
    }

    /// <summary>Copies a SQLite store into <paramref name="file"/> (which must not exist yet) while it stays open.</summary>
    /// <exception cref="InvalidOperationException">a PostgreSQL store: the server's own dump tool backs it up</exception>
    public void BackupTo(string file)
    {
        if (_sqlite == null) throw new InvalidOperationException("a PostgreSQL store is backed up with pg_dump");
        if (File.Exists(file)) throw new IOException($"{file} exists already");
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        SqliteStore.Backup(_sqlite, file);
    }

    public void Dispose()
    {
        _sqlite?.Dispose();
        _postgres?.Dispose();
    }
}
