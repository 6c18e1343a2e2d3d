/*
 * Creates the canvas and everything on it in one pass, then hands the panel back and keeps nothing
 * between calls. AddIfEnabled goes ahead only when the loop has a touch platform; Add then sets up
 * the m_Joystick_Controller and calls one helper for each kind of control. The controller gets the
 * buttons and swipe panel through its fields but finds the stick by searching its own children, so
 * the stick has to sit below the panel object. References are wired here because the stick and the
 * controller read theirs in OnStart. From then on the controller samples the controls at each
 * input-source update, and the mapper reads them through callbacks.
 */
using System.Numerics;
using Brackenfall.Engine;

namespace Brackenfall.Game.Fight.Input.Touch;

/// <summary>
/// Builds the touch controls over the fight (laid out for 1280 x 720): the stick at the bottom
/// left with its jump, left and right marks, the skill buttons at the bottom right, and the swipe
/// panel above them with the finger's trail. They feed player 1's custom controller.
/// </summary>
public static class TouchControls
{
    public const string CanvasName = "Touch controls";

    /// <summary>The stick's background width: a knob travel of 80 canvas units.</summary>
    public const float StickBackground = 400f;

    private static readonly Color Mark = new(1f, 0.62f, 0.2f, 0.9f);
    private static readonly Color ButtonColor = new(0.85f, 0.88f, 0.95f, 0.45f);

    // The controls' pictures are the HUD's; a missing one leaves a plain tint.
    private static Sprite? Art(EngineLoop loop, string name) => HudArt.LoadArt(loop.Content, name);

    /// <summary>Adds the controls when the loop has them switched on; returns the panel, or null.</summary>
    public static m_Joystick_Controller? AddIfEnabled(Scene scene, LocalInput input) =>
        TouchPlatform.Of(input.Loop) is { } platform ? Add(scene, input, platform) : null;

    /// <summary>
    /// Builds a new canvas on each call and throws on a null scene or input. The input needs at
    /// least one entry in its player list, since the first one drives the stick's marks.
    /// </summary>
    public static m_Joystick_Controller Add(Scene scene, LocalInput input, TouchPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(input);
        var canvasObject = scene.CreateUiObject(CanvasName);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        canvas.ExpandToFit = true;
        canvas.SortOrder = 10;

        var panelObject = SceneObject.CreateUi("Touch panel", canvasObject);
        panelObject.RectTransform!.FillParent();
        var panel = panelObject.AddComponent<m_Joystick_Controller>();
        // Initialize looks up the custom controller by this player and tag; with an empty tag it
        // returns without subscribing to the mapper.
        panel.PlayerId = FightControls.Player1;
        panel.controllerTag = FightControls.TouchControllerTag;
        panel.Mapper = input.Mapper;

        AddStick(panelObject, platform, input._players[0]);
        var names = new[] { "A", "B", "C" };
        // Centres lie 330, 200 and 70 units left of the right edge; at 110 wide, that leaves gaps
        // of 20. The array index is also the button element the mapper asks for (0 to 2), while
        // Spec and Super answer as 3 and 4.
        for (var i = 0; i < 3; i++) panel._abButtons[i] = AddButton(panelObject, names[i], new Vector2(-330f + 130f * i, 80f), platform);
        panel._L1Button = AddButton(panelObject, "Spec", new Vector2(-330f, 210f), platform);
        panel._L2Button = AddButton(panelObject, "Super", new Vector2(-200f, 210f), platform);
        panel._touchPanel = AddSwipePanel(canvasObject, platform);
        return panel;
    }

