using BenchmarkDotNet.Attributes;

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
