using BenchmarkDotNet.Running;

namespace Brackenfall.Bench;

public static class Program
{
    /// <summary>The benchmarks, or with <c>relay-scale</c> first the relay's scale measurement (<see cref="RelayScale"/>).</summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "relay-scale") return RelayScale.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
