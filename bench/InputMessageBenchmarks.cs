/*
 * Setup encodes one message and keeps its length, so Decode has valid bytes whether or not Encode
 * ran; Encode rewrites the same buffer with identical arguments.
 */
using BenchmarkDotNet.Attributes;
using Brackenfall.Lockstep.Netcode;

namespace Brackenfall.Bench;

/// <summary>Encoding and decoding one Inputs message (header, CRC and <see cref="Ticks"/> entries of 8-byte records).</summary>
[MemoryDiagnoser]
public class InputMessageBenchmarks
{
    private readonly byte[] _buffer = new byte[1024];
    private readonly InputEntry[] _entries = new InputEntry[NetProtocol.MaxTicksPerMessage];
    private int _length;

    [Params(1, 8)]
    public int Ticks { get; set; } = 1;

    /// <summary>
    /// The last tick is inclusive: with Ticks = 8 the message covers 100 to 107, eight entries.
    /// </summary>
    [GlobalSetup]
    public void Setup() => _length = InputMessages.Inputs(_buffer, 1, 0, 100, 100 + Ticks - 1, 42);

    [Benchmark]
    public int Encode() => InputMessages.Inputs(_buffer, 1, 0, 100, 100 + Ticks - 1, 42);

    [Benchmark]
    public int Decode()
    {
        var message = _buffer.AsSpan(0, _length);
        if (!NetProtocol.TryReadHeader(message, out _, out _)) return -1;
        // Yields the entry count, or -1 when the body is rejected.
        return NetProtocol.TryReadInputs(NetProtocol.Body(message), 2, _entries, out var header, out _) ? header.Count : -1;
    }
}
