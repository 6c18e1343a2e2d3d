/*
 * Passes reads and writes through to the current loop's clock and caches nothing, so a setting
 * changes that loop's clock alone.
 */
namespace Brackenfall.Engine;

/// <summary>The current engine loop's clock, for code that runs inside the loop.</summary>
public static class GameTime
{
    private static FrameClock Clock => EngineLoop.Current.Clock;

    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float Time => Clock.Time;
    public static float UnscaledTime => Clock.UnscaledTime;
    public static long FrameCount => Clock.FrameCount;
    public static float FixedDeltaTime { get => Clock.FixedDeltaTime; set => Clock.FixedDeltaTime = value; }
    /// <summary>
    /// Scaling happens in BeginFrame, so a new value shows in DeltaTime from the next frame.
    /// </summary>
    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = value; }
    public static int TargetFrameRate { get => Clock.TargetFrameRate; set => Clock.TargetFrameRate = value; }
}
