using System.Numerics;

namespace Brackenfall.Engine;

/// <summary>One pointer (a touch, or the mouse as pointer <see cref="PointerEvents.MousePointerId"/>) at an event.</summary>
public sealed class PointerEventData
{
    internal PointerEventData(int pointerId) => PointerId = pointerId;

    public int PointerId { get; }

    /// <summary>Screen position in pixels, origin bottom-left.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object that received the pointer-down, or null.</summary>
    public SceneObject? PressedObject { get; internal set; }

    /// <summary>The topmost graphic under the pointer at this event, or null.</summary>
    public Graphic? Hit { get; internal set; }
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData pointer);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData pointer);
}

/// <summary>Receives the moves of a pointer that went down on it, until it comes up.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData pointer);
}

/// <summary>Receives a click: the pointer went down and up over the same handler.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData pointer);
}
