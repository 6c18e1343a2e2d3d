/*
 * Setup builds a populated source frame and a target of the same configuration, then mirrors the
 * source's two blocks into one native buffer. Each category pairs a raw baseline with the frame
 * method doing the same job on that content. The benchmarks only read the source and its mirror,
 * so repeated runs see the same input.
 */
using System.IO.Hashing;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Brackenfall.Lockstep;
using Brackenfall.Sim;

namespace Brackenfall.Bench;

/// <summary>
/// Frame copy and checksum against the raw operations on the same bytes: a frame copy should cost
/// what copying its two blocks costs, and its checksum what hashing them costs.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[MedianColumn]
public unsafe class FrameBenchmarks
{
    private const int Bytes = Frame.GlobalsSize + Frame.EntitiesSize;

    private Frame _source = null!;
    private Frame _target = null!;
    private byte* _rawSource;
    private byte* _rawTarget;

    [GlobalSetup]
    public void Setup()
    {
        var config = new RuntimeConfig { Seed = 1 };
        var systems = SystemSetup.CreateSystems(config);
        var session = new SessionConfig { PlayerCount = 2 };
        _source = new Frame(systems, session, config, FP._1 / 60, 60);
        _target = new Frame(systems, session, config, FP._1 / 60, 60);

        // A frame in the middle of a fight: both fighters, their moves, some boxes and triggers.
        var simulator = new Simulator(systems);
        // Tick 1 runs before the entities below exist, so no system steps or alters them.
        simulator.Simulate(_source, 1, true, null);
        for (int i = 0; i < 2; i++) _source.CreateBFE_CharacterEntity()->BFE_CharacterMeter.HP_Max = FP._1000;
        for (int i = 0; i < 2; i++) _source.CreateBFE_MoveEntity()->Fields.Local_Frame = 12;
        for (int i = 0; i < 8; i++) _source.CreateBFE_HitboxEntity_Hurt()->Fields.Center = new FPVector2(i, i);
        for (int i = 0; i < 30; i++) _source.CreateBFE_TriggerEntity()->Fields.Condition_Valid_Since_Frame = i;

        // Native blocks are never moved by the garbage collector, so the pointers stay valid
        // between benchmark calls without pinning; Cleanup must free them.
        _rawSource = (byte*)NativeMemory.AllocZeroed(Bytes);
        _rawTarget = (byte*)NativeMemory.AllocZeroed(Bytes);
        // Taken only after the last entity is created, or the mirror would differ from the source.
        // Globals fill offsets 0 to GlobalsSize - 1 and entities follow directly, making one run
        // of Bytes bytes.
        _source.GlobalsBytes.CopyTo(new Span<byte>(_rawSource, Frame.GlobalsSize));
        _source.EntitiesBytes.CopyTo(new Span<byte>(_rawSource + Frame.GlobalsSize, Frame.EntitiesSize));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _source.Free();
        _target.Free();
        NativeMemory.Free(_rawSource);
        NativeMemory.Free(_rawTarget);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Copy")]
    public void RawMemoryCopy() => Buffer.MemoryCopy(_rawSource, _rawTarget, Bytes, Bytes);

    [Benchmark, BenchmarkCategory("Copy")]
    public void FrameCopyFrom() => _target.CopyFrom(_source);

    [Benchmark(Baseline = true), BenchmarkCategory("Checksum")]
    public ulong RawCrc64() => Crc64.HashToUInt64(new ReadOnlySpan<byte>(_rawSource, Bytes));

    [Benchmark, BenchmarkCategory("Checksum")]
    public ulong FrameChecksum() => _source.CalculateChecksum();
}
