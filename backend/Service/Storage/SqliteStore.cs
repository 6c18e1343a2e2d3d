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
}
