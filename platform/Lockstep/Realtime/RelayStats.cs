namespace Brackenfall.Lockstep.Realtime;

/// <summary>What a relay did since it started.</summary>
public sealed class RelayStats
{
    public long RoomsServed { get; internal set; }
    public long PeersServed { get; internal set; }
    public long Refused { get; internal set; }
    public long DatagramsIn { get; internal set; }
    public long DatagramsOut { get; internal set; }
    public long BytesIn { get; internal set; }
    public long BytesOut { get; internal set; }

    /// <summary>Datagrams dropped before the netcode (unknown sender, wrong token, bad control message).</summary>
    public long DroppedAtDoor { get; internal set; }

    /// <summary>Datagrams the rooms' netcode relays dropped as corrupt, malformed or unexpected.</summary>
    public long DroppedByRooms { get; internal set; }

    public long Dropped => DroppedAtDoor + DroppedByRooms;

    // The relay loop's periods in 10 µs buckets up to 100 ms, the last bucket holding the rest.
    private readonly long[] _periods = new long[10_001];
    private long _loops;

    internal void CountLatencyBound(TimeSpan period)
    {
        _periods[(int)Math.Min(period.Ticks / 100, _periods.Length - 1)]++;
        _loops++;
    }

    /// <summary>
    /// The longest a datagram waited from its arrival to its forwarding, for the given share of
    /// the relay loop's turns (each turn reads the socket, runs the rooms and sends); zero before a turn.
    /// </summary>
    public TimeSpan LatencyBound(double quantile)
    {
        if (_loops == 0) return TimeSpan.Zero;
        long needed = (long)Math.Ceiling(quantile * _loops), seen = 0;
        for (int i = 0; i < _periods.Length; i++)
            if ((seen += _periods[i]) >= needed) return TimeSpan.FromTicks((i + 1) * 100L);
        return TimeSpan.FromMilliseconds(100);
    }

    public override string ToString() =>
        $"rooms={RoomsServed} peers={PeersServed} refused={Refused} datagrams_in={DatagramsIn} datagrams_out={DatagramsOut} dropped={Dropped}" +
        (_loops > 0 ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $" latency_p99_ms={LatencyBound(0.99).TotalMilliseconds:0.00}") : "");
}
