/*
 * Runs parameterised statements on one connection under one transaction and settles it at the end.
 * Execute, Scalar and Query go through Command, which attaches the transaction, and Single goes
 * through Query. Commit must be called explicitly, since Dispose rolls back whatever was not
 * committed, then releases the transaction and, when ownsConnection is true, the connection as
 * well.
 */
using System.Data.Common;

namespace Brackenfall.Backend.Service.Storage;

/// <summary>One transaction: every statement a command makes, committed together or not at all.</summary>
public sealed class StoreTransaction(DbConnection connection, DbTransaction transaction, bool ownsConnection = false) : IDisposable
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
        if (value == null || value is DBNull) return default;
        // Convert.ChangeType cannot target a nullable type, so long? is unwrapped to long here and
        // the cast wraps the result again.
        return (T)Convert.ChangeType(value, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    public List<T> Query<T>(string sql, Func<DbDataReader, T> row, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read()) rows.Add(row(reader));
        return rows;
    }

    public T? Single<T>(string sql, Func<DbDataReader, T> row, params (string Name, object? Value)[] parameters) where T : class =>
        Query(sql, row, parameters).FirstOrDefault();

    private DbCommand Command(string sql, (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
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
        // Reached only when the commit returned, so a commit that threw still makes Dispose
        // attempt a rollback.
        _done = true;
    }

    public void Dispose()
    {
        // Dispose may run while another exception unwinds a using block, and an error thrown from
        // here would replace that one.
        try
        {
            if (!_done) transaction.Rollback();
        }
        catch (Exception e) when (e is DbException or InvalidOperationException)
        {
            // The connection broke, or a commit failed (a serialization failure found at commit):
            // the server has dropped the transaction already, and the first failure is the one to report.
        }
        transaction.Dispose();
        // Comes after the transaction, which belongs to this connection. With the default false,
        // the connection stays open for its owner.
        if (ownsConnection) connection.Dispose();
    }
}
