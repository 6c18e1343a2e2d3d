/*
 * Checks how a migration's SQL is chosen for a dialect, and how PostgresSettings.From turns a
 * connection string, an optional password file and a variable lookup into settings or a one-line
 * refusal. The lookup is passed in as a function, so no test depends on the process's real
 * environment. Only the last test tries to connect, and it needs no server because it expects the
 * failure.
 */
using System.Net;
using System.Net.Sockets;
using Brackenfall.Backend.Service.Storage;

namespace Brackenfall.Backend.Tests.Storage;

/// <summary>Choosing a migration's text per store, and the settings PostgreSQL is reached with.</summary>
public sealed class StoreSettingsTests
{
    /// <summary>
    /// The note column is expected only in the PostgreSQL text, which shows that the twin itself
    /// was loaded and not the SQLite text with its types respelled.
    /// </summary>
    [Theory]
    [InlineData(StoreDialect.Sqlite, "CREATE TABLE twins (n INTEGER NOT NULL, at INTEGER);", "count_integer INTEGER")]
    [InlineData(StoreDialect.Postgres, "CREATE TABLE twins (n BIGINT NOT NULL, at BIGINT, note TEXT);", "count_integer BIGINT")]
    public void A_store_takes_its_twin_where_one_exists_and_the_common_text_in_its_spelling_elsewhere(string dialect, string first, string second)
    {
        var migrations = MigrationFiles.Load(typeof(StoreSettingsTests).Assembly, "Twins", dialect);

        // The twins of version 1 count as one migration, so two versions come back whichever
        // dialect is asked for.
        Assert.Equal([1, 2], migrations.Select(m => m.Version));
        Assert.Contains(first, migrations[0].Sql);
        // Only the type word changes: a name that merely contains it keeps its spelling.
        Assert.Contains(second, migrations[1].Sql);
        Assert.Contains("count_integer", migrations[1].Sql);
    }

    /// <summary>
    /// Pwd is another spelling of Password that the driver accepts, so checking for the one key
    /// would not be enough. Both password rows expect the variable's name in the message, which
    /// tells the operator where the password belongs.
    /// </summary>
    public static TheoryData<string, string?, string> RefusedSettings => new()
    {
        { "Host=db.example;Username=bf;Password=hunter2", null, PostgresSettings.PasswordVariable },
        { "Host=db.example;Username=bf;Pwd=hunter2", null, PostgresSettings.PasswordVariable },
        { "Username=bf;Database=bf", null, "names no Host" },
        { "Host=db.example;Nonsense=1", null, "cannot be read" },
        { "Host=db.example;Username=bf", "/nonexistent/pg-password", "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(RefusedSettings))]
    public void Settings_that_would_put_a_password_in_the_open_or_cannot_work_are_refused_with_one_line(string connection, string? file, string expected)
    {
        var refused = Assert.Throws<StoreSettingsException>(() => PostgresSettings.From(connection, file, _ => null));

        Assert.Contains(expected, refused.Message);
        Assert.DoesNotContain("hunter2", refused.Message);
        Assert.DoesNotContain('\n', refused.Message);
    }

    [Fact]
    public void The_password_comes_from_the_file_when_one_is_named_and_else_from_the_environment()
    {
        var file = Path.Combine(Path.GetTempPath(), "bf-pgpass-" + Guid.NewGuid().ToString("N"));
        // The newline at the end must not become part of the password.
        File.WriteAllText(file, "from-file\n");
        try
        {
            Assert.Equal("from-file", PostgresSettings.From("Host=h;Username=u", file, _ => "from-env").Password);
            // The lookup answers only to PasswordVariable, so asking under another name would give
            // null and fail here.
            Assert.Equal("from-env", PostgresSettings.From("Host=h;Username=u", null, v => v == PostgresSettings.PasswordVariable ? "from-env" : null).Password);
            // Having no password at all is accepted and leaves Password null.
            Assert.Null(PostgresSettings.From("Host=h;Username=u", null, _ => null).Password);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_database_that_is_down_at_start_is_named_by_host_and_port()
    {
        // A port nothing listens on: take one from the system and close it again.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Port 0 lets the system choose, so the real number has to be read while the listener is
        // still open.
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var settings = PostgresSettings.From($"Host=127.0.0.1;Port={port};Username=bf;Database=bf;Timeout=5", null, _ => null);

        var down = Assert.Throws<StoreUnavailableException>(() => BackendStore.OpenPostgres(settings, "test"));

        Assert.StartsWith($"the database at 127.0.0.1:{port} cannot be reached", down.Message);
    }
}
