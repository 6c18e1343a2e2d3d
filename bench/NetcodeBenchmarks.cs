using BenchmarkDotNet.Attributes;
using Brackenfall.Lockstep.Netcode;

namespace Brackenfall.Bench;

/// <summary>
/// A rollback on each scene of <see cref="FightScenes"/>: back <see cref="Depth"/> frames
/// through the snapshot ring, then as many ticks simulated again over buttons that change on
/// every tick. <see cref="Rollback"/> is what the session does when one late input arrives: the
/// first re-simulated tick becomes verified and is the only one checksummed, the rest stay
/// predicted. <see cref="RollbackChecksummingEveryTick"/> is the worst case beside it, every
/// re-simulated tick verified and checksummed. The ring holds the scene's frame and the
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

    /// <summary>A rollback as the session runs it: <see cref="Depth"/> ticks again, the first verified and checksummed.</summary>
    [Benchmark]
    public ulong Rollback()
    {
        int from = _ring.Newest - Depth;
        _ring.RewindTo(from);
        SetButtons(from);
        ulong checksum = _ring.Advance(_scenes.Inputs, verified: true).CalculateChecksum();
        for (int i = 1; i < Depth; i++)
        {
            SetButtons(from + i);
            _ring.Advance(_scenes.Inputs, verified: false);
        }
        return checksum;
    }

    /// <summary>The worst case: every re-simulated tick verified and checksummed.</summary>
    [Benchmark]
    public ulong RollbackChecksummingEveryTick()
    {
        ulong last = 0;
        int from = _ring.Newest - Depth;
        _ring.RewindTo(from);
        for (int i = 0; i < Depth; i++)
        {
            SetButtons(from + i);
            last = _ring.Advance(_scenes.Inputs, verified: true).CalculateChecksum();
        }
        return last;
    }

    // The buttons of the ring's tick after slot `slot`.
    private void SetButtons(int slot)
    {
        _scenes.ChangingButtons(_scenes.FirstTick + slot, 0);
        _scenes.ChangingButtons(_scenes.FirstTick + slot, 1);
    }
}
