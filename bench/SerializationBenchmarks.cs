using BenchmarkDotNet.Attributes;
using Brackenfall.Sim;

namespace Brackenfall.Bench;

/// <summary>
/// The frame as bytes, on the real fight frames of <see cref="FightScenes"/>: a full
/// <c>Serialize</c> into a new array (the only allocation, the result), the same into a buffer
/// the caller keeps, and the cross-platform checksum, which hashes the same bytes without
/// building the array.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SerializationBenchmarks
{
    private FightScenes _scenes = null!;
    private Frame _frame = null!;
    private readonly byte[] _buffer = new byte[Frame.RuntimePlayersStreamBytes + Frame.GlobalsStreamBytes + Frame.EntitiesStreamBytes + 12];

    [Params("hit", "idle", "projectiles")]
    public string Scene { get; set; } = "hit";

    [GlobalSetup]
    public void Setup()
    {
        _scenes = new FightScenes(Scene, crossPlatformChecksums: true);
        _frame = (Frame)_scenes.Start;
    }

    [GlobalCleanup]
    public void Cleanup() => _scenes.Dispose();

    [Benchmark]
    public int Serialize() => _frame.Serialize().Length;

    [Benchmark]
    public int SerializeIntoBuffer() => _frame.Serialize(_buffer);

    [Benchmark]
    public ulong CrossPlatformChecksum() => _frame.CalculateChecksum();
}
