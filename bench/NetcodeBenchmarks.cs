using BenchmarkDotNet.Attributes;
using Brackenfall.Lockstep.Netcode;

namespace Brackenfall.Bench;

/// <summary>
/// One tick as a session runs it, on each of the scenes of <see cref="FightScenes"/>: the
/// previous frame copied into the next, then the tick's steps and the nine systems. "hit"
/// measures a tick that lands a hit, "idle" a tick of two standing fighters, "projectiles" a
/// tick with four projectiles in flight.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class TickBenchmarks
{
    private FightScenes _scenes = null!;

    [Params("hit", "idle", "projectiles")]
    public string Scene { get; set; } = "hit";

    [GlobalSetup]
    public void Setup() => _scenes = new FightScenes(Scene);

    [GlobalCleanup]
    public void Cleanup() => _scenes.Dispose();

    /// <summary>The scene's next tick, simulated again from the same frame each time.</summary>
    [Benchmark]
    public void Tick() => _scenes.Game.Simulator.Step(_scenes.Start, _scenes.Spare, verified: false, _scenes.Inputs);
}

/// <summary>
/// A rollback on each scene of <see cref="FightScenes"/>: back <see cref="Depth"/> frames
/// through the snapshot ring, then as many ticks simulated again over the buttons recorded for
/// them, each checksummed as the session checksums it. The ring holds the scene's frame and the
/// prediction window's ticks after it.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class NetcodeBenchmarks
{
    private FightScenes _scenes = null!;
    private SnapshotRing _ring = null!;

    [Params("hit", "idle", "projectiles")]
    public string Scene { get; set; } = "hit";

    /// <summary>How many ticks a rollback goes back and simulates again.</summary>
    [Params(1, 2, 4, 8)]
    public int Depth { get; set; } = FightScenes.Window;

    [GlobalSetup]
    public void Setup()
    {
        _scenes = new FightScenes(Scene);
        _ring = new SnapshotRing(_scenes.Game, FightScenes.Window + 1);
        _ring.Start();
        _ring[0].CopyFrom(_scenes.Start);
        for (int i = 0; i < FightScenes.Window; i++)
        {
            SetButtons(i);
            _ring.Advance(_scenes.Inputs, verified: false);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _ring.Dispose();
        _scenes.Dispose();
    }

    /// <summary>A rollback: back <see cref="Depth"/> frames, then as many ticks simulated again, each checksummed.</summary>
    [Benchmark]
    public ulong Rollback()
    {
        ulong last = 0;
        int from = _ring.Newest - Depth;
        _ring.RewindTo(from);
        for (int i = 0; i < Depth; i++)
        {
            SetButtons(from + i);
            last = _ring.Advance(_scenes.Inputs, verified: false).CalculateChecksum();
        }
        return last;
    }

    // The buttons recorded for the ring's tick after slot `slot`.
    private void SetButtons(int slot)
    {
        _scenes.Buttons(_scenes.FirstTick + slot, 0);
        _scenes.Buttons(_scenes.FirstTick + slot, 1);
    }
}
