using System.CommandLine;
using System.Runtime.InteropServices;
using Brackenfall.Backend.Host;
using Brackenfall.Engine;

namespace Brackenfall.App;

/// <summary>
/// <c>server [--bind ADDRESS:PORT] [--data DIR] [--seed DIR] [--cert FILE] [--public-url URL]</c>:
/// the backend service for online play, on WebSocket frames at /v1/ws with HTTP beside them,
/// until Ctrl+C. Loopback by default; any other address needs a certificate (its password, if any,
/// from the environment variable <see cref="CertificatePasswordVariable"/>, never the command line).
/// The last line says where it served.
/// </summary>
public static class ServerCommand
{
    public const string CertificatePasswordVariable = "BRACKENFALL_CERT_PASSWORD";

    public static Command Create()
    {
        var bind = new Option<string>("--bind")
        {
            HelpName = "ADDRESS:PORT",
            Description = "where to listen; anything but loopback needs --cert",
            DefaultValueFactory = _ => ServerOptions.DefaultBind,
        };
        var data = CommandOptions.Text("--data", "DIR", "the folder of the service's database (default: the user's data folder)");
        var seed = CommandOptions.Text("--seed", "DIR", "the backend seed folder (default: content/backend)");
        var cert = CommandOptions.Text("--cert", "FILE", "a PKCS#12 certificate for TLS");
        var publicUrl = CommandOptions.Text("--public-url", "URL", "the address clients reach the server at, written into the served properties");
        var command = new Command("server", "run the backend service for online play until Ctrl+C; loopback unless given a certificate")
        {
            bind, data, seed, cert, publicUrl,
        };
        command.SetAction(result => Run(new ServerOptions
        {
            Bind = result.GetValue(bind)!,
            DataDirectory = result.GetValue(data) ?? Path.Combine(DataPaths.DefaultPersistentDataPath(), "backend"),
            SeedDirectory = result.GetValue(seed) ?? Path.Combine(DataPaths.DefaultContentPath() ?? "content", "backend"),
            CertificatePath = result.GetValue(cert),
            CertificatePassword = Environment.GetEnvironmentVariable(CertificatePasswordVariable),
            PublicUrl = result.GetValue(publicUrl),
        }, result.InvocationConfiguration.Output));
        return command;
    }

    public static int Run(ServerOptions options, TextWriter output)
    {
        try
        {
            ServerHost.Check(options);
        }
        catch (ServerOptionsException e)
        {
            throw new CommandLineException(e.Message);
        }
        using var stop = new CancellationTokenSource();
        // Ctrl+C and a service manager's stop both end the server cleanly, with its result line.
        void Stop(PosixSignalContext signal)
        {
            signal.Cancel = true;
            stop.Cancel();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        return ServerHost.RunAsync(options, output, stop.Token).GetAwaiter().GetResult();
    }
}
