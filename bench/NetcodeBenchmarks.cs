using BenchmarkDotNet.Attributes;
using Brackenfall.Lockstep.Netcode;

namespace Brackenfall.Bench;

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
