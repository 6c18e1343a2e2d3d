/*
 * Each call of Poll hands the engine one snapshot of the devices: it advances the input state,
 * stores keys, mouse and pads in it, and turns mouse and touch contacts into pointer events. The
 * fields hold what has to survive between calls, namely the mouse button's last state and the
 * wheel's last total, from which presses, releases and wheel steps are derived, and the touches
 * still down. Mouse and touch positions are flipped from the window's top-left origin to the
 * engine's bottom-left one.
 */
using Brackenfall.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using EngineKey = Brackenfall.Engine.Key;
using Vector2 = System.Numerics.Vector2;

namespace Brackenfall.Desktop;

/// <summary>
/// Copies MonoGame's keyboard, mouse, touch and game pad state into the engine once per frame;
/// the engine's input mapper reads keys and pads from there (with its own stick dead zone).
/// The mouse's left button also acts as a touch (pointer <see cref="PointerEvents.MousePointerId"/>),
/// so interface buttons work the same with a mouse as on a touch screen.
/// </summary>
internal sealed class InputBridge
{
    /// <summary>
    /// Built once for the type; Poll ignores a pressed key that has no entry here.
    /// </summary>
    private static readonly Dictionary<Keys, EngineKey> KeyMap = BuildKeyMap();

    private readonly EngineLoop _loop;
    /// <summary>
    /// Reused between polls, so SetKeys is handed the same list instance each time.
    /// </summary>
    private readonly List<EngineKey> _keys = new();
    /// <summary>
    /// Ids whose press was forwarded and has not ended; consulted only when a touch turns invalid.
    /// </summary>
    private readonly HashSet<int> _touchesDown = new();
    private bool _mouseWasDown;
    private int _lastScroll;
    /// <summary>
    /// False until the first poll, whose wheel reading serves only as a baseline.
    /// </summary>
    private bool _scrollKnown;

    public InputBridge(EngineLoop loop) => _loop = loop;

    public void Poll(bool windowActive)
    {
        var input = _loop.Input;
        input.NextFrame();
        var height = _loop.ScreenHeight;

        // With the window inactive the list stays empty, so the engine sees no key held.
        _keys.Clear();
        if (windowActive)
            foreach (var k in Keyboard.GetState().GetPressedKeys())
                if (KeyMap.TryGetValue(k, out var key)) _keys.Add(key);
        input.SetKeys(_keys);

        var mouse = Mouse.GetState();
        var position = new Vector2(mouse.X, height - mouse.Y);
        // The wheel value is a running total with 120 per notch, so the step is the difference
        // between polls: from 360 to 240 gives -1. The first poll reports 0, since the total may
        // already be far from zero.
        var scroll = _scrollKnown ? (mouse.ScrollWheelValue - _lastScroll) / 120f : 0f;
        _lastScroll = mouse.ScrollWheelValue;
        _scrollKnown = true;
        // Losing the window's focus counts as letting go: a button still held becomes false here,
        // and the code below then sends PointerUp.
        var left = windowActive && mouse.LeftButton == ButtonState.Pressed;
        input.SetMouse(position, left, windowActive && mouse.RightButton == ButtonState.Pressed,
            windowActive && mouse.MiddleButton == ButtonState.Pressed, scroll);

        var pointer = _loop.Pointer;
        // The edge comes from comparing this poll with the last: down now but not before is a
        // press, down in both a move, down only before a release. Up in both sends nothing, so a
        // hovering mouse makes no pointer events.
        if (left && !_mouseWasDown) pointer.PointerDown(PointerEvents.MousePointerId, position);
        else if (left) pointer.PointerMove(PointerEvents.MousePointerId, position);
        else if (_mouseWasDown) pointer.PointerUp(PointerEvents.MousePointerId, position);
        _mouseWasDown = left;

        PollTouches(height);

        for (var i = 0; i < InputState.MaxPads; i++)
            input.SetPad(i, ReadPad(GamePad.GetState(i, GamePadDeadZone.None))); // the input mapper applies its own dead zone
    }

