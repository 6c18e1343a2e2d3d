/*
 * Starts the server host inside the test process, talks to it over a WebSocket and reads what it
 * printed. Both tests follow one path: RunAsync gets a fresh data directory and port 0, a callback
 * reports the address, clients send requests, and cancelling the token must end the run with exit
 * code 0. The printed text is read only after that end, because the closing line comes last. The
 * first test checks the replies and that line, the second that the request log names the
 * operations but none of the secrets.
 */
using Brackenfall.Backend.Host;
using Brackenfall.Backend.Protocol;
using Brackenfall.Game.Online.Backend;
using Microsoft.Extensions.Logging;

namespace Brackenfall.Backend.Tests.Host;

/// <summary>The standalone server: a headless client signs in and fetches the login data over the network.</summary>
public sealed class ServerHostTests
{
    [Fact]
    public async Task The_server_serves_a_headless_client_and_prints_its_result_line_last()
    {
        var data = Path.Combine(Path.GetTempPath(), "bf-server-" + Guid.NewGuid().ToString("N"));
        var output = new StringWriter();
        using var stop = new CancellationTokenSource();
        // Continuations run asynchronously so that the test does not resume inside the server's
        // own call to SetResult.
        var address = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var server = ServerHost.RunAsync(new ServerOptions
        {
            Bind = "127.0.0.1:0",
            DataDirectory = data,
            SeedDirectory = Path.Combine(Repository.Content, "backend"),
        }, output, stop.Token, address.SetResult);
        try
        {
            // Port 0 lets the system pick a free port, so the address is known only from the
            // callback; a server that never calls it fails here after 20 seconds.
            var http = await address.Task.WaitAsync(TimeSpan.FromSeconds(20));
            var inbox = new MainThreadInbox();
            await using var client = new BackendClient(
                await WebSocketTransport.ConnectAsync(new Uri(http.ToString().Replace("http", "ws") + "v1/ws")), inbox);
            await client.HelloAsync(new HelloFrame(1, GameVersion.Client, 1, "PC", "desktop", "en"));
            var device = new TestDevice(data);
            var replies = new List<ReplyFrame>();
            client.Send("auth.device", null, device.Fields(), replies.Add);
            client.Send("log_event", "Sync_Localization", new BackendData(), replies.Add);
            client.Send("log_event", "Sync_Properties_All", new BackendData(), replies.Add);
            await client.WhenIdleAsync().WaitAsync(TimeSpan.FromSeconds(20));
            // The replies are in the list once the pump has run, and the indices below rely on
            // send order: 0 sign-in, 1 localisation, 2 properties.
            inbox.Pump();

            Assert.All(replies, r => Assert.False(r.Error, r.Errors.ToJson()));
            Assert.Equal("Character 1", replies[1].Data.GetObject("Localization")!.GetObject("Character_c01_Name")!.GetString("en"));
            var properties = replies[2].Data.GetObject("Data")!;
            Assert.Equal("2.199", properties.GetString("Version"));
            Assert.Equal(http + "content/", properties.GetObject("url_main_folders")!.GetString("eu"));
        }
        finally
        {
            await stop.CancelAsync();
            Assert.Equal(0, await server.WaitAsync(TimeSpan.FromSeconds(20)));
            // Pooled SQLite connections can keep the database file open, which can make deleting
            // the directory fail, so the pools are cleared first.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(data, recursive: true);
        }
        // Trim drops the final line break; without it the last element would be empty.
        var lines = output.ToString().Trim().Split('\n');
        Assert.StartsWith("server: stopped, served on http://127.0.0.1:", lines[^1]);
    }

    public static TheoryData<LogLevel> Levels => new(LogLevel.Information, LogLevel.Debug);

    [Theory]
    [MemberData(nameof(Levels))]
    public async Task The_server_writes_a_request_log_that_holds_no_secret(LogLevel level)
    {
        var data = Path.Combine(Path.GetTempPath(), "bf-server-" + Guid.NewGuid().ToString("N"));
        var output = new StringWriter();
        using var stop = new CancellationTokenSource();
        var address = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var server = ServerHost.RunAsync(new ServerOptions
        {
            Bind = "127.0.0.1:0",
            DataDirectory = data,
            SeedDirectory = Path.Combine(Repository.Content, "backend"),
            LogLevel = level,
        }, output, stop.Token, address.SetResult);
        const string password = "a password nobody logs";
        const string userName = "quiet.wren";
        var secrets = new List<string> { password, userName };
        try
        {
            var http = await address.Task.WaitAsync(TimeSpan.FromSeconds(20));
            var ws = new Uri(http.ToString().Replace("http", "ws") + "v1/ws");
            var replies = new List<ReplyFrame>();
            // The order matters: registering creates the account that the password sign-in then
            // uses, each over a connection of its own.
            foreach (var op in new[] { "auth.register", "auth.password" })
            {
                var inbox = new MainThreadInbox();
                await using var client = new BackendClient(await WebSocketTransport.ConnectAsync(ws), inbox);
                await client.HelloAsync(new HelloFrame(1, GameVersion.Client, 1, "PC", "desktop", "en"));
                var device = new TestDevice(data);
                secrets.Add(device.Secret);
                client.Send(op, null, device.Fields(new BackendData().Set("user_name", userName).Set("password", password)), replies.Add);
                // The payload mixes a harmless key with a secret one, so debug output must show
                // the bundle and still leave out the code.
                client.Send("log_event", "BFP_Segment", new BackendData().Set("bundle", "Spring2").Set("recovery_code", "rc-secret-9"), replies.Add);
                await client.WhenIdleAsync().WaitAsync(TimeSpan.FromSeconds(20));
                inbox.Pump();
            }
            // Replies without a session token give null here, and OfType drops those.
            secrets.AddRange(replies.Select(r => r.Data.GetString("session_token")).OfType<string>());
            secrets.Add("rc-secret-9");
            Assert.All(replies, r => Assert.False(r.Error, r.Errors.ToJson()));
        }
        finally
        {
            await stop.CancelAsync();
            Assert.Equal(0, await server.WaitAsync(TimeSpan.FromSeconds(20)));
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(data, recursive: true);
        }

        var log = output.ToString();
        // Both sign-ins answered a session token, and both are among the secrets looked for.
        Assert.Equal(2, secrets.Count(s => s.Length == 43));
        // One info line must hold both the name and the ok result, at either log level.
        foreach (var op in new[] { "auth.register", "auth.password", "BFP_Segment" })
            Assert.Contains(log.Split('\n'), l => l.StartsWith("info ", StringComparison.Ordinal) && l.Contains(op, StringComparison.Ordinal) && l.Contains(": ok", StringComparison.Ordinal));
        foreach (var secret in secrets) Assert.DoesNotContain(secret, log);
        // The payload shows at Debug and must be absent at Information.
        Assert.Equal(level == LogLevel.Debug, log.Contains("\"bundle\":\"Spring2\"", StringComparison.Ordinal));
    }
}
