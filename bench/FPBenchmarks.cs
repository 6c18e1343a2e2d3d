/*
 * Measures FP multiplication and division over neighbouring pairs of one fixed array, returning
 * each sum so the loop's work counts as used.
 */
using BenchmarkDotNet.Attributes;
using Brackenfall.Lockstep;

namespace Brackenfall.Bench;

[MemoryDiagnoser]
public class FPBenchmarks
{
    private FP[] _values = [];

    [GlobalSetup]
    public void Setup()
    {
        _values = new FP[1024];
        // No raw value is zero, as 4000 is not a multiple of 7919, so Divide never gets a zero
        // divisor.
        for (int i = 0; i < _values.Length; i++) _values[i] = FP.FromRaw((i * 7919L - 4000) * 977);
    }

    [Benchmark]
    public FP MultiplyAccumulate()
    {
        FP sum = FP._0;
        var v = _values;
        for (int i = 1; i < v.Length; i++) sum += v[i] * v[i - 1];
        return sum;
    }

    [Benchmark]
    public FP Divide()
    {
        FP sum = FP._0;
        var v = _values;
        for (int i = 1; i < v.Length; i++) sum += v[i] / v[i - 1];
        return sum;
    }
}
