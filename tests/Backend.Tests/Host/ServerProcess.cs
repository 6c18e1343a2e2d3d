/*
 * Runs the server in a child process and hands a test its address, its instance id and a way to
 * kill it. StartAsync launches the program, scans its output for the listening line and builds the
 * object from that line's two values, so an instance exists only for a server that has reported
 * itself ready. Dispose kills the process if the test has not done so.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Brackenfall.Backend.Service.Storage;

namespace Brackenfall.Backend.Tests.Host;

/// <summary>
/// <c>brackenfall server</c> as a process of its own over a PostgreSQL test database, so a test
/// can kill it outright. Started once its "listening" line has been read.
/// </summary>
public sealed partial class ServerProcess : IDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, Uri address, string instance)
    {
        _process = process;
        Address = address;
        Instance = instance;
    }

    public Uri Address { get; }

    public Uri WebSocket => new(Address.ToString().Replace("http", "ws", StringComparison.Ordinal) + "v1/ws");

    /// <summary>The instance id it printed; its database sessions are named "brackenfall/&lt;id&gt;".</summary>
    public string Instance { get; }

    /// <summary>
    /// The url group ends at a blank and the id group before a semicolon: "as instance a1;" gives
    /// a1.
    /// </summary>
    [GeneratedRegex(@"^server: listening on (?<url>http://\S+) .* as instance (?<id>\S+);")]
    private static partial Regex Listening();

    public static async Task<ServerProcess> StartAsync(PostgresSettings database, string dataDirectory)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "brackenfall.dll"), "server", "--bind", "127.0.0.1:0", "--data", dataDirectory,
                     "--seed", BackendWorld.FixtureSeed, "--db", "postgres", "--pg", database.ConnectionString,
                 })
            start.ArgumentList.Add(arg);
        start.Environment[PostgresSettings.PasswordVariable] = database.Password ?? "";
        var process = Process.Start(start)!;
        var listening = new TaskCompletionSource<(Uri, string)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var lines = new List<string>();
        // The handler stays attached after the start, so the output pipe keeps being emptied and
        // the child does not block on a full one.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            // The handlers of the two streams may run at once on different threads, hence the
            // lock.
            lock (lines) lines.Add(e.Data);
            // TrySetResult lets a second matching line pass without an exception.
            if (Listening().Match(e.Data) is { Success: true } m) listening.TrySetResult((new Uri(m.Groups["url"].Value), m.Groups["id"].Value));
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (lines) lines.Add(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var (address, instance) = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
            return new ServerProcess(process, address, instance);
        }
        catch (TimeoutException)
        {
            // No object exists yet for the caller to dispose, so the child is killed here.
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException("the server never said it was listening:\n" + string.Join("\n", lines));
        }
    }

    /// <summary>SIGKILL: no shutdown runs, the sockets close with the process.</summary>
    public void Kill()
    {
        // The check lets Dispose call this again after a test's own kill; the wait that follows
        // lasts at most ten seconds.
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
