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

    private BackendConnection(BackendClient client, MainThreadInbox inbox)
    {
        Client = client;
        Inbox = inbox;
    }

    public BackendClient Client { get; }

    public MainThreadInbox Inbox { get; }

    /// <summary>Says hello over <paramref name="channel"/>; the durable outbox lives in <paramref name="dataDirectory"/>.</summary>
    public static async Task<BackendConnection> OpenAsync(IFrameChannel channel, string dataDirectory, string language, CancellationToken ct = default)
    {
        var inbox = new MainThreadInbox();
        var client = new BackendClient(channel, inbox, new DurableOutbox(Path.Combine(dataDirectory, OutboxFile)));
        try
        {
            await client.HelloAsync(new HelloFrame(GameVersion.Protocol, GameVersion.Client, GameServicesManagerModel.BuildVersion,
                "PC", "desktop", string.IsNullOrEmpty(language) ? "en" : language), ct).ConfigureAwait(false);
        }
        catch
        {
            await client.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return new BackendConnection(client, inbox);
    }

    /// <summary>Runs the replies and pushes that have arrived (main thread).</summary>
    public int Pump() => Inbox.Pump();

    public ValueTask DisposeAsync() => Client.DisposeAsync();
}
