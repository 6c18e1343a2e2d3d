using Brackenfall.Backend.Service.Storage;
using Npgsql;

namespace Brackenfall.Backend.Tests;

/// <summary>
/// Which store the scenario suite runs on. By default SQLite; with <c>BACKEND_DB=postgres</c>,
/// <c>BACKEND_PG</c> (a connection string to a server where the user may create databases, no
/// password) and the password in <c>BRACKENFALL_PG_PASSWORD</c>, every world gets a database of its
/// own on that server, dropped when the world ends.
/// </summary>
public static class TestStores
{
    public const string SkipReason = "needs PostgreSQL: set BACKEND_DB=postgres and BACKEND_PG (see the README's PostgreSQL leg)";

    public static bool OnPostgres => Environment.GetEnvironmentVariable("BACKEND_DB") == "postgres";

    private static PostgresSettings Admin => PostgresSettings.From(
        Environment.GetEnvironmentVariable("BACKEND_PG") ?? throw new InvalidOperationException("BACKEND_DB=postgres needs BACKEND_PG, a connection string"));

    /// <summary>A new empty database on the test server, and its settings.</summary>
    public static PostgresSettings NewDatabase(out string name)
    {
        name = "bf_test_" + Guid.NewGuid().ToString("N")[..16];
        using (var connection = AdminConnection())
        using (var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection))
            command.ExecuteNonQuery();
        var admin = Admin;
        return admin with { ConnectionString = new NpgsqlConnectionStringBuilder(admin.ConnectionString) { Database = name }.ConnectionString };
    }

    public static void DropDatabase(string name)
    {
        NpgsqlConnection.ClearAllPools();
        using var connection = AdminConnection();
        using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection);
        command.ExecuteNonQuery();
    }

    /// <summary>Runs a SQL script (a dump of an older store, written for SQLite) on a test database.</summary>
    public static void RunScript(PostgresSettings settings, string sqliteScript)
    {
        var lines = sqliteScript.Split('\n').Where(l => !l.TrimStart().StartsWith("PRAGMA", StringComparison.OrdinalIgnoreCase));
        using var connection = new NpgsqlConnection(Complete(settings));
        connection.Open();
        using var command = new NpgsqlCommand(StoreDialect.Spell(string.Join('\n', lines), StoreDialect.Postgres), connection);
        command.ExecuteNonQuery();
    }

    private static NpgsqlConnection AdminConnection()
    {
        var connection = new NpgsqlConnection(Complete(Admin));
        connection.Open();
        return connection;
    }

    private static string Complete(PostgresSettings settings) =>
        new NpgsqlConnectionStringBuilder(settings.ConnectionString) { Password = settings.Password, Pooling = false }.ConnectionString;
}

/// <summary>A test that needs the PostgreSQL server: skipped, with one line, when the suite runs on SQLite.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (!TestStores.OnPostgres) Skip = TestStores.SkipReason;
    }
}
