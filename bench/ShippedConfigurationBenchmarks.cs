using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Brackenfall.Game;
using Brackenfall.Lockstep;
using Brackenfall.Sim;

namespace Brackenfall.Bench;

/// <summary>
/// The program as it ships (the Release build of app/, with its own runtime settings), each
/// measurement a new process: refusing an unknown option (the baseline: a start-up that does
/// nothing), <c>fight --seed 1 --inputs random</c> to its first tick, and through the whole fight.
/// The ratio column holds the first figure of the one-configuration goal (a whole fight at most
/// 5x a refusal). The second, the steady ticks in the shipped process against the same ticks in
/// this process (the benchmarks' configuration), is printed after the runs as "// steady ticks":
/// both play a practice fight on random buttons for <see cref="SteadyTicks"/> ticks (about 30 s
/// of ticks back to back) and time the last quarter. Build the program first:
/// <c>dotnet build -c Release app</c>.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 1, warmupCount: 1, iterationCount: 10)]
[MedianColumn, MaxColumn]
public partial class ShippedConfigurationBenchmarks
{
    private const int SteadyRuns = 3;

    /// <summary>Ticks of the practice fight whose last quarter is timed.</summary>
    public const int SteadyTicks = 3_000_000;
    private string _program = "";

    [GlobalSetup]
    public void Setup()
    {
        var dll = Path.Combine(Repository.Root, "app", "bin", "Release", "net10.0", "brackenfall.dll");
        _program = File.Exists(dll) ? dll : throw new FileNotFoundException("build the program first: dotnet build -c Release app", dll);
    }

    /// <summary>A new process that refuses its command line (exit code 2).</summary>
    [Benchmark(Baseline = true)]
    public int Refusal() => Run(2, "--no-such-option");

    /// <summary>A new process to the end of the first tick of a fight.</summary>
    [Benchmark]
    public int ToFirstTick() => Run(0, "fight", "--seed", "1", "--inputs", "random", "--max-ticks", "1");

    /// <summary>A new process through a whole fight (12,302 ticks).</summary>
    [Benchmark]
    public int WholeFight() => Run(0, "fight", "--seed", "1", "--inputs", "random");

    [GlobalCleanup(Target = nameof(WholeFight))]
    public void CompareSteadyTicks()
    {
        var shipped = new List<double>();
        for (int i = 0; i < SteadyRuns; i++)
        {
            var err = RunForOutput(0, "fight", "--mode", "training", "--seed", "1", "--inputs", "random",
                "--max-ticks", SteadyTicks.ToString(CultureInfo.InvariantCulture), "--stats");
            var m = SteadyLine().Match(err);
            if (!m.Success) throw new InvalidOperationException("the program printed no steady tick figure: " + err);
            shipped.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        }
        // Here: the same fight, as often (this process's code settled by the runs before).
        var here = new List<double>();
        for (int i = 0; i < SteadyRuns; i++)
        {
            var timer = new TickTimer { LateFrom = SteadyTicks / 4 * 3 };
            var settings = new FightSettings { Seed = 1, Mode = BFE_Enum_GameMode.Training };
            using var session = FightSetup.CreateSession(Roster.Content, settings, record: false);
            var inputs = new RandomFightInputs(settings.Seed, () => session.FrameCurrent as Frame);
            session.SetInputProvider(0, inputs);
            session.SetInputProvider(1, inputs);
            session.Timer = timer;
            HeadlessFight.Run(session, SteadyTicks);
            here.Add(timer.LateMean.TotalMicroseconds);
        }
        double a = Median(shipped), b = Median(here);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"// steady ticks (the last quarter of {SteadyTicks} practice ticks, median of {SteadyRuns} fights): shipped process {a:0.00} us, this process {b:0.00} us, ratio {a / b:0.00}"));
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    [GeneratedRegex(@"mean tick after tick \d+: ([0-9.]+) us")]
    private static partial Regex SteadyLine();

    private int Run(int expected, params string[] args)
    {
        RunForOutput(expected, args);
        return expected;
    }

    private string RunForOutput(int expected, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(_program);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == expected ? error.Result : throw new InvalidOperationException($"the program exited {process.ExitCode}, not {expected}: {error.Result}");
    }
}
