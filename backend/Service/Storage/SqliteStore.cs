using System.Data.Common;

namespace Brackenfall.Backend.Service.Storage;

/// <summary>The statements only SQLite runs: connection settings and the online backup.</summary>
internal static class SqliteStore
{
    /// <summary>Write-ahead log, normal sync and declared foreign keys; run outside a transaction.</summary>
    public static void Configure(DbConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON;";
        command.ExecuteNonQuery();
    }

    /// <summary>An online copy of the whole database into a new file, consistent while the service keeps writing.</summary>
    public static void Backup(DbConnection connection, string file)
    {
        using var target = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False");
        target.Open();
        ((Microsoft.Data.Sqlite.SqliteConnection)connection).BackupDatabase(target);
    }
}
