using System.Diagnostics;

namespace Brackenfall.Lockstep.Netcode.Udp;

/// <summary>
/// Bad-network conditions applied by a <see cref="UdpTransport"/> itself, on the wall clock, for
/// machines whose kernel offers no traffic shaping: every datagram passing through is delayed,
/// lost, duplicated, held back or has a bit flipped as <see cref="LinkConditions"/> says, with the
/// random choices drawn from a seeded generator (the timing of a real network still varies from
/// run to run). Not thread-safe: one owner thread calls <see cref="Pass"/> and <see cref="TryTakeDue"/>.
/// </summary>
public sealed class UdpFaults
{
    private readonly PriorityQueue<(int Tag, byte[] Bytes), (long DueAt, long Order)> _held = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private ulong _random;
    private long _order;

    public UdpFaults(LinkConditions conditions, ulong seed)
    {
        conditions.Validate();
        Conditions = conditions;
        _random = seed;
    }

    public LinkConditions Conditions { get; }

    public long Lost { get; private set; }
    public long Duplicated { get; private set; }
    public long Corrupted { get; private set; }

    /// <summary>Datagrams held back, not yet due.</summary>
    public int Held => _held.Count;

    /// <summary>Takes a datagram in, with a tag of the caller's (its source or destination): it comes out of <see cref="TryTakeDue"/> when its delay has passed, twice, or never.</summary>
    public void Pass(int tag, ReadOnlySpan<byte> datagram)
    {
        var c = Conditions;
        if (NextDouble() < c.Loss)
        {
            Lost++;
            return;
        }
        int copies = NextDouble() < c.Duplicate ? 2 : 1;
        if (copies == 2) Duplicated++;
        long now = _clock.Elapsed.Ticks;
        for (int i = 0; i < copies; i++)
        {
            long delay = c.Latency.Ticks;
            if (c.Jitter > TimeSpan.Zero) delay += (long)((NextDouble() * 2 - 1) * c.Jitter.Ticks);
            if (c.Reorder > 0 && NextDouble() < c.Reorder)
                delay += (long)(NextDouble() * Math.Max(c.Latency.Ticks, TimeSpan.TicksPerMillisecond));
            if (delay < 0) delay = 0;
            var bytes = datagram.ToArray();
            if (c.Corrupt > 0 && bytes.Length > 0 && NextDouble() < c.Corrupt)
            {
                int bit = (int)(NextUInt64() % (ulong)(bytes.Length * 8));
                bytes[bit / 8] ^= (byte)(1 << (bit % 8));
                Corrupted++;
            }
            _held.Enqueue((tag, bytes), (now + delay, _order++));
        }
    }

    /// <summary>The next datagram whose delay has passed, if any.</summary>
    public bool TryTakeDue(out int tag, out byte[] datagram)
    {
        if (_held.TryPeek(out var item, out var due) && due.DueAt <= _clock.Elapsed.Ticks)
        {
            _held.Dequeue();
            (tag, datagram) = item;
            return true;
        }
        tag = 0;
        datagram = [];
        return false;
    }

    // SplitMix64, as the in-process network uses.
    private ulong NextUInt64()
    {
        ulong z = _random += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    private double NextDouble() => (NextUInt64() >> 11) * (1.0 / (1UL << 53));
}
