using System.Globalization;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Brackenfall.Backend.Service;
using Brackenfall.Backend.Service.Seed;
using Brackenfall.Backend.Service.Storage;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Brackenfall.Backend.Host;

/// <summary>What <c>app server</c> is asked to do.</summary>
public sealed record ServerOptions
{
    public const string DefaultBind = "127.0.0.1:7350";

    public string Bind { get; init; } = DefaultBind;
    public required string DataDirectory { get; init; }
    public required string SeedDirectory { get; init; }

    /// <summary>A PKCS#12 file with the TLS certificate; required for any bind that is not loopback.</summary>
    public string? CertificatePath { get; init; }
    public string? CertificatePassword { get; init; }

    /// <summary>The address clients reach the server at; by default the bind address.</summary>
    public string? PublicUrl { get; init; }

    /// <summary>The lowest level written to the server's output: Information (the request log) or Debug (with redacted attributes).</summary>
    public LogLevel LogLevel { get; init; } = LogLevel.Information;

    /// <summary>Queue, silence, per-address and sign-in limits (raise the per-address ones for a venue behind one address).</summary>
    public ServiceLimits Limits { get; init; } = new();

    /// <summary>"sqlite" (the file in the data folder, the default) or "postgres".</summary>
    public string Database { get; init; } = "sqlite";

    /// <summary>The PostgreSQL connection string, without a password.</summary>
    public string? PostgresConnection { get; init; }

    /// <summary>A file holding the PostgreSQL password (else the environment variable is read).</summary>
    public string? PostgresPasswordFile { get; init; }

    /// <summary>The environment the password variable is read from (tests give their own).</summary>
    public Func<string, string?> Environment { get; init; } = System.Environment.GetEnvironmentVariable;

    /// <summary>The PostgreSQL settings, or null for SQLite.</summary>
    /// <exception cref="ServerOptionsException">a bad --db, --pg or password source</exception>
    public PostgresSettings? PostgresSettings()
    {
        switch (Database)
        {
            case "sqlite":
                if (PostgresConnection != null) throw new ServerOptionsException("--pg is for --db postgres");
                return null;
            case "postgres":
                if (PostgresConnection == null) throw new ServerOptionsException("--db postgres needs --pg \"Host=...;Database=...;Username=...\"");
                try
                {
                    return Service.Storage.PostgresSettings.From(PostgresConnection, PostgresPasswordFile, Environment);
                }
                catch (StoreSettingsException e)
                {
                    throw new ServerOptionsException(e.Message);
                }
            default:
                throw new ServerOptionsException($"--db is sqlite or postgres, not \"{Database}\"");
        }
    }

    /// <summary>The service's options for this server (the seed, the store, the served address).</summary>
    public BackendOptions Backend(string publicBase, bool requireHttps) => new()
    {
        DatabasePath = Path.Combine(DataDirectory, EmbeddedBackend.DatabaseFile),
        SeedDirectory = SeedDirectory,
        PublicBase = publicBase,
        RequireHttps = requireHttps,
        Postgres = PostgresSettings(),
        Limits = Limits,
    };
}

/// <summary>A bad option of the server command: one line, exit code 2.</summary>
public sealed class ServerOptionsException(string message) : Exception(message);

/// <summary>The standalone server: the backend service behind Kestrel until cancelled.</summary>
public static class ServerHost
{
    /// <summary>Parses "address:port" (port 0 lets the system choose); throws on anything else.</summary>
    public static IPEndPoint ParseBind(string bind)
    {
        int colon = bind.LastIndexOf(':');
        if (colon <= 0 || !IPAddress.TryParse(bind[..colon].Trim('[', ']'), out var address)
            || !int.TryParse(bind[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535)
            throw new ServerOptionsException($"--bind needs address:port, such as {ServerOptions.DefaultBind}, not \"{bind}\"");
        return new IPEndPoint(address, port);
    }

    /// <summary>Checks the options before anything starts: a non-loopback bind needs a certificate; the store settings are sound.</summary>
    public static (IPEndPoint Bind, X509Certificate2? Certificate) Check(ServerOptions options)
    {
        var bind = ParseBind(options.Bind);
        options.PostgresSettings();
        X509Certificate2? certificate = null;
        if (options.CertificatePath != null)
        {
            if (!File.Exists(options.CertificatePath)) throw new ServerOptionsException($"--cert: no file \"{options.CertificatePath}\"");
            try
            {
                certificate = X509CertificateLoader.LoadPkcs12FromFile(options.CertificatePath, options.CertificatePassword);
            }
            catch (System.Security.Cryptography.CryptographicException e)
            {
                throw new ServerOptionsException($"--cert: the certificate cannot be read ({e.Message})");
            }
        }
        if (!IPAddress.IsLoopback(bind.Address) && certificate == null)
            throw new ServerOptionsException($"binding {bind} is not loopback: session tokens would cross the network in the clear; give --cert with a certificate");
        return (bind, certificate);
    }

    /// <summary>
    /// Serves until <paramref name="ct"/> is cancelled. Progress lines go to <paramref name="output"/>,
    /// the result line last. Exit codes: 0 stopped, 1 the seed or store could not be opened (a
    /// database that is down: one line naming its host and port).
    /// </summary>
    /// <exception cref="ServerOptionsException">a bad option (exit 2)</exception>
    public static async Task<int> RunAsync(ServerOptions options, TextWriter output, CancellationToken ct, Action<Uri>? started = null)
    {
        var (bind, certificate) = Check(options);
        // The host starts first so a system-chosen port is known before the served addresses are made.
        await using var host = await BackendWebHost.StartAsync(null, bind, certificate);
        BackendService service;
        try
        {
            service = BackendService.Start(options.Backend(options.PublicUrl ?? host.Address.ToString(), certificate != null) with { Logging = new ServerLog(output, options.LogLevel) });
        }
        catch (StoreUnavailableException e)
        {
            output.WriteLine("server: not started, " + e.Message);
            return 1;
        }
        catch (SeedException e)
        {
            foreach (var problem in e.Problems) output.WriteLine("seed: " + problem);
            output.WriteLine($"server: not started, the seed in {options.SeedDirectory} is broken ({e.Problems.Count} problems)");
            return 1;
        }
        await using (service)
        {
            host.Service = service;
            output.WriteLine($"server: listening on {host.Address} (WebSocket {host.WebSocketAddress}) over {service.StoreDialectName} as instance {service.Options.InstanceId}; stop with Ctrl+C");
            started?.Invoke(host.Address);
            try
            {
                await Task.Delay(Timeout.Infinite, ct);
            }
            catch (OperationCanceledException)
            {
            }
            host.Service = null;
        }
        output.WriteLine($"server: stopped, served on {host.Address}");
        return 0;
    }
}
