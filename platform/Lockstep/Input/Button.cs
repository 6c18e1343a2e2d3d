using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brackenfall.Lockstep;

/// <summary>
/// One button's history as three tick numbers: the tick of its last release, of its last press,
/// and of its last update. It is down when the press is newer than the release.
/// </summary>
[StructLayout(LayoutKind.Sequential, Size = 12)]
public struct Button : IEquatable<Button>
{
    public int _frameUp;
    public int _frameDown;
    public int _frameCurrent;

    public readonly bool IsDown
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _frameDown > _frameUp;
    }

    public readonly bool IsUp => !IsDown;

    /// <summary>Pressed on the tick of the last update.</summary>
    public readonly bool WasPressed => _frameDown == _frameCurrent && _frameDown > 0;

    /// <summary>Released on the tick of the last update.</summary>
    public readonly bool WasReleased => _frameUp == _frameCurrent && _frameUp > _frameDown;

    /// <summary>
    /// Records the state of the button on a tick. A press is recorded when the button was up or
    /// never touched; a release when it was down; otherwise only the update tick moves.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Update(int tick, bool down)
    {
        _frameCurrent = tick;
        if (down)
        {
            if (_frameUp > _frameDown || (_frameUp == 0 && _frameDown == 0)) _frameDown = tick;
        }
        else if (_frameDown > _frameUp)
        {
            _frameUp = tick;
        }
    }

    public static bool operator ==(Button a, Button b) => a.Equals(b);
    public static bool operator !=(Button a, Button b) => !a.Equals(b);

    public readonly bool Equals(Button other) =>
        _frameUp == other._frameUp && _frameDown == other._frameDown && _frameCurrent == other._frameCurrent;

    public override readonly bool Equals(object? obj) => obj is Button other && Equals(other);

    public override readonly int GetHashCode() => unchecked((_frameUp * 31 + _frameDown) * 31 + _frameCurrent);

    public override readonly string ToString() => $"up {_frameUp} down {_frameDown} current {_frameCurrent}";
}
