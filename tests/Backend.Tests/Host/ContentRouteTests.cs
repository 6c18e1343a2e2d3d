/*
 * Requests content over HTTP from a listening server and through the in-memory handler, and
 * expects the same answers from both. ClientFor picks the client that suits the world's transport,
 * so the test bodies are shared. One theory sends paths that must end in 404 and checks the debug
 * log; the other walks the manifest and compares each file with the fixture on disk.
 */
using System.Net;
using System.Text.Json.Nodes;
using Brackenfall.Backend.Service.Content;

namespace Brackenfall.Backend.Tests.Host;

/// <summary>The content route on Kestrel and on the in-memory handler: the listed files, byte for byte, and nothing else.</summary>
public sealed class ContentRouteTests
{
    private static readonly string Bundles = Path.Combine(BackendWorld.FixtureSeed, "bundles");

    /// <summary>
    /// A world with an HTTP address gets an ordinary client; otherwise the handler calls the
    /// service directly and logs under the same category, so the log checks work for both. The
    /// caller disposes the client.
    /// </summary>
    private static (HttpClient Client, string Base) ClientFor(BackendWorld world) => world.HttpAddress is { } http
        ? (new HttpClient(), http.ToString())
        : (new HttpClient(new EmbeddedContentHandler(() => world.Service, world.Logs.CreateLogger(ContentFiles.LogCategory))), EmbeddedContentHandler.BaseAddress);

    /// <summary>
    /// Crosses two transports with ten paths, giving 20 cases. Some, such as
    /// "PC_2.199/7/../7/SharedEffects/shared_effects", would name a listed file once folded and
    /// must still be refused as spelt.
    /// </summary>
    public static TheoryData<Transport, string> Refused()
    {
        var data = new TheoryData<Transport, string>();
        foreach (var transport in new[] { Transport.InProcess, Transport.WebSocket })
            foreach (var path in new[]
            {
                "PC_2.199/7/SharedEffects/unlisted",
                "PC_2.199/7/../7/SharedEffects/shared_effects",
                "PC_2.199/7/./SharedEffects/shared_effects",
                "PC_2.199\\7\\SharedEffects\\shared_effects",
                "PC_2.199/7/%2e%2e/7/SharedEffects/shared_effects",
                "PC_2.199/7/%2E%2E/%2E%2E/%2E%2E/regions.json",
                "PC_2.199%5c7%5cSharedEffects%5cshared_effects",
                "..%2f..%2fregions.json",
                "%2fetc%2fpasswd",
                "bundles/manifest.json",
            })
                data.Add(transport, path);
        return data;
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Unlisted_files_and_every_traversal_form_are_not_found_with_one_debug_line(Transport transport, string path)
    {
        await using var world = await BackendWorld.StartAsync(transport);
        var (client, address) = ClientFor(world);
        using var _ = client;
        // Lines logged during start-up are left out by counting from here.
        var before = world.Logs.Lines.Count;
        // Sent as spelt: no client-side folding of dot segments or escapes.
        var raw = new Uri(address + "content/" + path, new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });
        using var response = await client.GetAsync(raw);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        // For the exception below, three climbs from "/content/PC_2.199/7/" remove "7", "PC_2.199"
        // and "content", leaving "/regions.json". The paths with a single climb stay under
        // "/content/" and do reach the route.
        var lines = world.Logs.Lines.Skip(before).Where(l => l.StartsWith("Debug " + ContentFiles.LogCategory, StringComparison.Ordinal)).ToList();
        // Kestrel folds a climb above "/content/" before routing: such a request never reaches the route.
        if (transport == Transport.InProcess || !path.Contains("%2E%2E/%2E%2E")) Assert.Contains("refused", Assert.Single(lines));
        else Assert.Empty(lines);
    }

    [Theory]
    [MemberData(nameof(BackendWorld.Transports), MemberType = typeof(BackendWorld))]
    public async Task The_manifest_and_every_listed_file_are_served_with_their_bytes(Transport transport)
    {
        await using var world = await BackendWorld.StartAsync(transport);
        var (client, address) = ClientFor(world);
        using var _ = client;
        var manifest = JsonNode.Parse(await client.GetStringAsync(address + "content/manifest.json"))!;
        var files = manifest["files"]!.AsArray();
        // The fixture lists eight files; the exact count keeps the loop from passing over an empty
        // or shortened manifest.
        Assert.Equal(8, files.Count);
        foreach (var file in files)
        {
            var path = file!["path"]!.GetValue<string>();
            var bytes = await client.GetByteArrayAsync(address + "content/" + path);
            Assert.Equal(File.ReadAllBytes(Path.Combine(Bundles, path)), bytes);
            // Ties the size stated in the manifest to the bytes really sent.
            Assert.Equal(file["size"]!.GetValue<long>(), bytes.Length);
        }
    }
}
