using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>Colours of debug lines.</summary>
public enum DebugColor
{
    Green,
    Cyan,
    Red,
    Magenta,
}

/// <summary>Receives debug lines on the simulation plane.</summary>
public interface IDebugLineSink
{
    void Line(FPVector2 from, FPVector2 to, DebugColor color);
}

/// <summary>
/// Debug line drawing from the simulation. The host sets a sink when it wants the lines shown;
/// with none set nothing is drawn. Drawing never changes a frame.
/// </summary>
public static class DebugDraw
{
    public static IDebugLineSink? Sink { get; set; }
}
