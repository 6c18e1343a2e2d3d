using Brackenfall.Backend.Protocol;
using Brackenfall.Game.Online.Backend;

namespace Brackenfall.Game.Online;

/// <summary>
/// One open connection to the backend: the embedded service's in-process channel, or a standalone
/// service's WebSocket when a server address is configured. Its replies wait in the inbox until
/// the backend client's component pumps it each frame.
/// </summary>
public sealed class BackendConnection : IAsyncDisposable
{
    public const string OutboxFile = "backend-outbox.jsonl";

    private readonly IAsyncDisposable? _host;

    private BackendConnection(BackendClient client, MainThreadInbox inbox, IAsyncDisposable? host)
    {
        Client = client;
        Inbox = inbox;
        _host = host;
    }

    public BackendClient Client { get; }

    public MainThreadInbox Inbox { get; }

    /// <summary>
    /// Says hello over <paramref name="channel"/>; the durable outbox lives in <paramref name="dataDirectory"/>.
    /// <paramref name="host"/> (the embedded service the channel leads to) is disposed with the
    /// connection, and at once, with the channel, when the outbox cannot be read or the hello fails.
    /// </summary>
    public static async Task<BackendConnection> OpenAsync(IFrameChannel channel, string dataDirectory, string language, CancellationToken ct = default,
        IAsyncDisposable? host = null)
    {
        var inbox = new MainThreadInbox();
        BackendClient? client = null;
        try
        {
            // The outbox is read first: a file that cannot be read at all ends the opening here,
            // and what was started for it (the channel, the embedded service) is shut down below.
            client = new BackendClient(channel, inbox, new DurableOutbox(Path.Combine(dataDirectory, OutboxFile)));
            await client.HelloAsync(new HelloFrame(GameVersion.Protocol, GameVersion.Client, GameServicesManagerModel.BuildVersion,
                "PC", "desktop", string.IsNullOrEmpty(language) ? "en" : language), ct).ConfigureAwait(false);
        }
        catch
        {
            try
            {
                if (client != null) await client.DisposeAsync().ConfigureAwait(false);
                else await channel.DisposeAsync().ConfigureAwait(false);
            }
            finally
            {
                if (host != null) await host.DisposeAsync().ConfigureAwait(false);
            }
            throw;
        }
        return new BackendConnection(client, inbox, host);
    }

    /// <summary>Runs the replies and pushes that have arrived (main thread).</summary>
    public int Pump() => Inbox.Pump();

    /// <summary>Closes the channel, then stops the embedded service when this connection owns one.</summary>
    public async ValueTask DisposeAsync()
    {
        await Client.DisposeAsync().ConfigureAwait(false);
        if (_host != null) await _host.DisposeAsync().ConfigureAwait(false);
    }
}
