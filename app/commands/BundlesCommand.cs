/*
 * Defines the "bundles" command with System.CommandLine and does the work of its two subcommands.
 * Create declares the options; each action turns the parsed values into a request object and
 * passes it to Build or Serve with the output writer, so both can also be called without a command
 * line. Bad input leaves as a CommandLineException, while the return value is the exit code of a
 * run that got past its checks.
 */
using System.CommandLine;
using System.Net;
using Brackenfall.Engine;
using Brackenfall.Framework;

namespace Brackenfall.App;

/// <summary>
/// <c>bundles build --from DIR --out DIR [--config FILE]</c> makes the bundle folder of a folder
/// of content; <c>bundles serve --dir DIR [--port N]</c> serves a built folder over HTTP on
/// 127.0.0.1 until Ctrl+C. The settings (cipher, key, extension) are the framework's record:
/// the one given with --config, else the content folder's, else the defaults.
/// </summary>
public static class BundlesCommand
{
    public const int DefaultPort = 8080;

    public sealed class BuildRequest
    {
        public required string From { get; init; }
        public required string Out { get; init; }
        /// <summary>
        /// Null leaves the choice of the settings record to LoadRecord.
        /// </summary>
        public string? Config { get; init; }
    }

    public sealed class ServeRequest
    {
        public required string Dir { get; init; }
        public int Port { get; init; } = DefaultPort;
    }

    public static Command Create()
    {
        var from = CommandOptions.Text("--from", "DIR", "the folder of bundle content (templates as JSON, text, other files)");
        var output = CommandOptions.Text("--out", "DIR", "the folder the server serves; the bundles go under its build and platform folders");
        var config = CommandOptions.Text("--config", "FILE", "the framework's settings record to build with (default: the content folder's)");
        var build = new Command("build", "make bundles and their manifest from a folder of content; prints the bundle folder last") { from, output, config };
        // An option that was left out reads as null here, so a missing folder is reported when the
        // action runs, before Build is entered.
        build.SetAction(result => Build(new BuildRequest
        {
            From = result.GetValue(from) ?? throw new CommandLineException("--from DIR is needed"),
            Out = result.GetValue(output) ?? throw new CommandLineException("--out DIR is needed"),
            Config = result.GetValue(config),
        }, result.InvocationConfiguration.Output));

        var dir = CommandOptions.Text("--dir", "DIR", "the folder to serve (the --out folder of bundles build)");
        // The lower limit keeps out port 0, which would let the system pick any free port.
        var port = CommandOptions.Int("--port", "N", $"the port on 127.0.0.1, default {DefaultPort}", DefaultPort, min: 1, max: 65535);
        var serve = new Command("serve", "serve a bundle folder over HTTP on 127.0.0.1 until Ctrl+C") { dir, port };
        // Ctrl+C reaches the server through the action's cancellation token.
        serve.SetAction((result, cancel) => Task.FromResult(Serve(new ServeRequest
        {
            Dir = result.GetValue(dir) ?? throw new CommandLineException("--dir DIR is needed"),
            Port = result.GetValue(port),
        }, result.InvocationConfiguration.Output, cancel)));

        return new Command("bundles", "build and serve the asset bundles of the framework's start-up") { build, serve };
    }

    public static int Build(BuildRequest request, TextWriter output)
    {
        // Read before any building, so an unreadable settings record stops the command with
        // nothing written.
        var record = LoadRecord(request.Config);
        try
        {
            var built = BundleBuilder.Build(request.From, request.Out, record);
            output.WriteLine($"built {built.Manifest.Bundles.Count} bundles{(record.AssetBundlesUseCipher ? $" enciphered with {record.AssetBundleEnryptType}" : "")}");
            output.WriteLine($"result folder={built.Folder}");
            return 0;
        }
        catch (Exception e) when (e is FrameworkException or IOException or UnauthorizedAccessException)
        {
            // Failures the user can act on, such as a bad folder or refused access, become a
            // one-line error. Other exceptions pass through unchanged as faults in the program.
            throw new CommandLineException(e.Message);
        }
    }

    /// <summary>
    /// Blocks the calling thread until the server stops. Returns 1 when the port cannot be used and
    /// 0 after a stop; with the default token no cancellation can come from the caller.
    /// </summary>
    public static int Serve(ServeRequest request, TextWriter output, CancellationToken cancel = default)
    {
        if (!Directory.Exists(request.Dir)) throw new CommandLineException($"--dir names no folder: {request.Dir}");
        BundleServer server;
        try
        {
            server = BundleServer.StartAsync(request.Dir, request.Port, IPAddress.Loopback, cancel).GetAwaiter().GetResult();
        }
        catch (IOException e)
        {
            output.WriteLine($"bundles serve: the port {request.Port} cannot be used: {e.Message}");
            return 1;
        }
        output.WriteLine($"serving {server.Root} at {server.Address} (Ctrl+C stops)");
        // The wait below may last for hours, and a buffered writer could hold the address back
        // until it ends.
        output.Flush();
        try
        {
            // Cancellation is the normal way to end the wait, so its exception is swallowed and
            // the run goes on to dispose the server and report success.
            server.WaitForShutdownAsync(cancel).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
        }
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        output.WriteLine("result served=stopped");
        return 0;
    }

    /// <summary>
    /// Picks the record in the order given path, content folder, defaults. The content folder is
    /// the program's own from DataPaths, not the --from folder.
    /// </summary>
    private static ConfigurationAsset LoadRecord(string? given)
    {
        var path = given;
        if (path == null)
        {
            var content = DataPaths.DefaultContentPath();
            path = content == null ? null : Path.Combine(content, "framework", "Resources", ConfigureManager.ConfigurationFileName + ".json");
            // A missing file is acceptable only for the path worked out here. A path given by the
            // user skips this test, so if it does not exist the read below fails and is reported.
            // A file that exists but cannot be parsed is an error in both cases.
            if (path == null || !File.Exists(path)) return new ConfigurationAsset();
        }
        try
        {
            return ConfigurationAsset.Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            throw new CommandLineException($"the settings record {path} cannot be read: {e.Message}");
        }
    }
}
