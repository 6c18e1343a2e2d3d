namespace Brackenfall.Lockstep;

/// <summary>The tick timers of one program run: its fights' ticks and the warm-up's throwaway ticks.</summary>
public sealed class TickTimes
{
    public TickTimes()
    {
        Fight = new TickTimer();
    }

    /// <param name="lateFrom">The fight's ticks after this one also make its <see cref="TickTimer.LateMean"/>.</param>
    public TickTimes(int lateFrom)
    {
        Fight = new TickTimer { LateFrom = lateFrom };
    }

    /// <summary>The ticks of the fights the player sees.</summary>
    public TickTimer Fight { get; }

    /// <summary>The ticks of the throwaway fight that warms the tick path before the first real one.</summary>
    public TickTimer WarmUp { get; } = new();
}
