using BenchmarkDotNet.Attributes;
using Brackenfall.Game;
using Brackenfall.Sim;

namespace Brackenfall.Bench;

/// <summary>
/// The headless fight of the sample roster: one whole random fight (seed 1, _c01 against _c02,
/// about ten thousand ticks) per operation, as the fight command runs it, without and with the
/// recording (per-tick inputs and checksums). Ticks per second = ticks / mean time.
/// </summary>
[MemoryDiagnoser]
public class HeadlessFightBenchmarks
{
    [GlobalSetup]
    public void Setup() => _ = Roster.Content;

    [Benchmark]
    public int RandomFight() => Fight(record: false);

    [Benchmark]
    public int RandomFightRecorded() => Fight(record: true);

    private int Fight(bool record)
    {
        return RosterFight.Random(new FightSettings { Seed = 1 }, 40_000, record).Result.Ticks;
    }
}
