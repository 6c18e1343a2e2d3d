using System.Net;
using BenchmarkDotNet.Attributes;
using Brackenfall.Lockstep.Realtime;

namespace Brackenfall.Bench;

/// <summary>
/// One round trip through a relay on 127.0.0.1: a member writes a room property and waits until
/// the relay's update comes back to it (UDP both ways, the reliable channel, the relay's dispatch).
/// The relay and the client are pumped on the benchmark's thread without sleeping.
/// </summary>
public class RelayRoundTripBenchmarks
{
    private static readonly byte[] Key = "the benchmark relay's key, 32 bytes"u8.ToArray();
    private RelayServer _server = null!;
    private RealtimeClient _client = null!;
    private readonly Dictionary<string, object> _update = new() { ["t"] = 0 };
    private int _sent;
    private int _heard;

    [GlobalSetup]
    public void Setup()
    {
        Log.SinkLevel = LogLevel.Error;
        _server = new RelayServer(new RelayServerOptions { Key = Key });
        if (!_server.Start()) throw new InvalidOperationException("no loopback port");
        _client = new RealtimeClient();
        _client.PropertiesChanged += (_, _) => _heard++;
        _client.JoinRoom(new IPEndPoint(IPAddress.Loopback, _server.Port), "bench", "1",
            RoomTicket.Issue(Key, "bench", "1", DateTimeOffset.UtcNow.AddHours(1)), 2, 1);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (_client.State != RealtimeClientState.InRoom)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(5)) throw new InvalidOperationException("the client did not join");
            _server.Pump();
            _client.Service();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        _server.Dispose();
    }

    [Benchmark]
    public int PropertyRoundTrip()
    {
        _update["t"] = ++_sent;
        _client.SetProperties(_update);
        while (_heard < _sent)
        {
            _server.Pump();
            _client.Service();
        }
        return _heard;
    }
}
