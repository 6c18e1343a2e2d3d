using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Brackenfall.Bench;

/// <summary>
/// A cold process: each measurement starts the built program afresh (Release build of app/,
/// ReadyToRun code included) and runs <c>fight --seed 1 --inputs random</c>, either to its first
/// tick (start-up, content loading and the first tick: the time to first tick) or through the
/// whole fight. Build the program first: <c>dotnet build -c Release app</c>.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 1, warmupCount: 0, iterationCount: 10)]
[MedianColumn, MaxColumn]
public class ColdStartBenchmarks
{
    private string _program = "";

    [GlobalSetup]
    public void Setup()
    {
        var dll = Path.Combine(Repository.Root, "app", "bin", "Release", "net10.0", "brackenfall.dll");
        _program = File.Exists(dll) ? dll : throw new FileNotFoundException("build the program first: dotnet build -c Release app", dll);
    }

    /// <summary>A new process to the end of the first tick of a fight.</summary>
    [Benchmark]
    public int ToFirstTick() => Run("--max-ticks", "1");

    /// <summary>A new process through a whole fight (about 12,300 ticks).</summary>
    [Benchmark]
    public int WholeFight() => Run();

    private int Run(params string[] extra)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { _program, "fight", "--seed", "1", "--inputs", "random" }.Concat(extra)) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 ? 0 : throw new InvalidOperationException($"the fight exited {process.ExitCode}");
    }
}
