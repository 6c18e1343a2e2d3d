using Brackenfall.Lockstep;

namespace Brackenfall.Sim.Tests.Model;

/// <summary>
/// A session of frames driven by a <see cref="Simulator"/> over a chosen system list. The
/// <see cref="ScriptSystem"/> runs whatever a test hands it inside the next tick.
/// </summary>
internal sealed class FrameFixture : IDisposable
{
    /// <summary>The script system first, then <paramref name="systems"/>.</summary>
    public FrameFixture(params SystemBase[] systems)
    {
        Systems = [Script, .. systems];
        Config = new RuntimeConfig { Seed = 7 };
        Session = new SessionConfig { PlayerCount = 2 };
        Simulator = new Simulator(Systems);
        Frame = NewFrame();
    }

    public ScriptSystem Script { get; } = new();
    public SystemBase[] Systems { get; }
    public RuntimeConfig Config { get; }
    public SessionConfig Session { get; }
    public Simulator Simulator { get; }
    public Frame Frame { get; }

    public Frame NewFrame() => new(Systems, Session, Config, FP._1 / 60, 60);

    /// <summary>Simulates the frame's next tick in place, running <paramref name="inTick"/> as the script system's update.</summary>
    public void Tick(Action<Frame>? inTick = null, bool verified = true, TickInputs? inputs = null) =>
        TickOn(Frame, inTick, verified, inputs);

    /// <summary>As <see cref="Tick"/>, on another frame of the same session.</summary>
    public void TickOn(Frame frame, Action<Frame>? inTick = null, bool verified = true, TickInputs? inputs = null)
    {
        Script.Next = inTick;
        frame.Reset();
        Simulator.Simulate(frame, frame.Number + 1, verified, inputs);
    }

    public void Dispose() => Frame.Free();
}

internal sealed class ScriptSystem : SystemBase<Frame>
{
    public Action<Frame>? Next { get; set; }

    public override void Update(Frame f)
    {
        var next = Next;
        Next = null;
        next?.Invoke(f);
    }
}
