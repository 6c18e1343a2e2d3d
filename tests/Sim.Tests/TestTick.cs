using System.Runtime.ExceptionServices;
using Brackenfall.Lockstep;
using Brackenfall.Sim.Tests.Model;

namespace Brackenfall.Sim.Tests;

/// <summary>
/// Simulates one verified tick for a test fixture. The simulator logs a system's exception and
/// goes on with the next system; here a failure inside the tick (an assertion in a test's script
/// included) is thrown to the test once the tick is over, so it cannot pass unseen.
/// </summary>
internal static class TestTick
{
    /// <summary>Runs the next tick of <paramref name="frame"/>, each script in its slot of the schedule.</summary>
    public static void Run(Simulator simulator, Frame frame, TickInputs? inputs, params (ScriptSystem Slot, Action<Frame>? Script)[] scripts)
    {
        Exception? failure = null;
        foreach (var (slot, script) in scripts)
        {
            slot.Next = script == null ? null : f =>
            {
                try
                {
                    script(f);
                }
                catch (Exception e)
                {
                    failure ??= e;
                }
            };
        }
        frame.Reset();
        using var log = Log.Capture();
        simulator.Simulate(frame, frame.Number + 1, true, inputs);
        if (failure != null) ExceptionDispatchInfo.Throw(failure);
        var thrown = log.Entries.FirstOrDefault(e => e.Level == LogLevel.Exception);
        if (thrown.Message != null) throw new InvalidOperationException("a system failed inside the tick: " + thrown.Message);
    }
}
