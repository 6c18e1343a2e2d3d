/*
 * Sets up a relay server and its clients in one process for the realtime tests. Network events are
 * handled when a test pumps, so tests start an action, then call `PumpUntil` with the condition
 * they expect. `Join` only starts a join, while `Member` also waits for it. Clients made through
 * the fixture are pumped and disposed by it; a client made elsewhere is the test's own to service.
 */
using System.Diagnostics;
using System.Net;
using Brackenfall.Lockstep.Realtime;

namespace Brackenfall.Lockstep.Tests.Realtime;

/// <summary>A relay on 127.0.0.1 with an ephemeral port, pumped on the test's thread with its clients.</summary>
internal sealed class RelayFixture : IDisposable
{
    /// <summary>
    /// The server and `Ticket` share this key, which is why tickets issued here are accepted.
    /// </summary>
    public static readonly byte[] Key = "a relay key for the tests, 32 bytes"u8.ToArray();

    private readonly List<RealtimeClient> _clients = new();

    public RelayFixture(string region = "local", TimeSpan? disconnectTimeout = null, Func<DateTimeOffset>? clock = null)
    {
        // Port 0 lets the system choose a free port, so several fixtures can run side by side.
        // `Endpoint` therefore has a usable port only once `Start` has succeeded.
        Server = new RelayServer(new RelayServerOptions
        {
            Port = 0,
            Region = region,
            Key = Key,
            DisconnectTimeout = disconnectTimeout ?? TimeSpan.FromSeconds(5),
            Clock = clock ?? (() => DateTimeOffset.UtcNow),
        });
        Assert.True(Server.Start());
    }

    public RelayServer Server { get; }

    public IPEndPoint Endpoint => new(IPAddress.Loopback, Server.Port);

    /// <summary>
    /// A negative `validFor` gives a ticket that has already expired. The expiry counts from the
    /// system's UTC time, not from the fixture's `clock`.
    /// </summary>
    public static string Ticket(string room, string nickname, TimeSpan? validFor = null) =>
        RoomTicket.Issue(Key, room, nickname, DateTimeOffset.UtcNow + (validFor ?? TimeSpan.FromMinutes(10)));

    public RealtimeClient NewClient(RealtimeClientOptions? options = null)
    {
        var client = new RealtimeClient(options);
        _clients.Add(client);
        return client;
    }

    /// <summary>Starts a join; the outcome comes from <see cref="PumpUntil"/>.</summary>
    public RealtimeClient Join(string room, string nickname, int slot, int size = 2, string? ticket = null, RealtimeClientOptions? options = null)
    {
        var client = NewClient(options);
        client.JoinRoom(Endpoint, room, nickname, ticket ?? Ticket(room, nickname), size, slot);
        return client;
    }

    /// <summary>Joins and waits until in the room.</summary>
    public RealtimeClient Member(string room, string nickname, int slot, int size = 2)
    {
        var client = Join(room, nickname, slot, size);
        PumpUntil(() => client.State == RealtimeClientState.InRoom, $"{nickname} joins {room}");
        return client;
    }

    /// <summary>Pumps the relay and every client until <paramref name="done"/>, for at most 5 s.</summary>
    public void PumpUntil(Func<bool> done, string what, double seconds = 5)
    {
        var clock = Stopwatch.StartNew();
        // The condition is tested before the time limit, so a result from the last pump still
        // counts. If it holds at the start, nothing is pumped.
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) Assert.Fail($"not within {seconds} s: {what}");
            Pump();
            Thread.Sleep(1);
        }
    }

    /// <summary>Pumps for a while, for what should not happen.</summary>
    public void PumpFor(TimeSpan duration)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < duration)
        {
            Pump();
            Thread.Sleep(1);
        }
    }

    public void Pump()
    {
        // The relay goes first, so its answers may reach the clients within the same pass. A
        // handler run from the loop below must not call `NewClient`, because adding to the list
        // during the `foreach` makes it throw.
        Server.Pump();
        foreach (var c in _clients) c.Service();
    }

    public void Dispose()
    {
        // Clients close first, while the relay is still open.
        foreach (var c in _clients) c.Dispose();
        Server.Dispose();
    }
}
