/*
 * Checks that haptic pulses are passed to the output in order and counted per loop.
 */
using Brackenfall.Engine;

namespace Brackenfall.Engine.Tests.Haptics;

public class HapticsTests
{
    private sealed class Recorder : IHapticOutput
    {
        public List<HapticPattern> Played { get; } = new();
        public void Play(HapticPattern pattern) => Played.Add(pattern);
    }

    [Fact]
    public void Pulses_reach_the_output_and_are_counted_without_one()
    {
        using var t = new TestLoop();
        // Sent before any output is set, so it raises the count to 4 while the recorder sees only
        // the three later pulses.
        Engine.Haptics.Selection();
        var recorder = new Recorder();
        Engine.Haptics.SetOutput(t.Loop, recorder);
        Engine.Haptics.LightImpact();
        Engine.Haptics.MediumImpact();
        Engine.Haptics.Vibrate();
        Assert.Equal([HapticPattern.LightImpact, HapticPattern.MediumImpact, HapticPattern.Vibration], recorder.Played);
        Assert.Equal(4, Engine.Haptics.Played(t.Loop).Count);
    }
}
