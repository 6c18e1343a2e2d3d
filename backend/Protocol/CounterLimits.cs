namespace Brackenfall.Backend.Protocol;

/// <summary>Limits of the counter event both sides agree on.</summary>
public static class CounterLimits
{
    /// <summary>The most repeats one counter event carries; the game splits longer runs into several events.</summary>
    public const int MaxBatch = 100;
}
