/*
 * Records which migrations a store has run; BackendStore.Migrate creates the table first, then
 * checks, runs and records each migration in one transaction, so a failed one leaves no row.
 */
namespace Brackenfall.Backend.Service.Storage;

/// <summary>The SQL of <c>schema_version</c>: which migrations a store has applied, and when.</summary>
internal static class SchemaStore
{
    /// <summary>
    /// Runs at each Migrate call, so an existing table must be left as it is.
    /// </summary>
    public static void Create(StoreTransaction tx, string dialect) =>
        tx.Execute(StoreDialect.Spell("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL PRIMARY KEY, applied_at INTEGER NOT NULL)", dialect));

    public static bool IsApplied(StoreTransaction tx, int version) =>
        tx.Scalar<long>("SELECT COUNT(*) FROM schema_version WHERE version = @v", ("v", (long)version)) > 0;

    /// <summary>
    /// The primary key makes a second insert of one version fail.
    /// </summary>
    public static void Record(StoreTransaction tx, int version, long now) =>
        tx.Execute("INSERT INTO schema_version (version, applied_at) VALUES (@v, @at)", ("v", (long)version), ("at", now));

    public static List<int> Applied(StoreTransaction tx) =>
        tx.Query("SELECT version FROM schema_version ORDER BY version", r => (int)r.GetInt64(0));
}
