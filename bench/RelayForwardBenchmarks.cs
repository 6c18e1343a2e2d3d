using BenchmarkDotNet.Attributes;
using Brackenfall.Lockstep.Netcode;

namespace Brackenfall.Bench;

/// <summary>
/// The relay's forwarding of one tick of a two-player room: each player's Inputs datagram (its
/// unacknowledged window of <see cref="Window"/> ticks) and Ack come in, and the relay forwards
/// the inputs to the other player and acknowledges them: four datagrams in, four out. The
/// per-datagram cost is a quarter of the figure. No socket: see <see cref="RelayRoundTripBenchmarks"/>.
/// </summary>
[MemoryDiagnoser]
public class RelayForwardBenchmarks
{
    private readonly byte[][] _buffers = [new byte[512], new byte[512], new byte[64], new byte[64]];
    private readonly int[] _held = new int[2];
    private BenchTransport _transport = null!;
    private Relay _relay = null!;
    private int _tick;
    private uint _sequence;
    private TimeSpan _now;

    [Params(2, 8)]
    public int Window { get; set; } = 2;

    [GlobalSetup]
    public void Setup()
    {
        _transport = new BenchTransport();
        _relay = new Relay(_transport, [0, 1]);
        _tick = 0;
        _sequence = 0;
    }

    [Benchmark]
    public long ForwardOneTick()
    {
        _tick++;
        _sequence++;
        int first = Math.Max(1, _tick - Window + 1);
        for (int p = 0; p < 2; p++)
        {
            _transport.Put(p, _buffers[p], InputMessages.Inputs(_buffers[p], _sequence, p, first, _tick, 0));
            // Each holds the other's inputs the relay sent in the last tick.
            _held[0] = _held[1] = _tick - 1;
            _transport.Put(p, _buffers[2 + p], InputMessages.Ack(_buffers[2 + p], _sequence, _held));
        }
        _now += TimeSpan.FromMilliseconds(16);
        _relay.Pump(_now);
        return _transport.Sent;
    }
}
