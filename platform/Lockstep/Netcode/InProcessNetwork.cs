using System.Buffers;

namespace Brackenfall.Lockstep.Netcode;

/// <summary>
/// How one direction of a link treats datagrams: every datagram is delayed by
/// <see cref="Latency"/> plus a uniform amount in ±<see cref="Jitter"/>, lost with probability
/// <see cref="Loss"/>, sent twice with probability <see cref="Duplicate"/>, and held back by up to
/// a further <see cref="Latency"/> with probability <see cref="Reorder"/> so that later datagrams
/// overtake it, and has one bit flipped with probability <see cref="Corrupt"/> (each copy on its
/// own). Jitter alone also reorders datagrams sent close together.
/// </summary>
public readonly record struct LinkConditions(
    TimeSpan Latency,
    TimeSpan Jitter = default,
    double Loss = 0,
    double Duplicate = 0,
    double Reorder = 0,
    double Corrupt = 0)
{
    /// <summary>Receivable as soon as sent, nothing lost.</summary>
    public static LinkConditions Perfect => new(TimeSpan.Zero);

    public static LinkConditions Milliseconds(double latency, double jitter = 0, double loss = 0, double duplicate = 0, double reorder = 0,
        double corrupt = 0) =>
        new(TimeSpan.FromMilliseconds(latency), TimeSpan.FromMilliseconds(jitter), loss, duplicate, reorder, corrupt);

    internal void Validate()
    {
        if (Latency < TimeSpan.Zero || Jitter < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(Latency), "Delays can't be negative.");
        CheckProbability(Loss, nameof(Loss));
        CheckProbability(Duplicate, nameof(Duplicate));
        CheckProbability(Reorder, nameof(Reorder));
        CheckProbability(Corrupt, nameof(Corrupt));
    }

    private static void CheckProbability(double p, string name)
    {
        if (!(p >= 0 && p <= 1)) throw new ArgumentOutOfRangeException(name, p, "A probability must lie in 0 to 1.");
    }
}

/// <summary>Counts of what the in-process network did with the datagrams it was given.</summary>
public sealed class NetworkStats
{
    public long Sent { get; internal set; }
    public long Lost { get; internal set; }
    public long Duplicated { get; internal set; }
    public long Corrupted { get; internal set; }
    public long Delivered { get; internal set; }
}

/// <summary>
/// A network inside one process, for running several peers and a relay side by side in tests
/// and simulations. Time is a virtual clock moved only by <see cref="Advance"/>, and every random
/// choice (delay, loss, duplication, reordering, corruption) comes from one generator seeded at construction,
/// so a run is exactly repeatable and takes no wall-clock time.
/// </summary>
public sealed class InProcessNetwork
{
    public const int DefaultMaxDatagramSize = 64 * 1024;

    private readonly List<InProcessEndpoint> _endpoints = new();
    private readonly Dictionary<(int From, int To), LinkConditions> _links = new();
    private ulong _random;
    private long _order;