    private static void AddStick(SceneObject panel, TouchPlatform platform, m_Joystick_Player? player)
    {
        var anchor = Vector2.Zero;
        var stickObject = SceneObject.CreateUi("Stick", panel);
        stickObject.RectTransform!.Pin(anchor, new Vector2(StickBackground), new Vector2(240f, 220f), new Vector2(0.5f, 0.5f));
        var stick = stickObject.AddComponent<BFI_Joystick>();
        stick.Platform = platform;
        stick._using_player = player;

        var back = SceneObject.CreateUi("Back", stickObject);
        back.RectTransform!.FillParent();
        back.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0f); // the whole background catches the finger
        stick._graphBack = back.RectTransform;
        // Uses the formula the stick applies to its own background, so art and travel agree: 400 /
        // 2 - 120 = 80. The pad is then 260 wide, and the 100-wide knob just reaches its edge at
        // full travel (80 + 50 = 130).
        var travel = BFI_Joystick.RadiusFor(StickBackground);
        var pad = Ui(stickObject, "Pad", new Vector2(2f * travel + 100f), Vector2.Zero);
        pad.Sprite = Art(panel.Loop, "touch_pad");
        var knob = Ui(stickObject, "Knob", new Vector2(100f), Vector2.Zero);
        knob.Sprite = Art(panel.Loop, "touch_knob");
        // Order matters: the stick gives the first image its dark tint and the second its white
        // one.
        stick._alphaHandler = [pad, knob];
        stick._movingInd = knob.RectTransform;

        // The holder gets no placement here because the stick's OnStart copies its own rectangle
        // onto it. Both share the panel as parent, so the same values put the centre marker in the
        // middle of the stick.
        var holder = SceneObject.CreateUi("Stick centre", panel);
        var centre = SceneObject.CreateUi("Centre", holder);
        centre.RectTransform!.Pin(new Vector2(0.5f, 0.5f), new Vector2(4f), Vector2.Zero);
        stick._relatedTrans = centre.RectTransform;

