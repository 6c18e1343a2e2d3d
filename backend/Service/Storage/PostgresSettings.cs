using Npgsql;

namespace Brackenfall.Backend.Service.Storage;

/// <summary>
/// How the service reaches PostgreSQL: a connection string without a password, and the password
/// from the environment or a file, so it never stands on a command line or in a log.
/// </summary>
public sealed record PostgresSettings(string ConnectionString, string? Password)
{
    public const string PasswordVariable = "BRACKENFALL_PG_PASSWORD";

    /// <summary>
    /// The settings from a connection string and, for the password, the file named or else the
    /// environment variable <see cref="PasswordVariable"/>.
    /// </summary>
    /// <exception cref="StoreSettingsException">the string is malformed or holds a password, or the file cannot be read</exception>
    public static PostgresSettings From(string connectionString, string? passwordFile = null, Func<string, string?>? environment = null)
    {
        NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            // The message names the keyword at fault, never the string (which might hold a secret).
            throw new StoreSettingsException($"--pg: the connection string cannot be read ({e.Message.Split('\n')[0]})");
        }
        if (!string.IsNullOrEmpty(builder.Password))
            throw new StoreSettingsException(
                $"--pg: the connection string holds a password; remove it and give the password in the environment variable {PasswordVariable} or with --pg-password-file");
        if (string.IsNullOrEmpty(builder.Host)) throw new StoreSettingsException("--pg: the connection string names no Host");
        string? password;
        if (passwordFile != null)
        {
            try
            {
                password = File.ReadAllText(passwordFile).TrimEnd('\r', '\n');
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new StoreSettingsException($"--pg-password-file: \"{passwordFile}\" cannot be read ({e.GetType().Name})");
            }
        }
        else
            password = (environment ?? Environment.GetEnvironmentVariable)(PasswordVariable);
        return new PostgresSettings(connectionString, string.IsNullOrEmpty(password) ? null : password);
    }

    /// <summary>"host:port", for messages.</summary>
    public string Where
    {
        get
        {
            var builder = new NpgsqlConnectionStringBuilder(ConnectionString);
            return $"{builder.Host}:{builder.Port}";
        }
    }

    /// <summary>The full connection string with the password and the instance's name for the server's views.</summary>
    internal string Complete(string applicationName)
    {
        var builder = new NpgsqlConnectionStringBuilder(ConnectionString) { ApplicationName = applicationName };
        if (Password != null) builder.Password = Password;
        return builder.ConnectionString;
    }
}
