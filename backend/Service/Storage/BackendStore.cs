using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Brackenfall.Backend.Service.Storage;

/// <summary>
/// The service's database: one connection, used only by the command loop. SQL is written in the
/// subset SQLite and PostgreSQL share, with <c>@name</c> parameters.
/// </summary>
public sealed class BackendStore : IDisposable
{
    private readonly DbConnection _connection;

    private BackendStore(DbConnection connection, string dialect)
    {
        _connection = connection;
        Dialect = dialect;
    }

    /// <summary>"sqlite" or "postgres": picks a migration's dialect twin where one exists.</summary>
    public string Dialect { get; }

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
        var store = new BackendStore(connection, "sqlite");
        // Connection settings; pragmas run outside a transaction.
        store.ExecuteOutside("PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON;");
        return store;
    }

    public StoreTransaction Begin() => new(_connection, _connection.BeginTransaction());

    private void ExecuteOutside(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Applies, in number order, every migration not yet recorded in <c>schema_version</c>; safe to
    /// run again. A migration's number is its identity: a store that recorded a number never runs
    /// that migration again, whatever its file is called now.
    /// </summary>
    /// <exception cref="InvalidOperationException">two migrations share a number</exception>
    public IReadOnlyList<int> Migrate(IEnumerable<Migration> migrations, long now)
    {
        var ordered = MigrationFiles.InOrder(migrations);
        using (var tx = Begin())
        {
            tx.Execute("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL PRIMARY KEY, applied_at INTEGER NOT NULL)");
            tx.Commit();
        }
        var applied = new List<int>();
        foreach (var migration in ordered)
        {
            using var tx = Begin();
            if (tx.Scalar<long>("SELECT COUNT(*) FROM schema_version WHERE version = @v", ("v", migration.Version)) > 0) continue;
            tx.Execute(migration.Sql);
            tx.Execute("INSERT INTO schema_version (version, applied_at) VALUES (@v, @at)", ("v", migration.Version), ("at", now));
            tx.Commit();
            applied.Add(migration.Version);
        }
        return applied;
    }

    /// <summary>The numbers recorded in <c>schema_version</c>, in order.</summary>
    public IReadOnlyList<int> AppliedVersions()
    {
        using var tx = Begin();
        return tx.Query("SELECT version FROM schema_version ORDER BY version", r => (int)r.GetInt64(0));
    }

    public void Dispose() => _connection.Dispose();
}
