using Brackenfall.Backend.Protocol;
using Brackenfall.Backend.Service;
using Brackenfall.Engine;
using Brackenfall.Game.Online;
using Brackenfall.Game.Online.Backend;
using Brackenfall.Lockstep;

namespace Brackenfall.App;

/// <summary>
/// The window's online services: the language preference, the long-lived backend client
/// component, and its connection: the embedded service in this process by default (its store in
/// the data folder, seeded from the content's "backend" folder), or a standalone server when the
/// window is given one. Nothing here can stop the fight: a backend that cannot start or be reached
/// is one line in the log, and the program runs on the cached or shipped data.
/// </summary>
internal static class OnlineServices
{
    public const string ObjectName = "GameServicesManager";

    /// <summary>The content folder the embedded service is seeded from.</summary>
    public const string SeedFolder = "backend";

    /// <summary>Makes the services object (it survives scene loads) and starts connecting in the background.</summary>
    public static GameServicesManagerModel Start(EngineLoop loop, Uri? server = null)
    {
        loop.MakeCurrent();
        PlayerProfileManager.SetupLanaguage();
        var services = new SceneObject(ObjectName).AddComponent<GameServicesManagerModel>();
        // The profile manager and its language selector, opened from the fight's pause panel
        // until a settings screen exists.
        var profiles = LanguageSelectorPanel.Create(loop);
        loop.State.Get<Game.Fight.FightState>().OpenLanguageSelector = profiles.OpenLanguageSelector;
        GameServicesManagerModel.CountersAcknowledged += () => Log.Info("backend: the fight's counters were acknowledged");
        // The fights of this loop end through the backend client: their counters reach it.
        GamePorts.Assign(loop);
        string data = loop.PersistentDataPath;
        string? content = loop.Content.RootDirectory;
        string language = PlayerProfileManager.CurrentLanguage;
        services.StartConnecting(server == null
            ? stop => OpenEmbeddedAsync(data, content, language, stop)
            : stop => OpenServerAsync(server, data, language, stop));
        return services;
    }

    private static async Task<BackendConnection> OpenEmbeddedAsync(string data, string? content, string language, CancellationToken stop)
    {
        if (content == null) throw new DirectoryNotFoundException("no content folder to seed the embedded service from");
        var service = EmbeddedBackend.Start(data, Path.Combine(content, SeedFolder));
        IFrameChannel channel;
        try
        {
            channel = service.Connect();
        }
        catch
        {
            await service.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return await BackendConnection.OpenAsync(channel, data, language, stop, host: service).ConfigureAwait(false);
    }

    private static async Task<BackendConnection> OpenServerAsync(Uri server, string data, string language, CancellationToken stop)
    {
        if (server.Scheme == "ws" && !server.IsLoopback)
            Log.Warning($"backend: the connection to {server.Host} is not encrypted (ws://); use wss:// beyond this machine");
        var channel = await WebSocketTransport.ConnectAsync(server, stop).ConfigureAwait(false);
        return await BackendConnection.OpenAsync(channel, data, language, stop).ConfigureAwait(false);
    }

    /// <summary>
    /// A server address as the window takes it: the address <c>app server</c> prints (http or
    /// https, the WebSocket path added) or its WebSocket address (ws or wss). No user name,
    /// password, query or fragment: a session is made by signing in, never carried in the address.
    /// </summary>
    public static Uri? ParseServer(string text, out string? problem)
    {
        problem = null;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host))
        {
            problem = $"\"{text}\" is no absolute address (ws://HOST:PORT/v1/ws or http://HOST:PORT)";
            return null;
        }
        string? scheme = uri.Scheme switch { "ws" or "http" => "ws", "wss" or "https" => "wss", _ => null };
        if (scheme == null) problem = $"the server address must be ws, wss, http or https, not {uri.Scheme}";
        else if (uri.UserInfo.Length > 0) problem = "the server address must not carry a user name or password";
        else if (uri.Query.Length > 0 || uri.Fragment.Length > 0) problem = "the server address must not carry a query or fragment";
        if (problem != null) return null;
        var builder = new UriBuilder(uri) { Scheme = scheme, Port = uri.Port };
        if (builder.Path is "" or "/") builder.Path = "/v1/ws";
        return builder.Uri;
    }
}
