/*
 * Tests UI layout, canvas scaling and pointer handling on screens of known size, with expected
 * rectangles and tap points worked out in pixels from the bottom-left corner. MakeCanvas and
 * MakeButton build the objects, and a button's click listener writes "click" and its name to the
 * Journal. Tap feeds a press and a release to the loop's pointer and runs one frame. Journal.Take
 * then returns the clicks and empties the list, so each check sees only the taps since the last
 * one.
 */
using System.Numerics;

namespace Brackenfall.Engine.Tests.Ui;

public class UiTests
{
    /// <summary>
    /// Without a reference resolution the canvas is not scaled, so one unit is one pixel. The match
    /// value chooses the ratio that sets the scale: 0 the width, 1 the height, and values between
    /// them a mix.
    /// </summary>
    private static SceneObject MakeCanvas(Vector2 reference = default, float match = 0f, int sortOrder = 0)
    {
        var canvasObject = SceneObject.CreateUi("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = reference;
        canvas.MatchWidthOrHeight = match;
        canvas.SortOrder = sortOrder;
        return canvasObject;
    }

    /// <summary>
    /// The position places the pivot relative to the anchors, and the size is added to the span
    /// between them. With both anchors at the same point, as in these tests, it is simply the
    /// button's size.
    /// </summary>
    private static SceneObject MakeButton(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var obj = SceneObject.CreateUi(name, parent);
        var rt = obj.RectTransform!;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        // The image is the graphic that the pointer hits; the button then gets the press through
        // it.
        obj.AddComponent<Image>();
        obj.AddComponent<Button>().OnClick.AddListener(() => Journal.Add("click " + name));
        return obj;
    }

    /// <summary>
    /// Press and release are both fed before the single step, so a whole tap fits in one frame.
    /// Without an up position the pointer is released where it went down.
    /// </summary>
    private static void Tap(TestLoop t, Vector2 down, Vector2? up = null)
    {
        t.Loop.Pointer.PointerDown(PointerEvents.MousePointerId, down);
        t.Loop.Pointer.PointerUp(PointerEvents.MousePointerId, up ?? down);
        t.Step();
    }

    /// <summary>
    /// Width is the anchor span times the parent's width plus the size; the left edge is the anchor
    /// point plus the position minus pivot times width. In the margin row the width is 1000 - 100 =
    /// 900 and the left edge 500 - 450 = 50. In the top-right row the left edge is 1000 - 10 - 200
    /// = 790.
    /// </summary>
    public static TheoryData<float[], float[]> Layouts => new()
    {
        // anchorMin xy, anchorMax xy, pivot xy, anchored xy, size xy  ->  screen rect x, y, w, h (1000 × 500 screen, no scaling)
        { [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100], [400, 200, 200, 100] }, // centred
        { [0, 0, 0, 0, 0, 0, 10, 20, 200, 100], [10, 20, 200, 100] }, // bottom-left corner
        { [1, 1, 1, 1, 1, 1, -10, -10, 200, 100], [790, 390, 200, 100] }, // top-right corner, pivot top-right
        { [1, 0, 1, 0, 0, 0, -50, 0, 40, 40], [950, 0, 40, 40] }, // bottom-right anchor, pivot bottom-left
        { [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -100, -50], [50, 25, 900, 450] }, // stretched with a margin
        { [0, 0.5f, 1, 0.5f, 0.5f, 0, 0, 10, 0, 30], [0, 260, 1000, 30] }, // stretched horizontally, pivot bottom
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Rect_transforms_place_rectangles_by_anchors_pivot_and_size(float[] layout, float[] expected)
    {
        using var t = new TestLoop(1000, 500);
        var canvas = MakeCanvas();
        var obj = SceneObject.CreateUi("o", canvas);
        var rt = obj.RectTransform!;
        rt.AnchorMin = new(layout[0], layout[1]);
        rt.AnchorMax = new(layout[2], layout[3]);
        rt.Pivot = new(layout[4], layout[5]);
        rt.AnchoredPosition = new(layout[6], layout[7]);
        rt.SizeDelta = new(layout[8], layout[9]);
        Assert.Equal(new Rect(expected[0], expected[1], expected[2], expected[3]), rt.ScreenRect);
    }

    [Fact]
    public void Children_are_laid_out_in_their_parent_rectangle_and_scaled_about_the_pivot()
    {
        using var t = new TestLoop(1000, 500);
        var canvas = MakeCanvas();
        var panel = SceneObject.CreateUi("panel", canvas);
        panel.RectTransform!.Pin(new Vector2(0, 0), new Vector2(400, 200), new Vector2(100, 100));
        var inner = SceneObject.CreateUi("inner", panel);
        inner.RectTransform!.FillParent();
        // A filled rectangle has the parent's size, 400 × 200, so this takes 10 units off each
        // side: 380 × 180 starting at (110, 110).
        inner.RectTransform.SizeDelta = new Vector2(-20, -20);
        Assert.Equal(new Rect(110, 110, 380, 180), inner.RectTransform.ScreenRect);

        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // The panel (pivot bottom-left) halves towards its pivot at (100, 100); the child follows.
        Assert.Equal(new Rect(100, 100, 200, 100), panel.RectTransform.ScreenRect);
        // Both the child's size and its distance from the panel's corner are halved: 10 becomes 5,
        // and 380 × 180 becomes 190 × 90.
        Assert.Equal(new Rect(105, 105, 190, 90), inner.RectTransform.ScreenRect);
    }

    /// <summary>
    /// The ratios are screen over reference. By width, 1136 / 2272 = 0.5; by height, 720 / 1280 =
    /// 0.5625. In the last row the ratios are 2 and 0.5, whose geometric mean is 1, where a plain
    /// average would give 1.25.
    /// </summary>
    [Theory]
    [InlineData(2272, 1280, 2272, 1280, 0f, 1f)]
    [InlineData(1136, 640, 2272, 1280, 0f, 0.5f)]
    [InlineData(1280, 720, 2272, 1280, 1f, 0.5625f)] // by height
    [InlineData(2000, 500, 1000, 1000, 0.5f, 1f)] // geometric mean of 2 and 0.5
    public void Canvases_scale_with_the_screen_against_their_reference_resolution(int w, int h, float rw, float rh, float match, float expected)
    {
        using var t = new TestLoop(w, h);
        var canvas = MakeCanvas(new Vector2(rw, rh), match).GetComponent<Canvas>()!;
        Assert.Equal(expected, canvas.ScaleFactor, 4);
    }

    /// <summary>
    /// The smaller of the two ratios is used, and the canvas size is the screen divided by it. For
    /// 1024 × 768 the ratios are 0.8 and about 1.067, so the scale is 0.8 and the canvas 1280 ×
    /// 960.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1280f, 720f)] // the reference shape: either ratio
    [InlineData(1024, 768, 0.8f, 1280f, 960f)] // narrower: by the width, taller canvas
    [InlineData(2436, 1125, 1.5625f, 1559.04f, 720f)] // wider: by the height, wider canvas
    public void An_expanding_canvas_keeps_the_whole_reference_layout_on_any_screen_shape(int w, int h, float scale, float cw, float ch)
    {
        using var t = new TestLoop(w, h);
        // Matching by height alone would scale the 1024 × 768 screen by about 1.067 and leave only
        // 960 units of width, so the first two rows alone do not tell the modes apart but the
        // narrow one does.
        var canvas = MakeCanvas(new Vector2(1280, 720), match: 1f).GetComponent<Canvas>()!;
        canvas.ExpandToFit = true;
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(cw, canvas.CanvasSize.X, 1);
        Assert.Equal(ch, canvas.CanvasSize.Y, 1);
    }

    [Fact]
    public void A_scaled_canvas_maps_taps_through_its_units()
    {
        using var t = new TestLoop(1136, 640);
        // The screen is half the reference size, so the scale is 0.5. The button covers x 966 to
        // 1116 and y 570 to 620 in pixels; read without scaling it would end at x 1096, and the
        // first tap would miss.
        var canvas = MakeCanvas(new Vector2(2272, 1280));
        // Top-right button in reference units: 300 × 100 at 40 units from the corner.
        MakeButton(canvas, "quit", Vector2.One, Vector2.One, Vector2.One, new(-40, -40), new(300, 100));
        Tap(t, new Vector2(1136 - 20 - 10, 640 - 20 - 10)); // inside (the button ends 20 px from the corner)
        Tap(t, new Vector2(1136 - 10, 640 - 10)); // in the margin
        Tap(t, new Vector2(1136 - 20 - 150 - 5, 640 - 30)); // just left of it
        Assert.Equal(new[] { "click quit" }, Journal.Take());
    }

    [Fact]
    public void A_click_needs_the_pointer_to_come_up_over_the_button_it_went_down_on()
    {
        using var t = new TestLoop(1000, 500);
        var canvas = MakeCanvas();
        var half = new Vector2(0.5f, 0.5f);
        // The buttons span x 300 to 400 and x 600 to 700, so the two tap points below are their
        // centres.
        MakeButton(canvas, "left", half, half, half, new(-150, 0), new(100, 100));
        MakeButton(canvas, "right", half, half, half, new(150, 0), new(100, 100));
        var left = new Vector2(350, 250);
        var right = new Vector2(650, 250);

        Tap(t, left);
        Tap(t, left, right); // dragged off to the other button: neither clicks
        Tap(t, left, new Vector2(5, 5)); // dragged off into nothing
        Tap(t, right);
        Assert.Equal(new[] { "click left", "click right" }, Journal.Take());
    }

    [Fact]
    public void The_topmost_graphic_takes_the_pointer_and_labels_let_it_through()
    {
        using var t = new TestLoop(1000, 500);
        var canvas = MakeCanvas();
        var half = new Vector2(0.5f, 0.5f);
        var ok = MakeButton(canvas, "ok", half, half, half, Vector2.Zero, new(200, 100));
        var label = SceneObject.CreateUi("label", canvas);
        // The label is a later sibling and fills the canvas, so it lies over the button at the
        // point tapped.
        label.RectTransform!.FillParent();
        label.AddComponent<TextLabel>().Text = "over everything";
        var centre = new Vector2(500, 250);
        Tap(t, centre);
        Assert.Equal(new[] { "click ok" }, Journal.Take());

        // A full-screen blocker drawn after the button swallows the tap.
        var blocker = SceneObject.CreateUi("blocker", canvas);
        blocker.RectTransform!.FillParent();
        // The image takes the pointer whatever its colour, so a clear one still blocks the button.
        blocker.AddComponent<Image>().Color = Color.Clear;
        Tap(t, centre);
        Assert.Empty(Journal.Take());

        // Drawn before the button (first sibling) it no longer covers it.
        blocker.SetAsFirstSibling();
        Tap(t, centre);
        Assert.Equal(new[] { "click ok" }, Journal.Take());

        // A canvas with a higher sort order covers this one whatever the scene order.
        var overlay = MakeCanvas(sortOrder: 5);
        var cover = SceneObject.CreateUi("cover", overlay);
        cover.RectTransform!.FillParent();
        cover.AddComponent<Image>();
        overlay.GetComponent<Canvas>()!.SortOrder = 5;
        // As first sibling the overlay would lie beneath the other canvas if scene order decided,
        // so only the sort order can put it on top.
        overlay.SetAsFirstSibling();
        Tap(t, centre);
        Assert.Empty(Journal.Take());
        Assert.NotNull(ok);
    }

    [Fact]
    public void Taps_on_a_child_graphic_reach_the_button_above_it()
    {
        using var t = new TestLoop(1000, 500);
        var canvas = MakeCanvas();
        var half = new Vector2(0.5f, 0.5f);
        var button = MakeButton(canvas, "play", half, half, half, Vector2.Zero, new(200, 100));
        var icon = SceneObject.CreateUi("icon", button);
        icon.RectTransform!.Pin(half, new Vector2(50, 50), Vector2.Zero);
        // The icon is the topmost graphic at the tap point but handles no clicks itself, so the
        // press has to pass up to its parent.
        icon.AddComponent<Image>();
        Tap(t, new Vector2(500, 250));
        Assert.Equal(new[] { "click play" }, Journal.Take());
    }

    [Theory]
    [InlineData("interactable", false)]
    [InlineData("disabled", false)]
    [InlineData("inactive", false)]
    [InlineData("none", true)]
    public void Buttons_click_only_while_interactable_enabled_and_active(string change, bool clicks)
    {
        using var t = new TestLoop(1000, 500);
        var canvas = MakeCanvas();
        var half = new Vector2(0.5f, 0.5f);
        var obj = MakeButton(canvas, "b", half, half, half, Vector2.Zero, new(200, 100));
        var button = obj.GetComponent<Button>()!;
        // "none" matches no case and leaves the button as it was made, as the control for the
        // other rows.
        switch (change)
        {
            case "interactable": button.Interactable = false; break;
            case "disabled": button.Enabled = false; break;
            case "inactive": obj.SetActive(false); break;
        }
        Tap(t, new Vector2(500, 250));
        // A click made from code has to obey the same conditions as a tap. A working button
        // therefore records two clicks, one from each, and a blocked one records none.
        button.Click();
        Assert.Equal(clicks ? 2 : 0, Journal.Take().Count);
    }

    [Fact]
    public void A_pressed_button_shows_its_state_through_its_image()
    {
        using var t = new TestLoop(1000, 500);
        var canvas = MakeCanvas();
        var half = new Vector2(0.5f, 0.5f);
        var obj = MakeButton(canvas, "b", half, half, half, Vector2.Zero, new(200, 100));
        var image = obj.GetComponent<Image>()!;
        var button = obj.GetComponent<Button>()!;
        t.Loop.Pointer.PointerDown(0, new Vector2(500, 250));
        // The press gets a frame of its own here, unlike in Tap, so that the pressed state can be
        // seen before the release.
        t.Step();
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedTint, image.DisplayColor);
        t.Loop.Pointer.PointerUp(0, new Vector2(500, 250));
        t.Step();
        Assert.False(button.IsPressed);
        Assert.Equal(Color.White, image.DisplayColor);
        Assert.Equal(new[] { "click b" }, Journal.Take());
    }

    [Fact]
    public void Two_touches_click_two_buttons_independently()
    {
        using var t = new TestLoop(1000, 500);
        var canvas = MakeCanvas();
        var half = new Vector2(0.5f, 0.5f);
        MakeButton(canvas, "a", half, half, half, new(-150, 0), new(100, 100));
        MakeButton(canvas, "b", half, half, half, new(150, 0), new(100, 100));
        // Both pointers are down at once, so each needs its own record of the button it pressed.
        // The release of pointer 1 clicks "b", while cancelling pointer 0 ends its press without a
        // click on "a".
        t.Loop.Pointer.PointerDown(0, new Vector2(350, 250));
        t.Loop.Pointer.PointerDown(1, new Vector2(650, 250));
        t.Loop.Pointer.PointerUp(1, new Vector2(650, 250));
        t.Loop.Pointer.PointerCancel(0);
        t.Step();
        Assert.Equal(new[] { "click b" }, Journal.Take());
    }
}
