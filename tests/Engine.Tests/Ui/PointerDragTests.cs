using System.Numerics;

namespace Brackenfall.Engine.Tests.Ui;

/// <summary>Drags go to the object that took the pointer-down; the touch list keeps the order pointers went down in.</summary>
public class PointerDragTests
{
    private sealed class Pad : Component, IPointerDownHandler, IDragHandler
    {
        public readonly List<(int Id, Vector2 At)> Drags = new();

        public void OnPointerDown(PointerEventData pointer) { }

        public void OnDrag(PointerEventData pointer) => Drags.Add((pointer.PointerId, pointer.Position));
    }

    [Fact]
    public void A_drag_reaches_the_pressed_handler_wherever_the_pointer_goes_and_ends_with_the_pointer()
    {
        using var t = new TestLoop(1000, 500);
        var canvas = SceneObject.CreateUi("Canvas");
        canvas.AddComponent<Canvas>();
        var pad = SceneObject.CreateUi("Pad", canvas);
        pad.RectTransform!.Pin(new Vector2(0.5f, 0.5f), new Vector2(100f, 100f), Vector2.Zero);
        pad.AddComponent<Image>();
        var handler = pad.AddComponent<Pad>();

        t.Loop.Pointer.PointerDown(3, new Vector2(500, 250));
        t.Loop.Pointer.PointerMove(3, new Vector2(900, 50)); // far outside the pad
        t.Loop.Pointer.PointerMove(3, new Vector2(900, 50)); // not a move
        t.Loop.Pointer.PointerDown(4, new Vector2(10, 10)); // lands on nothing
        t.Loop.Pointer.PointerMove(4, new Vector2(500, 250)); // moves over the pad: not its drag
        t.Step();
        Assert.Equal([(3, new Vector2(900, 50))], handler.Drags);
        Assert.Equal([3, 4], t.Loop.Pointer.Touches.Select(p => p.PointerId));

        t.Loop.Pointer.PointerUp(3, new Vector2(900, 50));
        t.Loop.Pointer.PointerMove(3, new Vector2(600, 250));
        t.Loop.Pointer.PointerDown(5, new Vector2(20, 20));
        t.Step();
        Assert.Single(handler.Drags);
        Assert.Equal([4, 5], t.Loop.Pointer.Touches.Select(p => p.PointerId));
    }
}
