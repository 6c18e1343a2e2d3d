using System.CommandLine;
using System.Runtime.InteropServices;
using Brackenfall.Backend.Host;
using Brackenfall.Backend.Service.Storage;
using Brackenfall.Engine;

namespace Brackenfall.App;

/// <summary>
/// <c>server [--bind ADDRESS:PORT] [--data DIR] [--seed DIR] [--cert FILE] [--public-url URL]
/// [--db sqlite|postgres --pg "Host=...;Database=...;Username=..." [--pg-password-file FILE]]</c>:
/// the backend service for online play, on WebSocket frames at /v1/ws with HTTP beside them,
/// until Ctrl+C. Loopback by default; any other address needs a certificate (its password, if any,
/// from the environment variable <see cref="CertificatePasswordVariable"/>, never the command line).
/// The PostgreSQL password comes from <see cref="PostgresSettings.PasswordVariable"/> or the file,
/// never the connection string. The last line says where it served.
/// Beside serving: <c>server migrate</c>, <c>server seed-check</c>, <c>server backup --out FILE</c>
/// and <c>server admin flag PLAYER translator|host</c>, each ending with one result line.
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
        var data = Shared(CommandOptions.Text("--data", "DIR", "the folder of the service's database (default: the user's data folder)"));
        var seed = Shared(CommandOptions.Text("--seed", "DIR", "the backend seed folder (default: content/backend)"));
        var db = Shared(CommandOptions.Text("--db", "sqlite|postgres", "the store: the SQLite file in the data folder (default) or a PostgreSQL server several instances share"));
        var pg = Shared(CommandOptions.Text("--pg", "CONNECTION", "the PostgreSQL connection string, without a password"));
        var pgPassword = Shared(CommandOptions.Text("--pg-password-file", "FILE",
            $"a file holding the PostgreSQL password (default: the environment variable {PostgresSettings.PasswordVariable})"));
        var cert = CommandOptions.Text("--cert", "FILE", "a PKCS#12 certificate for TLS");
        var publicUrl = CommandOptions.Text("--public-url", "URL", "the address clients reach the server at, written into the served properties");

        ServerOptions Options(ParseResult result) => new()
        {
            Bind = result.GetValue(bind)!,
            DataDirectory = result.GetValue(data) ?? Path.Combine(DataPaths.DefaultPersistentDataPath(), "backend"),
            SeedDirectory = result.GetValue(seed) ?? Path.Combine(DataPaths.DefaultContentPath() ?? "content", "backend"),
            CertificatePath = result.GetValue(cert),
            CertificatePassword = Environment.GetEnvironmentVariable(CertificatePasswordVariable),
            PublicUrl = result.GetValue(publicUrl),
            Database = result.GetValue(db) ?? "sqlite",
            PostgresConnection = result.GetValue(pg),
            PostgresPasswordFile = result.GetValue(pgPassword),
        };

        var migrate = new Command("migrate", "apply the migrations the store lacks, then stop");
        migrate.SetAction(result => Operation(() => ServerOperations.Migrate(Options(result), result.InvocationConfiguration.Output)));
        var seedCheck = new Command("seed-check", "load and check the seed; one result line");
        seedCheck.SetAction(result => Operation(() => ServerOperations.SeedCheck(Options(result), result.InvocationConfiguration.Output)));
        var outFile = CommandOptions.Text("--out", "FILE", "the backup file to write (it must not exist)");
        var backup = new Command("backup", "copy the SQLite store while it may be in use (PostgreSQL: names pg_dump)") { outFile };
        backup.SetAction(result => Operation(() => ServerOperations.Backup(Options(result),
            result.GetValue(outFile) ?? throw new CommandLineException("backup needs --out FILE"), result.InvocationConfiguration.Output)));
        var player = new Argument<string>("player") { Description = "the player's id" };
        var role = new Argument<string>("role") { Description = "translator or host" };
        var flag = new Command("flag", "give a player the translator or tournament host role") { player, role };
        flag.SetAction(result => Operation(() => ServerOperations.Flag(Options(result), result.GetValue(player)!, result.GetValue(role)!,
            result.InvocationConfiguration.Output)));
        var admin = new Command("admin", "account administration") { flag };

        var command = new Command("server", "run the backend service for online play until Ctrl+C; loopback unless given a certificate")
        {
            bind, data, seed, cert, publicUrl, db, pg, pgPassword, migrate, seedCheck, backup, admin,
        };
        command.SetAction(result => Run(Options(result), result.InvocationConfiguration.Output));
        return command;
    }

    /// <summary>An option every subcommand takes too.</summary>
    private static Option<string?> Shared(Option<string?> option)
    {
        option.Recursive = true;
        return option;
    }

    private static int Operation(Func<int> run)
    {
        try
        {
            return run();
        }
        catch (ServerOptionsException e)
        {
            throw new CommandLineException(e.Message);
        }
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
