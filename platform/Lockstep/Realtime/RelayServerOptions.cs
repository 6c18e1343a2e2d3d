using System.Net;

namespace Brackenfall.Lockstep.Realtime;

/// <summary>How a <see cref="RelayServer"/> runs.</summary>
public sealed class RelayServerOptions
{
    public IPAddress Bind { get; init; } = IPAddress.Loopback;

    /// <summary>The port; 0 takes a free one (see <see cref="RelayServer.Port"/>).</summary>
    public int Port { get; init; }

    /// <summary>The region the relay announces in its ping answers.</summary>
    public string Region { get; init; } = "local";

    /// <summary>The key the room tickets are signed with (at least <see cref="RoomTicket.MinKeyBytes"/> bytes).</summary>
    public required byte[] Key { get; init; }

    /// <summary>A member silent this long (more than 1 s, the connection's ping interval) is dropped and its room told; the match screen's 15 s wait is longer.</summary>
    public TimeSpan DisconnectTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The clock tickets are checked against.</summary>
    public Func<DateTimeOffset> Clock { get; init; } = () => DateTimeOffset.UtcNow;
}
