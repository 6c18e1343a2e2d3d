using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Brackenfall.Framework;

/// <summary>
/// The bundle server: plain HTTP GET of the files of one folder, in the layout the updater
/// expects ("{build folder}/{platform folder}/{file}"). Paths that would leave the folder are
/// not found. Bound to 127.0.0.1 unless told otherwise; port 0 takes a free port.
/// </summary>
public sealed class BundleServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentQueue<string> _requests = new();

    private BundleServer(WebApplication app, string root)
    {
        _app = app;
        Root = root;
    }

    public string Root { get; }

    /// <summary>The address the server listens on, such as http://127.0.0.1:8080.</summary>
    public Uri Address { get; private set; } = new("http://127.0.0.1/");

    /// <summary>The paths asked for so far, in order.</summary>
    public IReadOnlyCollection<string> Requests => _requests;

    public int RequestCount(string pathSuffix) => _requests.Count(r => r.EndsWith(pathSuffix, StringComparison.Ordinal));

    public static async Task<BundleServer> StartAsync(string folder, int port = 0, IPAddress? address = null, CancellationToken cancel = default)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"the bundle folder {root} does not exist");
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root });
        builder.Logging.ClearProviders();
        builder.Services.Configure<ConsoleLifetimeOptions>(o => o.SuppressStatusMessages = true);
        builder.WebHost.UseKestrel(o => o.Listen(address ?? IPAddress.Loopback, port));
        var app = builder.Build();
        var server = new BundleServer(app, root);
        app.MapGet("/{**path}", (string? path) => server.Serve(path ?? ""));
        await app.StartAsync(cancel).ConfigureAwait(false);
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
        if (bound != null) server.Address = new Uri(bound.Replace("[::]", "localhost", StringComparison.Ordinal));
        return server;
    }

    private IResult Serve(string path)
    {
        _requests.Enqueue(path);
        if (!BundlePaths.IsPlainRelativeName(path)) return Results.NotFound();
        var full = Path.GetFullPath(Path.Combine(Root, path));
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full)) return Results.NotFound();
        return Results.File(full, "application/octet-stream");
    }

    /// <summary>Runs until the process is asked to stop (Ctrl+C).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancel = default) => _app.WaitForShutdownAsync(cancel);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
