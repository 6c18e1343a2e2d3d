using System.Text.RegularExpressions;

namespace Brackenfall.Backend.Service.Storage;

/// <summary>
/// The two stores the service runs on. A dialect's name is also the middle part of a migration
/// twin's file name (<c>NNNN_name.pg.sql</c>), so it picks the twin where one exists.
/// </summary>
public static partial class StoreDialect
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "pg";

    [GeneratedRegex(@"\bINTEGER\b", RegexOptions.CultureInvariant)]
    private static partial Regex IntegerType();

    /// <summary>
    /// The common SQL spelled for a dialect: every integer column is 64-bit, which SQLite's
    /// INTEGER already is and PostgreSQL spells BIGINT. Nothing else differs in the shared subset.
    /// </summary>
    public static string Spell(string sql, string dialect) => dialect == Postgres ? IntegerType().Replace(sql, "BIGINT") : sql;
}
