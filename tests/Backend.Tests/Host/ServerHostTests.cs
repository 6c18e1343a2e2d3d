using Brackenfall.Backend.Host;
using Brackenfall.Backend.Protocol;
using Brackenfall.Game.Online.Backend;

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
        var address = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var server = ServerHost.RunAsync(new ServerOptions
        {
            Bind = "127.0.0.1:0",
            DataDirectory = data,
            SeedDirectory = Path.Combine(Repository.Content, "backend"),
        }, output, stop.Token, address.SetResult);
        try
        {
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
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(data, recursive: true);
        }
        var lines = output.ToString().Trim().Split('\n');
        Assert.StartsWith("server: stopped, served on http://127.0.0.1:", lines[^1]);
    }
}
