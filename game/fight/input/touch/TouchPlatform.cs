using System.Numerics;
using Brackenfall.Engine;

namespace Brackenfall.Game.Fight.Input.Touch;

/// <summary>
/// What kind of touch input the on-screen controls get. On a phone (<see cref="IsMobile"/>) the
/// fingers are touches and the mouse pointers are ignored by the stick; on the desktop with touch
/// controls switched on the mouse acts as the one touch (<see cref="MouseActsAsTouch"/>): the
/// buttons report presses, the stick takes the mouse and the swipe panel counts it as a touch.
/// </summary>
public sealed record TouchPlatform(bool IsMobile, bool MouseActsAsTouch)
{
    /// <summary>The desktop window with touch controls switched on.</summary>
    public static readonly TouchPlatform DesktopMouse = new(IsMobile: false, MouseActsAsTouch: true);

    /// <summary>A touch screen.</summary>
    public static readonly TouchPlatform TouchScreen = new(IsMobile: true, MouseActsAsTouch: false);

    /// <summary>The desktop without touch controls: on-screen buttons never report a press.</summary>
    public static readonly TouchPlatform Desktop = new(IsMobile: false, MouseActsAsTouch: false);

    /// <summary>Whether on-screen buttons behave as on a touch screen (press on pointer down).</summary>
    public bool ButtonsPress => IsMobile || MouseActsAsTouch;

    /// <summary>Whether a pointer id is the mouse's (the ids the engine gives mouse buttons).</summary>
    public static bool IsMousePointer(int pointerId) => pointerId is -1 or -2 or -3;

    /// <summary>Switches the fight's touch controls on for a loop (off by default on the desktop).</summary>
    public static void Enable(EngineLoop loop, TouchPlatform platform) => loop.State.Get<FightState>().Touch = platform;

    public static void Disable(EngineLoop loop) => loop.State.Get<FightState>().Touch = null;

    /// <summary>The loop's touch platform when touch controls are on, else null.</summary>
    public static TouchPlatform? Of(EngineLoop loop) => loop.State.Get<FightState>().Touch;

    /// <summary>
    /// The screen's touches in the order they went down: the pointers with touch ids, and the
    /// mouse when it acts as a touch.
    /// </summary>
    public void Touches(EngineLoop loop, List<Vector2> into)
    {
        into.Clear();
        foreach (var p in loop.Pointer.Touches)
            if (!IsMousePointer(p.PointerId) || MouseActsAsTouch) into.Add(p.Position);
    }
}
