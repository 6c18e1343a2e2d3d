/*
 * Starts the program's server on a loopback port and an embedded backend in the test process, both
 * over the same seed folder, then downloads the manifest and its listed files from each. The
 * server's address comes from its first output line, so that line is awaited before downloading.
 * Both sources are compared with the repository's game-bundles folder, and their data lives under
 * one temporary root.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Brackenfall.Backend.Service;
using Brackenfall.Backend.Service.Content;
using Brackenfall.Engine;

namespace Brackenfall.App.Tests;

/// <summary>
/// The built bundles from the program's own "server" command, in its own process, and from the
/// embedded service's in-memory handler: the same downloader gets the same bytes from both.
/// </summary>
public sealed class ServerContentTests
{
    [Fact]
    public async Task App_server_and_the_in_memory_handler_serve_the_built_manifest_and_every_bundle()
    {
        var root = Path.Combine(Path.GetTempPath(), "bf-app-server-" + Guid.NewGuid().ToString("N"));
        var seed = Path.Combine(Repository.Content, "backend");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "brackenfall.dll"), "server", "--bind", "127.0.0.1:0", "--data", Path.Combine(root, "server"), "--seed", seed })
            start.ArgumentList.Add(arg);
        start.Environment["BRACKENFALL_DATA_DIR"] = Path.Combine(root, "user");
        using var server = Process.Start(start)!;
        Directory.CreateDirectory(Path.Combine(root, "embedded"));
        await using var embedded = EmbeddedBackend.Start(Path.Combine(root, "embedded"), seed);
        try
        {
            // A server that exits without a line yields null, made an empty string so the next
            // assertion fails; a silent one times out after 60 seconds.
            var first = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)) ?? "";
            Assert.StartsWith("server: listening on http://127.0.0.1:", first);
            // Takes the text up to the next space as the base address; it must end in a slash,
            // since "content/" is appended directly.
            var http = first["server: listening on ".Length..].Split(' ')[0];

            using var overSocket = new FileDownloader(timeout: TimeSpan.FromSeconds(20));
            using var inMemory = new FileDownloader(new EmbeddedContentHandler(() => embedded), TimeSpan.FromSeconds(20));
            var built = Path.Combine(Repository.Content, "game-bundles");
            var manifest = JsonNode.Parse(File.ReadAllText(Path.Combine(built, "manifest.json")))!["files"]!.AsArray();
            Assert.NotEmpty(manifest);
            foreach (var (downloader, baseAddress, name) in new[] { (overSocket, http, "socket"), (inMemory, EmbeddedContentHandler.BaseAddress, "memory") })
            {
                var fetched = Path.Combine(root, name, "manifest.json");
                Assert.True((await downloader.DownloadAsync(baseAddress + "content/manifest.json", fetched)).Succeeded, name);
                // Both sides are parsed and written again, so differences in white space do not
                // count.
                Assert.Equal(manifest.ToJsonString(), JsonNode.Parse(File.ReadAllText(fetched))!["files"]!.ToJsonString());
                foreach (var file in manifest)
                {
                    var path = (string)file!["path"]!;
                    var target = Path.Combine(root, name, path);
                    var outcome = await downloader.DownloadAsync(baseAddress + "content/" + path, target, (long)file["size"]!, (string)file["sha256"]!);
                    Assert.True(outcome.Succeeded, $"{name} {path}: {outcome.Error}");
                    Assert.Equal(File.ReadAllBytes(Path.Combine(built, path)), File.ReadAllBytes(target));
                }
            }
        }
        finally
        {
            // The server's exit is awaited and pooled SQLite connections are cleared before the
            // delete, because open files can block it. An IOException there is ignored so that it
            // cannot replace the test's own result.
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }
}
