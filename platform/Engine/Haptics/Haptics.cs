namespace Brackenfall.Engine;

/// <summary>The pulses the device can give.</summary>
public enum HapticPattern
{
    /// <summary>A faint tick, as when a control is touched.</summary>
    Selection,
    LightImpact,
    MediumImpact,
    /// <summary>The device's plain vibration.</summary>
    Vibration,
}

/// <summary>Where haptic pulses go; the host provides one (a game-pad rumble on the desktop).</summary>
public interface IHapticOutput
{
    void Play(HapticPattern pattern);
}

/// <summary>
/// Haptic feedback of the current engine loop. Without an output set by the host the pulses go
/// nowhere; every pulse is counted either way, so tests can see what was asked.
/// </summary>
public static class Haptics
{
    private sealed class State
    {
        public IHapticOutput? Output;
        public readonly List<HapticPattern> Played = new();
    }

    private const int Remembered = 64;

    public static void SetOutput(EngineLoop loop, IHapticOutput? output) => loop.State.Get<State>().Output = output;

    /// <summary>The last pulses asked of the loop, oldest first (at most 64).</summary>
    public static IReadOnlyList<HapticPattern> Played(EngineLoop loop) => loop.State.Get<State>().Played;

    public static void Selection() => Play(HapticPattern.Selection);
    public static void LightImpact() => Play(HapticPattern.LightImpact);
    public static void MediumImpact() => Play(HapticPattern.MediumImpact);
    public static void Vibrate() => Play(HapticPattern.Vibration);

    public static void Play(HapticPattern pattern) => Play(EngineLoop.Current, pattern);

    public static void Play(EngineLoop loop, HapticPattern pattern)
    {
        var state = loop.State.Get<State>();
        if (state.Played.Count == Remembered) state.Played.RemoveAt(0);
        state.Played.Add(pattern);
        state.Output?.Play(pattern);
    }
}
