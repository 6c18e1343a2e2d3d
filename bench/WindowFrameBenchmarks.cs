using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Brackenfall.Bench;

/// <summary>
/// Real fight frames drawn through the desktop renderer: the Release program opens its window
/// (1280 x 720) on the display, plays the scripted fight of tests/App.Tests/scripts/poses.inputs
/// (fighters walking, jumping, a hit and its spark, the HUD) for 900 frames and exits. The
/// measured time is the whole process; the per-frame figures, from the window's own --stats
/// (each frame's input, engine frame, drawing and present on the main thread, wall time and that
/// thread's processor time, the frames that opened a scene left out), are printed after the runs
/// as "// window frame". Needs a display: run under xvfb-run. Build the program first:
/// <c>dotnet build -c Release app</c>.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 1, warmupCount: 0, iterationCount: 3)]
[MedianColumn]
public partial class WindowFrameBenchmarks
{
    private const int Frames = 900;
    private string _program = "", _script = "", _shot = "";
    private readonly List<(double Wall, double Cpu, double P99)> _frames = new();

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("the window benchmark needs a display: run it under xvfb-run");
        var dll = Path.Combine(Repository.Root, "app", "bin", "Release", "net10.0", "brackenfall.dll");
        _program = File.Exists(dll) ? dll : throw new FileNotFoundException("build the program first: dotnet build -c Release app", dll);
        _script = Path.Combine(Repository.Root, "tests", "App.Tests", "scripts", "poses.inputs");
        _shot = Path.Combine(Path.GetTempPath(), $"brackenfall-window-bench-{Guid.NewGuid():N}.png");
    }

    /// <summary>A new window process through 900 frames of the scripted fight.</summary>
    [Benchmark]
    public int ScriptedFightFrames()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { _program, "--screenshot", _shot, "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--inputs", _script, "--stats" })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"the window exited {process.ExitCode}: {error.Result}");
        var mean = MeanLine().Match(output);
        var p99 = P99Line().Match(output);
        if (mean.Success && p99.Success)
            _frames.Add((Number(mean.Groups[1].Value), Number(mean.Groups[2].Value), Number(p99.Groups[1].Value)));
        return process.ExitCode;
    }

    [GlobalCleanup]
    public void Report()
    {
        try { File.Delete(_shot); } catch (IOException) { }
        foreach (var (wall, cpu, p99) in _frames)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"// window frame: mean {wall:0.00} ms wall, {cpu:0.00} ms main-thread processor time, p99 {p99:0.00} ms"));
    }

    private static double Number(string text) => double.Parse(text, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"mean frame that opened no scene: ([0-9.]+) ms wall, ([0-9.]+) ms main-thread")]
    private static partial Regex MeanLine();

    [GeneratedRegex(@"p99 ([0-9.]+) ms")]
    private static partial Regex P99Line();
}