        // 80 + 70 = 150 units from the centre: outside the pad's half width of 130, inside the
        // background's 200.
        var reach = travel + 70f;
        stick._moving_area_indicator =
        [
            MarkAt(stickObject, "Jump mark", new Vector2(60f, 14f), new Vector2(0f, reach)),
            MarkAt(stickObject, "Left mark", new Vector2(14f, 60f), new Vector2(-reach, 0f)),
            MarkAt(stickObject, "Right mark", new Vector2(14f, 60f), new Vector2(reach, 0f)),
        ];
    }

    private static Image MarkAt(SceneObject stick, string name, Vector2 size, Vector2 at)
    {
        var mark = Ui(stick, name, size, at);
        mark.Color = Mark;
        mark.RaycastTarget = false;
        // Starts hidden; the stick switches it each update from the player's flags, and without a
        // player it stays hidden.
        mark.Enabled = false;
        return mark;
    }

    private static BFI_Button AddButton(SceneObject panel, string text, Vector2 at, TouchPlatform platform)
    {
        var o = SceneObject.CreateUi(text + " button", panel);
        o.RectTransform!.Pin(new Vector2(1f, 0f), new Vector2(110f), at, new Vector2(0.5f, 0.5f));
        var image = o.AddComponent<Image>();
        image.Color = ButtonColor;
        image.Sprite = Art(panel.Loop, "touch_button");
        var button = o.AddComponent<BFI_Button>();
        button.TargetImage = image;
        // A missing picture makes this null as well, leaving only the tinted image.
        button.NormalImage = image.Sprite;
        button.PressedImage = Art(panel.Loop, "touch_button_down");
        button.Platform = platform;
        Label(o, text, 28f);
        return button;
    }

    private static BFI_FingerGesture AddSwipePanel(SceneObject canvas, TouchPlatform platform)
    {
        var overlay = SceneObject.CreateUi("Swipe panel", canvas);
        var rt = overlay.RectTransform!;
        // The anchors alone set the size, so the panel scales with the canvas. At 1280 x 720 it is
        // 704 by 360 and starts about 302 units up, clear of the upper buttons, which end at 265.
        rt.AnchorMin = new Vector2(0.45f, 0.42f);
        rt.AnchorMax = new Vector2(1f, 0.92f);
        rt.SizeDelta = Vector2.Zero;
        var look = overlay.AddComponent<Image>();
        look.Color = new Color(1f, 1f, 1f, 0.06f);
        // The tint catches no pointers; m_Joystick_Controller drives recognition by calling the
        // gesture at each input-source update.
        look.RaycastTarget = false;
        Label(overlay, "swipe or tap", 22f).Color = new Color(1f, 1f, 1f, 0.35f);

        var restrict = SceneObject.CreateUi("Start area", overlay);
        restrict.RectTransform!.FillParent();
        // Shrinks the area by 80 units each way from the full panel: 624 by 280 at 1280 x 720.
        restrict.RectTransform.SizeDelta = new Vector2(-80f, -80f);

        var gesture = overlay.AddComponent<BFI_FingerGesture>();
        gesture.Platform = platform;
        gesture._overlayRef = rt;
        gesture._restrictRef = restrict.RectTransform;

        var head = SceneObject.CreateUi("Trail head", canvas);
        head.RectTransform!.Pin(Vector2.Zero, new Vector2(1f), Vector2.Zero);
        gesture._moveTrailRef = head.RectTransform;
        var trail = SceneObject.CreateUi("Trail", canvas);
        trail.RectTransform!.Pin(Vector2.Zero, new Vector2(1f), Vector2.Zero);
        var line = SceneObject.CreateUi("Trail line", trail);
        line.RectTransform!.Pin(new Vector2(0.5f, 0.5f), new Vector2(1f), Vector2.Zero);
        // Draws nothing until Emitting is set, then records its own canvas position every late
        // update, so the dots follow wherever the trail object is moved.
        line.AddComponent<TouchTrail>();
        gesture._moveTrail = trail.RectTransform;
        gesture._sampleTrailEffect = TrailEffectTemplate();
        return gesture;
    }

    // A ring that glows while the finger is held and turns red as it goes.
    private static SceneObject TrailEffectTemplate()
    {
        var template = SceneObject.CreateTemplate("Trail effect", ui: true);
        template.RectTransform!.Pin(new Vector2(0.5f, 0.5f), new Vector2(56f), Vector2.Zero);
        var image = template.AddComponent<Image>();
        image.RaycastTarget = false;
        image.Sprite = Art(EngineLoop.Current, "touch_pad");
        var animator = template.AddComponent<Animator>();
        var controller = new AnimatorController();
        // The press state loops until the animator is told to leave it; each state sets its colour
        // once, on entry.
        controller.AddState(BFI_FingerGesture.KeepPressState, 0.6f, loop: true).Entered = a => Look(a, new Color(1f, 0.9f, 0.6f, 0.55f));
        controller.AddState(BFI_FingerGesture.ExitState, BFI_FingerGesture.ExitSeconds).Entered = a => Look(a, new Color(1f, 0.25f, 0.2f, 0.5f));
        animator.Controller = controller;
        return template;

        static void Look(Animator a, Color c)
        {
            // Colours the object of the animator passed in, not the image captured above, so the
            // callback does not depend on the template itself.
            if (a.SceneObject.GetComponent<Image>() is { } i) i.Color = c;
        }
    }

    /// <summary>
    /// Anchors to the parent's middle, so the position is an offset from there: (0, 150) on the
    /// stick lies straight above its centre.
    /// </summary>
    private static Image Ui(SceneObject parent, string name, Vector2 size, Vector2 at)
    {
        var o = SceneObject.CreateUi(name, parent);
        o.RectTransform!.Pin(new Vector2(0.5f, 0.5f), size, at);
        return o.AddComponent<Image>();
    }

    /// <summary>
    /// Returns the label so that a caller can replace the dark default colour, as the swipe panel
    /// does with a faint white.
    /// </summary>
    private static TextLabel Label(SceneObject parent, string text, float size)
    {
        var o = SceneObject.CreateUi("Label", parent);
        o.RectTransform!.FillParent();
        var label = o.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = new Color(0.1f, 0.1f, 0.15f);
        return label;
    }
}
