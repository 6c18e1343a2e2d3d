using System.Net;
using System.Security.Cryptography.X509Certificates;
using Brackenfall.Backend.Protocol;
using Brackenfall.Backend.Service;
using Brackenfall.Backend.Service.Content;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Brackenfall.Backend.Host;

/// <summary>
/// The network adapter: Kestrel serving the service's frames over WebSocket at <c>/v1/ws</c> and
/// plain HTTP beside it (the content manifest and the files it lists). The service itself knows nothing of sockets.
/// </summary>
public sealed class BackendWebHost : IAsyncDisposable
{
    public const string SubProtocol = "bf.v1";

    private readonly WebApplication _app;

    private BackendWebHost(WebApplication app, Uri address)
    {
        _app = app;
        Address = address;
    }

    /// <summary>
    /// The service behind the host. It may be set after the host has started (the server learns
    /// its own address first when the system chooses the port); until then requests get 503.
    /// </summary>
    public BackendService? Service { get => _service.Value; set => _service.Value = value; }

    private readonly ServiceSlot _service = new();

    private sealed class ServiceSlot
    {
        public volatile BackendService? Value;
    }

    /// <summary>The address the host listens on (with the port Kestrel chose when 0 was asked).</summary>
    public Uri Address { get; }

    public Uri WebSocketAddress => new(Address.ToString().Replace("http", "ws", StringComparison.Ordinal) + "v1/ws");

    public static async Task<BackendWebHost> StartAsync(BackendService? service, IPEndPoint bind, X509Certificate2? certificate, ILoggerFactory? logging = null)
    {
        BackendWebHost? self = null;
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // The command that owns the host decides when it stops (signals included), not the console lifetime.
        builder.Services.AddSingleton<IHostLifetime, PassiveLifetime>();
        if (logging != null) builder.Services.AddSingleton(logging);
        builder.WebHost.UseKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            // No HTTP route takes a body yet; uploads will raise this on their own route.
            kestrel.Limits.MaxRequestBodySize = 0;
            kestrel.Listen(bind, listen =>
            {
                listen.Protocols = HttpProtocols.Http1;
                if (certificate != null) listen.UseHttps(certificate);
            });
        });
        var app = builder.Build();
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(20), KeepAliveTimeout = TimeSpan.FromSeconds(60) });
        app.Map("/v1/ws", async context =>
        {
            var service = self?.Service;
            if (service == null)
            {
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                return;
            }
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            // Permessage compression stays off: frames mix secrets with attacker-chosen text.
            using var socket = await context.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext
            {
                SubProtocol = context.WebSockets.WebSocketRequestedProtocols.Contains(SubProtocol) ? SubProtocol : null,
                DangerousEnableCompression = false,
            });
            var remote = context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
            await service.Accept(new WebSocketFrameChannel(socket, FrameLimits.MaxRequestBytes), remote);
        });
        var contentLog = (logging ?? Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance).CreateLogger(ContentFiles.LogCategory);
        app.MapGet("/content/{**path}", (HttpContext context) =>
        {
            // The target as the client spelt it: escapes and dot segments reach the check, not Kestrel's normaliser.
            var raw = context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpRequestFeature>()?.RawTarget ?? "";
            var query = raw.IndexOfAny(['?', '#']);
            var path = (query < 0 ? raw : raw[..query]) is var target && target.StartsWith("/content/", StringComparison.Ordinal) ? target["/content/".Length..] : "";
            if (self?.Service is not { } service) return Results.StatusCode(StatusCodes.Status503ServiceUnavailable);
            var files = ContentFiles.For(service.Data);
            if (path == ContentFiles.ManifestPath) return Results.Bytes(files.ManifestJson, "application/json");
            return files.Find(path ?? "", contentLog) is { } file
                ? Results.File(file.FullPath, "application/octet-stream")
                : Results.NotFound();
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        self = new BackendWebHost(app, new Uri(address.EndsWith('/') ? address : address + "/")) { Service = service };
        return self;
    }

    private sealed class PassiveLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
