using BenchmarkDotNet.Attributes;
using Brackenfall.Engine.Animation;
using Brackenfall.Game;

namespace Brackenfall.Bench;

/// <summary>
/// One rendered frame of skeletal animation in a fight: both fighters' skeletons sampled from a
/// clip at an exact time, world placements included. Uses the roster's own skeletons and attack
/// clips when the content folder is found. Target: well under 20 microseconds, 0 bytes allocated.
/// </summary>
[MemoryDiagnoser]
public class SkeletonBenchmarks
{
    private SkeletonPose _a = null!, _b = null!;
    private Clip _clipA = null!, _clipB = null!;
    private float _time;

    [GlobalSetup]
    public void Setup()
    {
        var root = Repository.Content;
        var a = SkeletonJson.Load(Path.Combine(root, "art", "_c01", "_c01" + SkeletonJson.FileExtension));
        var b = SkeletonJson.Load(Path.Combine(root, "art", "_c02", "_c02" + SkeletonJson.FileExtension));
        (_a, _clipA) = (new SkeletonPose(a), a.FindClip("Attack_Heavy/right") ?? a.Clips[0]);
        (_b, _clipB) = (new SkeletonPose(b), b.FindClip("Walk_Forward/left") ?? b.Clips[0]);
    }

    [Benchmark]
    public void TwoFightersOneFrame()
    {
        _time += 1f / 60f;
        if (_time > 0.5f) _time = 0f;
        _a.Sample(_clipA, _time);
        _b.Sample(_clipB, _time);
    }
}
