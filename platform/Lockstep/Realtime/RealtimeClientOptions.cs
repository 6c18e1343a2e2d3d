using Brackenfall.Lockstep.Netcode;

namespace Brackenfall.Lockstep.Realtime;

/// <summary>How a <see cref="RealtimeClient"/> connects.</summary>
public sealed class RealtimeClientOptions
{
    /// <summary>
    /// Bad-network conditions the client's netcode datagrams pass through, each way (the hop
    /// between this client and the relay); none by default.
    /// </summary>
    public LinkConditions? Faults { get; init; }

    /// <summary>Seeds the faults' random choices.</summary>
    public ulong FaultSeed { get; init; } = 1;

    /// <summary>The relay silent this long counts as gone.</summary>
    public TimeSpan DisconnectTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How long a join may take before it is given up.</summary>
    public TimeSpan JoinTimeout { get; init; } = TimeSpan.FromSeconds(10);
}
