/*
 * Runs a real server and an embedded service side by side over the same seed folder and downloads
 * the content from both. The manifests must be equal as text, and each listed file must match the
 * built one on disk, which makes the two sources equal to each other as well. A request for an
 * unlisted file then has to fail without touching the copy already downloaded. Everything is
 * written under one temporary folder that is removed at the end.
 */
using System.Text.Json.Nodes;
using Brackenfall.Backend.Host;
using Brackenfall.Backend.Service;
using Brackenfall.Backend.Service.Content;
using Brackenfall.Engine;

namespace Brackenfall.Backend.Tests.Host;

/// <summary>The built bundles through the real server and the embedded service, fetched by the game's downloader.</summary>
public sealed class ContentDownloadTests
{
    private static string Seed => Path.Combine(Repository.Content, "backend");
    private static string Built => Path.Combine(Repository.Content, "game-bundles");

    [Fact]
    public async Task The_server_and_the_embedded_service_serve_every_built_file_with_identical_bytes()
    {
        var root = Path.Combine(Path.GetTempPath(), "bf-content-" + Guid.NewGuid().ToString("N"));
        using var stop = new CancellationTokenSource();
        // Completed from the server's own callback; running continuations asynchronously keeps the
        // rest of this test off the thread that reports the address.
        var address = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Port 0 lets the system pick a free port, so the real address is known only through the
        // callback. The task is kept and not awaited here, because it runs until the token is
        // cancelled.
        var server = ServerHost.RunAsync(new ServerOptions { Bind = "127.0.0.1:0", DataDirectory = Path.Combine(root, "server"), SeedDirectory = Seed },
            TextWriter.Null, stop.Token, address.SetResult);
        Directory.CreateDirectory(Path.Combine(root, "embedded"));
        await using var embedded = EmbeddedBackend.Start(Path.Combine(root, "embedded"), Seed);
        try
        {
            // The limit turns a server that never reports its address into a failure instead of a
            // hang.
            var http = await address.Task.WaitAsync(TimeSpan.FromSeconds(20));
            using var overSocket = new FileDownloader(timeout: TimeSpan.FromSeconds(10));
            using var inMemory = new FileDownloader(new EmbeddedContentHandler(() => embedded), TimeSpan.FromSeconds(10));
            var sources = new[] { (overSocket, http.ToString(), "socket"), (inMemory, EmbeddedContentHandler.BaseAddress, "memory") };

            var manifests = new List<string>();
            foreach (var (downloader, baseAddress, name) in sources)
            {
                var target = Path.Combine(root, name, "manifest.json");
                Assert.True((await downloader.DownloadAsync(baseAddress + "content/manifest.json", target)).Succeeded);
                manifests.Add(File.ReadAllText(target));
            }
            Assert.Equal(manifests[0], manifests[1]);
            var files = JsonNode.Parse(manifests[0])!["files"]!.AsArray();
            var built = JsonNode.Parse(File.ReadAllText(Path.Combine(Built, "manifest.json")))!["files"]!.AsArray();
            Assert.Equal(built.Count, files.Count);

            foreach (var file in files)
            {
                var path = (string)file!["path"]!;
                foreach (var (downloader, baseAddress, name) in sources)
                {
                    var target = Path.Combine(root, name, "files", path);
                    // Passes the size and hash from the manifest, so the listing is tested along
                    // with the bytes.
                    var outcome = await downloader.DownloadAsync(baseAddress + "content/" + path, target, (long)file["size"]!, (string)file["sha256"]!);
                    Assert.True(outcome.Succeeded, $"{name} {path}: {outcome.Error}");
                    Assert.Equal(File.ReadAllBytes(Path.Combine(Built, path)), File.ReadAllBytes(target));
                }
            }

            // An unlisted file fails on both, leaving the file already there.
            foreach (var (downloader, baseAddress, name) in sources)
            {
                // Aims at a file the loop above has already fetched, so there is something a
                // failed download could damage.
                var target = Path.Combine(root, name, "files", (string)files[0]!["path"]!);
                var before = File.ReadAllBytes(target);
                var outcome = await downloader.DownloadAsync(baseAddress + "content/PC_2.199/1/unlisted", target);
                Assert.Equal((DownloadStatus.Failed, "HTTP 404 Not Found"), (outcome.Status, outcome.Error));
                Assert.Equal(before, File.ReadAllBytes(target));
            }
        }
        finally
        {
            await stop.CancelAsync();
            // A cancelled server must end by itself with exit code 0; this also makes sure it has
            // stopped before its folder is deleted.
            Assert.Equal(0, await server.WaitAsync(TimeSpan.FromSeconds(20)));
            // Pooled SQLite connections keep database files open, which can block the delete on
            // some systems.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }
}