    private void PollTouches(int height)
    {
        TouchCollection touches;
        try
        {
            touches = TouchPanel.GetState();
        }
        catch (Exception)
        {
            // Only the touch step is abandoned; Poll still goes on to the pads.
            return; // no touch device
        }
        var pointer = _loop.Pointer;
        foreach (var touch in touches)
        {
            var position = new Vector2(touch.Position.X, height - touch.Position.Y);
            switch (touch.State)
            {
                case TouchLocationState.Pressed:
                    _touchesDown.Add(touch.Id);
                    pointer.PointerDown(touch.Id, position);
                    break;
                case TouchLocationState.Moved:
                    pointer.PointerMove(touch.Id, position);
                    break;
                case TouchLocationState.Released:
                    _touchesDown.Remove(touch.Id);
                    pointer.PointerUp(touch.Id, position);
                    break;
                case TouchLocationState.Invalid:
                    // Remove returns true only for a touch whose press was forwarded, so an
                    // unknown id is not cancelled and a known one is cancelled only once.
                    if (_touchesDown.Remove(touch.Id)) pointer.PointerCancel(touch.Id);
                    break;
            }
        }
    }

    private static PadState ReadPad(GamePadState s)
    {
        // A pad that is not connected still gets its slot set, to the default state.
        if (!s.IsConnected) return default;
        var b = PadButtons.None;
        void Map(ButtonState state, PadButtons button)
        {
            if (state == ButtonState.Pressed) b |= button;
        }
        Map(s.Buttons.A, PadButtons.A);
        Map(s.Buttons.B, PadButtons.B);
        Map(s.Buttons.X, PadButtons.X);
        Map(s.Buttons.Y, PadButtons.Y);
        Map(s.Buttons.LeftShoulder, PadButtons.LeftShoulder);
        Map(s.Buttons.RightShoulder, PadButtons.RightShoulder);
        Map(s.Buttons.Back, PadButtons.Back);
        Map(s.Buttons.Start, PadButtons.Start);
        Map(s.Buttons.LeftStick, PadButtons.LeftStick);
        Map(s.Buttons.RightStick, PadButtons.RightStick);
        Map(s.Buttons.BigButton, PadButtons.Guide);
        Map(s.DPad.Up, PadButtons.DPadUp);
        Map(s.DPad.Down, PadButtons.DPadDown);
        Map(s.DPad.Left, PadButtons.DPadLeft);
        Map(s.DPad.Right, PadButtons.DPadRight);
        // Triggers also count as buttons once pulled past half: 0.51 sets the flag, exactly 0.5
        // does not. The analogue values are passed on unchanged as well.
        if (s.Triggers.Left > 0.5f) b |= PadButtons.LeftTrigger;
        if (s.Triggers.Right > 0.5f) b |= PadButtons.RightTrigger;
        return new PadState(true, b,
            new Vector2(s.ThumbSticks.Left.X, s.ThumbSticks.Left.Y),
            new Vector2(s.ThumbSticks.Right.X, s.ThumbSticks.Right.Y),
            s.Triggers.Left, s.Triggers.Right);
    }

    private static Dictionary<Keys, EngineKey> BuildKeyMap()
    {
        var map = new Dictionary<Keys, EngineKey>();
        // Most keys share their names.
        foreach (var key in Enum.GetValues<EngineKey>())
            if (key != EngineKey.None && Enum.TryParse<Keys>(key.ToString(), out var mg))
                map[mg] = key;
        // These names differ between the two enums. A key whose name does not parse is skipped
        // silently by the loop, so it needs a line here; being set afterwards, these entries win
        // over a match by name.
        map[Keys.Back] = EngineKey.Backspace;
        map[Keys.OemMinus] = EngineKey.Minus;
        map[Keys.OemPlus] = EngineKey.Plus;
        map[Keys.OemComma] = EngineKey.Comma;
        map[Keys.OemPeriod] = EngineKey.Period;
        map[Keys.OemQuestion] = EngineKey.Slash;
        map[Keys.OemSemicolon] = EngineKey.Semicolon;
        map[Keys.OemQuotes] = EngineKey.Quote;
        map[Keys.OemOpenBrackets] = EngineKey.OpenBracket;
        map[Keys.OemCloseBrackets] = EngineKey.CloseBracket;
        map[Keys.OemPipe] = EngineKey.Backslash;
        map[Keys.OemTilde] = EngineKey.Tilde;
        return map;
    }
}
