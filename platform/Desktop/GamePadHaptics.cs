using Brackenfall.Engine;
using Microsoft.Xna.Framework.Input;

namespace Brackenfall.Desktop;

/// <summary>
/// Haptic pulses as game-pad rumble on the first connected pad; without a pad they do nothing.
/// A pulse runs for its own short time; <see cref="Update"/> ends it.
/// </summary>
internal sealed class GamePadHaptics : IHapticOutput
{
    private int _pad = -1;
    private float _remaining;

    public void Play(HapticPattern pattern)
    {
        var (low, high, seconds) = pattern switch
        {
            HapticPattern.Selection => (0f, 0.15f, 0.03f),
            HapticPattern.LightImpact => (0.2f, 0.3f, 0.05f),
            HapticPattern.MediumImpact => (0.5f, 0.5f, 0.08f),
            _ => (1f, 1f, 0.4f),
        };
        try
        {
            for (var i = 0; i < InputState.MaxPads; i++)
            {
                if (!GamePad.GetState(i).IsConnected) continue;
                if (GamePad.SetVibration(i, low, high))
                {
                    _pad = i;
                    _remaining = Math.Max(_remaining, seconds);
                }
                return;
            }
        }
        catch (Exception)
        {
            // A pad that cannot rumble simply gives no feedback.
        }
    }

    /// <summary>Stops the rumble once its time has run out (real seconds).</summary>
    public void Update(float realSeconds)
    {
        if (_pad < 0) return;
        _remaining -= realSeconds;
        if (_remaining > 0f) return;
        try { GamePad.SetVibration(_pad, 0f, 0f); } catch (Exception) { }
        _pad = -1;
    }
}
