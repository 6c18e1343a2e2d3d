using System.Diagnostics;
using System.Net;
using LiteNetLib;

namespace Brackenfall.Lockstep.Realtime;

/// <summary>
/// Measures the round trip to every configured region's relay with a few unconnected pings each,
/// keeping the fastest answer. A region that does not answer within the time-out gets
/// <see cref="Unreachable"/> (the client's exceed-ping value). Pumped by <see cref="Service"/> on
/// the caller's thread; <see cref="Done"/> turns true when every region answered or timed out.
/// </summary>
public sealed class RegionPings : IDisposable
{
    /// <summary>The ping stored for a region that did not answer; at or above it a region counts as unreachable.</summary>
    public const int Unreachable = 600;

    private readonly IReadOnlyList<RegionEndpoint> _regions;
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _net;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly int[] _best;
    private readonly int[] _sent;
    private readonly int _probes;
    private readonly TimeSpan _timeout;
    private readonly TimeSpan _spacing = TimeSpan.FromMilliseconds(20);
    private TimeSpan? _lastProbe;

    public RegionPings(IReadOnlyList<RegionEndpoint> regions, int probes = 3, TimeSpan? timeout = null)
    {
        _regions = regions ?? throw new ArgumentNullException(nameof(regions));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(probes);
        _probes = probes;
        _timeout = timeout ?? TimeSpan.FromSeconds(1);
        _best = Enumerable.Repeat(int.MaxValue, regions.Count).ToArray();
        _sent = new int[regions.Count];
        _net = new NetManager(_listener) { UnconnectedMessagesEnabled = true, AutoRecycle = true, IPv6Enabled = false };
        _listener.NetworkReceiveUnconnectedEvent += OnAnswer;
        if (!_net.Start()) throw new InvalidOperationException("Cannot open a UDP socket.");
    }

    public bool Done { get; private set; }

    /// <summary>The measured round trip per region in milliseconds (1 at least), <see cref="Unreachable"/> for no answer; in the configured order.</summary>
    public IReadOnlyList<int> Pings => _best.Select(p => p == int.MaxValue ? Unreachable : Math.Min(Math.Max(p, 1), Unreachable)).ToArray();

    public void Service()
    {
        if (Done) return;
        _net.PollEvents();
        var now = _clock.Elapsed;
        if ((_lastProbe is not { } lastProbe || now - lastProbe >= _spacing) && _sent.Any(s => s < _probes))
        {
            _lastProbe = now;
            for (int i = 0; i < _regions.Count; i++)
            {
                if (_sent[i] >= _probes) continue;
                var probe = new byte[12];
                RoomProtocol.PingMagic.CopyTo(probe);
                BitConverter.TryWriteBytes(probe.AsSpan(4), ((ulong)i << 48) | (ulong)(now.Ticks & 0xFFFF_FFFF_FFFF));
                _net.SendUnconnectedMessage(probe, _regions[i].Relay);
                _sent[i]++;
            }
        }
        bool allAnswered = _sent.All(s => s >= _probes) && _best.All(b => b != int.MaxValue) && now - _lastProbe > _spacing;
        if (allAnswered || now > _timeout + _spacing * _probes) Done = true;
    }

    /// <summary>Runs <see cref="Service"/> until done; for tools and tests.</summary>
    public IReadOnlyList<int> Measure()
    {
        while (!Done)
        {
            Service();
            Thread.Sleep(1);
        }
        return Pings;
    }

    private void OnAnswer(IPEndPoint remote, NetPacketReader reader, UnconnectedMessageType type)
    {
        var data = reader.GetRemainingBytesSpan();
        if (data.Length < 13 || !data[..4].SequenceEqual(RoomProtocol.PongMagic)) return;
        ulong stamp = BitConverter.ToUInt64(data[4..]);
        int region = (int)(stamp >> 48);
        if (region >= _regions.Count || !_regions[region].Relay.Equals(remote)) return;
        long sentAt = (long)(stamp & 0xFFFF_FFFF_FFFF);
        long rtt = (_clock.Elapsed.Ticks & 0xFFFF_FFFF_FFFF) - sentAt;
        if (rtt < 0) return;
        int ms = (int)Math.Ceiling(rtt / (double)TimeSpan.TicksPerMillisecond);
        _best[region] = Math.Min(_best[region], ms);
    }

    /// <summary>
    /// The region to play in for two players' pings: the index minimising the larger of the two,
    /// ties to the lower index; -1 when every region is unreachable for one of them.
    /// </summary>
    public static int BestRegion(IReadOnlyList<int> a, IReadOnlyList<int> b)
    {
        int best = -1, bestPing = int.MaxValue;
        for (int i = 0; i < Math.Min(a.Count, b.Count); i++)
        {
            if (a[i] <= 0 || b[i] <= 0) continue; // a failed measurement
            int worse = Math.Max(a[i], b[i]);
            if (worse >= Unreachable) continue;
            if (worse < bestPing)
            {
                best = i;
                bestPing = worse;
            }
        }
        return best;
    }

    /// <summary>The speed class of a ping: 3 for 1 to 80 ms, 2 to 150, 1 to 320, else (or failed) 0.</summary>
    public static int SpeedClass(int ping) => ping switch
    {
        <= 0 => 0,
        <= 80 => 3,
        <= 150 => 2,
        <= 320 => 1,
        _ => 0,
    };

    public void Dispose() => _net.Stop();
}