    public InProcessNetwork(ulong seed, LinkConditions? defaults = null, int maxDatagramSize = DefaultMaxDatagramSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxDatagramSize);
        _random = seed;
        DefaultConditions = defaults ?? LinkConditions.Perfect;
        MaxDatagramSize = maxDatagramSize;
    }

    /// <summary>The virtual time since the network was made.</summary>
    public TimeSpan Now { get; private set; }

    public int MaxDatagramSize { get; }

    public NetworkStats Stats { get; } = new();

    /// <summary>The conditions of every direction that has none of its own.</summary>
    public LinkConditions DefaultConditions
    {
        get;
        set
        {
            value.Validate();
            field = value;
        }
    }

    /// <summary>A new endpoint; addresses count from 0 in creation order.</summary>
    public InProcessEndpoint CreateEndpoint()
    {
        var endpoint = new InProcessEndpoint(this, _endpoints.Count);
        _endpoints.Add(endpoint);
        return endpoint;
    }

    /// <summary>Sets the conditions of datagrams from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void SetConditions(int from, int to, LinkConditions conditions)
    {
        conditions.Validate();
        _links[(from, to)] = conditions;
    }

    public LinkConditions ConditionsOf(int from, int to) => _links.TryGetValue((from, to), out var c) ? c : DefaultConditions;

    /// <summary>Moves the clock forward; datagrams due by the new time become receivable.</summary>
    public void Advance(TimeSpan elapsed)
    {
        if (elapsed < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(elapsed), "The clock only moves forward.");
        Now += elapsed;
    }

    internal void Send(int source, int destination, ReadOnlySpan<byte> datagram)
    {
        if (datagram.Length > MaxDatagramSize)
            throw new ArgumentException($"A datagram of {datagram.Length} bytes is larger than the network's {MaxDatagramSize}.", nameof(datagram));
        Stats.Sent++;
        if ((uint)destination >= (uint)_endpoints.Count) return; // nobody there: gone, like on a real network
        var conditions = ConditionsOf(source, destination);
        if (NextDouble() < conditions.Loss)
        {
            Stats.Lost++;
            return;
        }

        int copies = NextDouble() < conditions.Duplicate ? 2 : 1;
        if (copies == 2) Stats.Duplicated++;
        for (int i = 0; i < copies; i++)
        {
            var delay = conditions.Latency;
            if (conditions.Jitter > TimeSpan.Zero)
                delay += TimeSpan.FromTicks((long)((NextDouble() * 2 - 1) * conditions.Jitter.Ticks));
            if (conditions.Reorder > 0 && NextDouble() < conditions.Reorder)
                delay += TimeSpan.FromTicks((long)(NextDouble() * Math.Max(conditions.Latency.Ticks, TimeSpan.TicksPerMillisecond)));
            if (delay < TimeSpan.Zero) delay = TimeSpan.Zero;

            var bytes = ArrayPool<byte>.Shared.Rent(datagram.Length);
            datagram.CopyTo(bytes);
            if (conditions.Corrupt > 0 && datagram.Length > 0 && NextDouble() < conditions.Corrupt)
            {
                int bit = (int)(NextUInt64() % (ulong)(datagram.Length * 8));
                bytes[bit / 8] ^= (byte)(1 << (bit % 8));
                Stats.Corrupted++;
            }
            _endpoints[destination].Enqueue(new Datagram(source, bytes, datagram.Length), Now + delay, _order++);
        }
    }

    internal void CountDelivered() => Stats.Delivered++;

    // SplitMix64: small, fast and the same on every machine.
    private ulong NextUInt64()
    {
        ulong z = _random += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    private double NextDouble() => (NextUInt64() >> 11) * (1.0 / (1UL << 53));

    internal readonly record struct Datagram(int Source, byte[] Bytes, int Length);
}

/// <summary>An endpoint of an <see cref="InProcessNetwork"/>.</summary>
public sealed class InProcessEndpoint : INetTransport
{
    private readonly InProcessNetwork _network;
    private readonly PriorityQueue<InProcessNetwork.Datagram, (TimeSpan DueAt, long Order)> _inbox = new();

    internal InProcessEndpoint(InProcessNetwork network, int address)
    {
        _network = network;
        Address = address;
    }

    public int Address { get; }

    public int MaxDatagramSize => _network.MaxDatagramSize;

    /// <summary>Datagrams on their way to this endpoint, due or not.</summary>
    public int InFlight => _inbox.Count;

    public void Send(int destination, ReadOnlySpan<byte> datagram) => _network.Send(Address, destination, datagram);

    public bool TryReceive(Span<byte> buffer, out int source, out int length)
    {
        if (!_inbox.TryPeek(out var datagram, out var due) || due.DueAt > _network.Now)
        {
            source = -1;
            length = 0;
            return false;
        }

        _inbox.Dequeue();
        source = datagram.Source;
        length = Math.Min(datagram.Length, buffer.Length);
        datagram.Bytes.AsSpan(0, length).CopyTo(buffer);
        ArrayPool<byte>.Shared.Return(datagram.Bytes);
        _network.CountDelivered();
        return true;
    }

    internal void Enqueue(InProcessNetwork.Datagram datagram, TimeSpan dueAt, long order) => _inbox.Enqueue(datagram, (dueAt, order));
}
