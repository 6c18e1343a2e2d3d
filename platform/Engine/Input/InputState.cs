using System.Numerics;

namespace Brackenfall.Engine;

/// <summary>Keyboard keys the host reports.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Left, Right, Up, Down,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    NumPad0, NumPad1, NumPad2, NumPad3, NumPad4, NumPad5, NumPad6, NumPad7, NumPad8, NumPad9,
    Minus, Plus, Comma, Period, Slash, Semicolon, Quote, OpenBracket, CloseBracket, Backslash, Tilde,
}

/// <summary>Game pad buttons the host reports.</summary>
[Flags]
public enum PadButtons
{
    None = 0,
    A = 1 << 0,
    B = 1 << 1,
    X = 1 << 2,
    Y = 1 << 3,
    LeftShoulder = 1 << 4,
    RightShoulder = 1 << 5,
    Back = 1 << 6,
    Start = 1 << 7,
    LeftStick = 1 << 8,
    RightStick = 1 << 9,
    DPadUp = 1 << 10,
    DPadDown = 1 << 11,
    DPadLeft = 1 << 12,
    DPadRight = 1 << 13,
    Guide = 1 << 14,
    LeftTrigger = 1 << 15,
    RightTrigger = 1 << 16,
}

/// <summary>One game pad's state in one frame. Sticks run from -1 to 1 with y up; triggers from 0 to 1.</summary>
public readonly record struct PadState(bool IsConnected, PadButtons Buttons, Vector2 LeftStick, Vector2 RightStick, float LeftTrigger, float RightTrigger)
{
    public bool IsDown(PadButtons button) => (Buttons & button) == button && button != PadButtons.None;
}

/// <summary>
/// Keyboard, mouse and game pads as the host saw them at the start of this frame, with the
/// previous frame's state for press and release tests. The host calls <see cref="NextFrame"/> and
/// then reports the new state, once per frame before the loop's updates.
/// </summary>
public sealed class InputState
{
    public const int MaxPads = 4;

    private readonly HashSet<Key> _keys = new();
    private readonly HashSet<Key> _previousKeys = new();
    private readonly PadState[] _pads = new PadState[MaxPads];
    private readonly PadState[] _previousPads = new PadState[MaxPads];
    private bool _mouseLeft, _mouseRight, _mouseMiddle;
    private bool _previousMouseLeft, _previousMouseRight, _previousMouseMiddle;

    public bool IsKeyDown(Key key) => _keys.Contains(key);
    public bool WasKeyPressed(Key key) => _keys.Contains(key) && !_previousKeys.Contains(key);
    public bool WasKeyReleased(Key key) => !_keys.Contains(key) && _previousKeys.Contains(key);
    public IReadOnlyCollection<Key> KeysDown => _keys;

    /// <summary>Mouse position in screen pixels, origin bottom-left.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>Wheel movement this frame, in notches (positive away from the user).</summary>
    public float MouseScroll { get; private set; }

    public bool IsMouseLeftDown => _mouseLeft;
    public bool IsMouseRightDown => _mouseRight;
    public bool IsMouseMiddleDown => _mouseMiddle;
    public bool WasMouseLeftPressed => _mouseLeft && !_previousMouseLeft;
    public bool WasMouseLeftReleased => !_mouseLeft && _previousMouseLeft;
    public bool WasMouseRightPressed => _mouseRight && !_previousMouseRight;
    public bool WasMouseMiddlePressed => _mouseMiddle && !_previousMouseMiddle;

    public PadState Pad(int index) => (uint)index < MaxPads ? _pads[index] : default;

    public bool WasPadPressed(int index, PadButtons button) =>
        (uint)index < MaxPads && _pads[index].IsDown(button) && !_previousPads[index].IsDown(button);

    public bool WasPadReleased(int index, PadButtons button) =>
        (uint)index < MaxPads && !_pads[index].IsDown(button) && _previousPads[index].IsDown(button);

    /// <summary>Keeps this frame's state as the previous one; the new state starts as a copy of it.</summary>
    public void NextFrame()
    {
        _previousKeys.Clear();
        _previousKeys.UnionWith(_keys);
        Array.Copy(_pads, _previousPads, MaxPads);
        _previousMouseLeft = _mouseLeft;
        _previousMouseRight = _mouseRight;
        _previousMouseMiddle = _mouseMiddle;
        MouseScroll = 0f;
    }

    public void SetKey(Key key, bool down)
    {
        if (down) _keys.Add(key);
        else _keys.Remove(key);
    }

    public void SetKeys(IEnumerable<Key> down)
    {
        _keys.Clear();
        _keys.UnionWith(down);
    }

    public void SetMouse(Vector2 position, bool left, bool right, bool middle, float scroll = 0f)
    {
        MousePosition = position;
        _mouseLeft = left;
        _mouseRight = right;
        _mouseMiddle = middle;
        MouseScroll = scroll;
    }

    public void SetPad(int index, PadState state)
    {
        if ((uint)index < MaxPads) _pads[index] = state;
    }
}
