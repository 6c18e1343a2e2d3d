using System.Globalization;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Brackenfall.Backend.Service;
using Brackenfall.Backend.Service.Seed;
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

    /// <summary>Checks the options before anything starts: a non-loopback bind needs a certificate.</summary>
    public static (IPEndPoint Bind, X509Certificate2? Certificate) Check(ServerOptions options)
    {
        var bind = ParseBind(options.Bind);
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
    /// the result line last. Exit codes: 0 stopped, 1 the seed or store could not be opened.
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
            service = BackendService.Start(new BackendOptions
            {
                DatabasePath = Path.Combine(options.DataDirectory, EmbeddedBackend.DatabaseFile),
                SeedDirectory = options.SeedDirectory,
                PublicBase = options.PublicUrl ?? host.Address.ToString(),
                RequireHttps = certificate != null,
                Logging = new ServerLog(output, options.LogLevel),
                Limits = options.Limits,
            });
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
            output.WriteLine($"server: listening on {host.Address} (WebSocket {host.WebSocketAddress}); stop with Ctrl+C");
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
