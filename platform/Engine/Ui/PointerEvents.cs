using System.Numerics;

namespace Brackenfall.Engine;

/// <summary>
/// Turns pointer input into interface events. The host reports pointers going down, moving and
/// coming up (screen pixels, origin bottom-left); the reports are handled in the next frame,
/// before the per-frame updates. A pointer lands on the topmost raycast-target graphic under it;
/// the event goes to the nearest enabled handler on that graphic's object or its ancestors. A
/// click goes to the click handler that received the pointer-down when the pointer comes up over
/// the same handler.
/// </summary>
public sealed class PointerEvents
{
    /// <summary>The pointer id of the mouse's left button; touches use their own ids from 0 up.</summary>
    public const int MousePointerId = -1;

    private readonly EngineLoop _loop;
    private readonly List<(Kind Kind, int Id, Vector2 Position)> _queue = new();
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly Dictionary<int, Component?> _clickTargets = new();
    private readonly List<PointerEventData> _touches = new();
    private readonly List<Graphic> _scratch = new();

    private enum Kind { Down, Move, Up, Cancel }

    internal PointerEvents(EngineLoop loop) => _loop = loop;

    public void PointerDown(int pointerId, Vector2 screenPosition) => _queue.Add((Kind.Down, pointerId, screenPosition));
    public void PointerMove(int pointerId, Vector2 screenPosition) => _queue.Add((Kind.Move, pointerId, screenPosition));
    public void PointerUp(int pointerId, Vector2 screenPosition) => _queue.Add((Kind.Up, pointerId, screenPosition));

    /// <summary>The pointer was lost (a touch cancelled by the system): up without a click.</summary>
    public void PointerCancel(int pointerId) => _queue.Add((Kind.Cancel, pointerId, default));

    /// <summary>Pointers currently down.</summary>
    public IReadOnlyCollection<PointerEventData> ActivePointers => _pointers.Values;

    /// <summary>Pointers currently down, in the order they went down (a touch screen's touch list).</summary>
    public IReadOnlyList<PointerEventData> Touches => _touches;

    /// <summary>The topmost raycast-target graphic under a screen point, or null.</summary>
    public Graphic? HitTest(Vector2 screenPosition)
    {
        Graphic? top = null;
        foreach (var canvas in CanvasOrder.RootCanvases(_loop))
        {
            _scratch.Clear();
            CanvasOrder.Graphics(canvas, _scratch);
            foreach (var g in _scratch)
                if (g.RaycastTarget && g.RectTransform is { } rt && rt.ContainsScreenPoint(screenPosition))
                    top = g;
        }
        _scratch.Clear();
        return top;
    }

    internal void Dispatch()
    {
        if (_queue.Count == 0) return;
        var events = _queue.ToArray();
        _queue.Clear();
        foreach (var (kind, id, position) in events)
        {
            switch (kind)
            {
                case Kind.Down: Down(id, position); break;
                case Kind.Move: Move(id, position); break;
                case Kind.Up: Up(id, position, click: true); break;
                case Kind.Cancel:
                    if (_pointers.TryGetValue(id, out var cancelled)) Up(id, cancelled.Position, click: false);
                    break;
            }
        }
    }

    private void Down(int id, Vector2 position)
    {
        if (_pointers.ContainsKey(id)) Up(id, position, click: false);
        var data = new PointerEventData(id) { Position = position, PressPosition = position };
        data.Hit = HitTest(position);
        _pointers[id] = data;
        _touches.Add(data);
        var start = data.Hit?.SceneObject;
        var downHandler = FindHandler<IPointerDownHandler>(start);
        data.PressedObject = (downHandler as Component)?.SceneObject;
        _clickTargets[id] = FindHandler<IPointerClickHandler>(start) as Component;
        if (downHandler != null) Send(() => downHandler.OnPointerDown(data), downHandler);
    }

    private void Up(int id, Vector2 position, bool click)
    {
        if (!_pointers.Remove(id, out var data)) return;
        _touches.Remove(data);
        _clickTargets.Remove(id, out var clickTarget);
        data.Position = position;
        data.Hit = HitTest(position);
        if (data.PressedObject is { IsDestroyed: false } pressed)
        {
            var upHandler = FindHandler<IPointerUpHandler>(pressed);
            if (upHandler != null) Send(() => upHandler.OnPointerUp(data), upHandler);
        }
        if (!click || clickTarget == null) return;
        var under = FindHandler<IPointerClickHandler>(data.Hit?.SceneObject);
        if (ReferenceEquals(under, clickTarget) && Component.IsAlive(clickTarget) && clickTarget.IsActiveAndEnabled)
            Send(() => ((IPointerClickHandler)clickTarget).OnPointerClick(data), clickTarget);
    }

    // A pointer that moves drags the object that took its pointer-down.
    private void Move(int id, Vector2 position)
    {
        if (!_pointers.TryGetValue(id, out var moving) || moving.Position == position) return;
        moving.Position = position;
        if (moving.PressedObject is { IsDestroyed: false } pressed && FindHandler<IDragHandler>(pressed) is { } dragHandler)
            Send(() => dragHandler.OnDrag(moving), dragHandler);
    }

    private static T? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var o = start; o != null; o = o.Parent)
            foreach (var c in o.Components)
                if (c is T handler && c.IsActiveAndEnabled) return handler;
        return null;
    }

    private static void Send(Action action, object handler)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception($"pointer event handler {handler}", e);
        }
    }
}
