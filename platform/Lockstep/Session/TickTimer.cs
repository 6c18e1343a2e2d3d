using System.Diagnostics;

namespace Brackenfall.Lockstep;

/// <summary>
/// The slowest of the ticks a session simulated, and how many it timed. A session given one
/// times each tick it simulates from its inputs' polling to its checksum. One session writes it;
/// readers on other threads see a consistent pair.
/// </summary>
public sealed class TickTimer
{
    private readonly object _gate = new();
    private long _slowest;
    private int _slowestTick;
    private long _count;
    private long _total;
    private long _lateCount;
    private long _lateTotal;

    /// <summary>Ticks after this one also count toward <see cref="LateMean"/> (a run's steady state, once its code has settled).</summary>
    public int LateFrom { get; init; } = int.MaxValue;

    /// <summary>The mean time of the timed ticks after <see cref="LateFrom"/>; zero before any.</summary>
    public TimeSpan LateMean
    {
        get { lock (_gate) return _lateCount == 0 ? TimeSpan.Zero : Stopwatch.GetElapsedTime(0, _lateTotal / _lateCount); }
    }

    /// <summary>Ticks timed so far.</summary>
    public long Count { get { lock (_gate) return _count; } }

    /// <summary>The slowest tick's time and number; (zero, 0) before any tick.</summary>
    public (TimeSpan Time, int Tick) Slowest
    {
        get { lock (_gate) return (Stopwatch.GetElapsedTime(0, _slowest), _slowestTick); }
    }

    /// <summary>The mean time of the ticks timed; zero before any.</summary>
    public TimeSpan Mean
    {
        get { lock (_gate) return _count == 0 ? TimeSpan.Zero : Stopwatch.GetElapsedTime(0, _total / _count); }
    }

    /// <summary>Records one tick of <paramref name="elapsed"/> stopwatch units.</summary>
    public void Record(int tick, long elapsed)
    {
        lock (_gate)
        {
            _count++;
            _total += elapsed;
            if (tick > LateFrom)
            {
                _lateCount++;
                _lateTotal += elapsed;
            }
            if (elapsed <= _slowest && _count > 1) return;
            _slowest = elapsed;
            _slowestTick = tick;
        }
    }

    /// <summary>"1.23 ms (tick 7) slowest of 300, mean 0.01 ms", or "no ticks".</summary>
    public override string ToString()
    {
        var (time, tick) = Slowest;
        var count = Count;
        return count == 0 ? "no ticks" : $"{Ms(time)} (tick {tick}) slowest of {count}, mean {Ms(Mean)}";
    }

    internal static string Ms(TimeSpan t) => t.TotalMilliseconds.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + " ms";
}
