namespace Brackenfall.Backend.Service;

/// <summary>
/// The limits that keep one client, or one address, from taking the service's memory, sockets or
/// sign-in capacity. The defaults suit a public server; an operator raises the per-address ones
/// for a venue where many players share one address (a LAN hall, a station hall).
/// </summary>
public sealed record ServiceLimits
{
    /// <summary>
    /// Frames queued for one client and not yet taken by its channel. A client that stops reading
    /// passes this (or <see cref="OutgoingBytesPerConnection"/>), is sent <c>bye</c> "slow" and closed.
    /// </summary>
    public int OutgoingFramesPerConnection { get; init; } = 8192;

    /// <summary>
    /// Memory the frames queued for one client may take (two bytes a character); above the largest
    /// reply (8 MB of text) so a full property read always fits.
    /// </summary>
    public long OutgoingBytesPerConnection { get; init; } = 20L * 1024 * 1024;

    /// <summary>
    /// Memory the queued frames of all clients together may take. Past it, a client that holds more
    /// than <see cref="BacklogUnderPressure"/> is closed as slow when more is queued for it; clients
    /// that keep up (with less waiting) are served on.
    /// </summary>
    public long OutgoingBytesTotal { get; init; } = 192L * 1024 * 1024;

    /// <summary>What one client may hold queued while the total is past <see cref="OutgoingBytesTotal"/>.</summary>
    public long BacklogUnderPressure { get; init; } = 1024 * 1024;

    /// <summary>How long a network client that has not signed in may stay silent (no frame at all) before it is closed.</summary>
    public TimeSpan SilentTimeout { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>How often silent connections are looked for (real time; the silence itself is measured by the service clock).</summary>
    public TimeSpan SilentSweepInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Open connections from one remote address; the in-process address "embedded" is never capped.</summary>
    public int ConnectionsPerAddress { get; init; } = 1024;

    /// <summary>Sign-in requests (<c>auth.*</c>) one remote address may make a minute, refilled evenly.</summary>
    public double SignInsPerMinutePerAddress { get; init; } = 10;

    /// <summary>Sign-in requests one remote address may make at once before the per-minute rate applies.</summary>
    public double SignInBurstPerAddress { get; init; } = 10;

    /// <summary>Failed password sign-ins that lock a user name, or a remote address, for the lock-out time.</summary>
    public int SignInFailuresBeforeLockout { get; init; } = 10;

    /// <summary>Requests a second one session may make, refilled evenly.</summary>
    public double RequestsPerSecondPerSession { get; init; } = 30;

    /// <summary>Requests one session may make at once.</summary>
    public double RequestBurstPerSession { get; init; } = 60;
}
