/*
 * Opens the SQLite database, brings its schema up to date from SQL scripts embedded in the
 * assembly, and runs parameterised statements inside transactions. BackendStore holds the
 * connection: OpenSqlite makes it, Migrate creates the tables that later statements need, and
 * Begin hands out a StoreTransaction bound to that same connection. Execute, Scalar and Query
 * build their commands through Command, and nothing they write lasts unless Commit runs before
 * Dispose.
 */
using System.Data.Common;
using System.Reflection;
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
        // The path is made absolute first, so that a bare name such as backend.db still yields a
        // folder to create. CreateDirectory does nothing when the folder exists.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // Without pooling, disposing the connection closes the database file itself instead of
        // keeping an open handle in a pool.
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

    /// <summary>
    /// The transaction borrows the shared connection, so it must be disposed before the next Begin:
    /// a SQLite connection has no nested or parallel transactions.
    /// </summary>
    public StoreTransaction Begin() => new(_connection, _connection.BeginTransaction());

    /// <summary>
    /// Attaches no transaction, because SQLite ignores a change of foreign_keys inside one and
    /// cannot switch to WAL there.
    /// </summary>
    private void ExecuteOutside(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>Applies every migration not yet recorded in <c>schema_version</c>; safe to run again.</summary>
    public IReadOnlyList<int> Migrate(long now)
    {
        using (var tx = Begin())
        {
            tx.Execute("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL PRIMARY KEY, applied_at INTEGER NOT NULL)");
            tx.Commit();
        }
        var applied = new List<int>();
        foreach (var (version, sql) in Migrations(Dialect))
        {
            // Each script and its schema_version row commit together, so a failing script leaves
            // no record while earlier ones stay applied, and the next run resumes at the failed
            // version. The continue below leaves through Dispose, which rolls back a transaction
            // that has only read.
            using var tx = Begin();
            if (tx.Scalar<long>("SELECT COUNT(*) FROM schema_version WHERE version = @v", ("v", version)) > 0) continue;
            tx.Execute(sql);
            tx.Execute("INSERT INTO schema_version (version, applied_at) VALUES (@v, @at)", ("v", version), ("at", now));
            tx.Commit();
            applied.Add(version);
        }
        return applied;
    }

    /// <summary>The migrations in version order: "NNNN_name.sql", or its "NNNN_name.&lt;dialect&gt;.sql" twin.</summary>
    internal static IEnumerable<(int Version, string Sql)> Migrations(string dialect)
    {
        var assembly = typeof(BackendStore).Assembly;
        var names = assembly.GetManifestResourceNames().Where(n => n.StartsWith("Migrations/", StringComparison.Ordinal)).ToList();
        var byVersion = new SortedDictionary<int, string>();
        foreach (var name in names)
        {
            var file = name["Migrations/".Length..];
            var parts = file.Split('.');
            if (!int.TryParse(file.AsSpan(0, 4), out int version)) continue;
            bool twin = parts.Length == 3;
            if (twin && parts[1] != dialect) continue;
            // A twin overwrites and a plain script only fills a gap, so the order of the resource
            // names does not matter: for sqlite, 0003_x.sqlite.sql beats 0003_x.sql whichever
            // comes first.
            if (twin || !byVersion.ContainsKey(version)) byVersion[version] = name;
        }
        foreach (var (version, name) in byVersion)
            yield return (version, Read(assembly, name));
    }

    private static string Read(Assembly assembly, string name)
    {
        using var stream = assembly.GetManifestResourceStream(name)!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public void Dispose() => _connection.Dispose();
}

/// <summary>One transaction: every statement a command makes, committed together or not at all.</summary>
public sealed class StoreTransaction(DbConnection connection, DbTransaction transaction) : IDisposable
{
    private bool _done;

    public int Execute(string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        return command.ExecuteNonQuery();
    }

    public T? Scalar<T>(string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        var value = command.ExecuteScalar();
        // No row and SQL NULL both become the default of T: MIN over an empty set gives null when
        // T is long? but 0 when T is long.
        if (value == null || value is DBNull) return default;
        return (T)Convert.ChangeType(value, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    public List<T> Query<T>(string sql, Func<DbDataReader, T> row, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        using var reader = command.ExecuteReader();
        // Rows are copied into a list before the reader closes, so the caller can run another
        // statement while looping over the result.
        var rows = new List<T>();
        while (reader.Read()) rows.Add(row(reader));
        return rows;
    }

    public T? Single<T>(string sql, Func<DbDataReader, T> row, params (string Name, object? Value)[] parameters) where T : class =>
        Query(sql, row, parameters).FirstOrDefault();

    private DbCommand Command(string sql, (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        // Microsoft.Data.Sqlite refuses a command that lacks the transaction pending on its
        // connection.
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = command.CreateParameter();
            p.ParameterName = "@" + name;
            p.Value = value ?? DBNull.Value;
            command.Parameters.Add(p);
        }
        return command;
    }

    public void Commit()
    {
        transaction.Commit();
        _done = true;
    }

    public void Dispose()
    {
        if (!_done) transaction.Rollback();
        transaction.Dispose();
    }
}
