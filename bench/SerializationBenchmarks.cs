using BenchmarkDotNet.Attributes;
using Brackenfall.Lockstep;
using Brackenfall.Sim;

namespace Brackenfall.Bench;

/// <summary>
/// The frame as bytes: a full <c>Serialize</c> into a new array (the only allocation, the result),
/// the same into a buffer the caller keeps, and the cross-platform checksum, which hashes the same
/// bytes without building the array.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public unsafe class SerializationBenchmarks
{
    private Frame _frame = null!;
    private readonly byte[] _buffer = new byte[Frame.RuntimePlayersStreamBytes + Frame.GlobalsStreamBytes + Frame.EntitiesStreamBytes + 12];

    [GlobalSetup]
    public void Setup()
    {
        var config = new RuntimeConfig { Seed = 1 };
        var systems = SystemSetup.CreateSystems(config);
        var session = new SessionConfig { PlayerCount = 2, ChecksumCrossPlatformDeterminism = true };
        _frame = new Frame(systems, session, config, FP._1 / 60, 60);
        for (int i = 0; i < 2; i++) _frame.CreateBFE_CharacterEntity()->BFE_CharacterMeter.HP_Max = FP._1000;
        for (int i = 0; i < 2; i++) _frame.CreateBFE_MoveEntity()->Fields.Local_Frame = 12;
        for (int i = 0; i < 8; i++) _frame.CreateBFE_HitboxEntity_Hurt()->Fields.Center = new FPVector2(i, i);
        for (int i = 0; i < 30; i++) _frame.CreateBFE_TriggerEntity()->Fields.Condition_Valid_Since_Frame = i;
    }

    [GlobalCleanup]
    public void Cleanup() => _frame.Free();

    [Benchmark]
    public int Serialize() => _frame.Serialize().Length;

    [Benchmark]
    public int SerializeIntoBuffer() => _frame.Serialize(_buffer);

    [Benchmark]
    public ulong CrossPlatformChecksum() => _frame.CalculateChecksum();
}
