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
    private FightContent _content = null!;

    [GlobalSetup]
    public void Setup() => _content = FightContent.Load(FightContent.FindRoot() ?? throw new DirectoryNotFoundException("no content folder"));

    [Benchmark]
    public int RandomFight() => Fight(record: false);

    [Benchmark]
    public int RandomFightRecorded() => Fight(record: true);

    private int Fight(bool record)
    {
        var settings = new FightSettings { Seed = 1 };
        using var session = FightSetup.CreateSession(_content, settings, record);
        var inputs = new RandomFightInputs(settings.Seed, () => session.FrameCurrent as Frame);
        session.SetInputProvider(0, inputs);
        session.SetInputProvider(1, inputs);
        return HeadlessFight.Run(session, 40_000).Ticks;
    }
}
