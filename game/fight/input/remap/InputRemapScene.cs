/*
 * Builds the key and pad remapping screen in code and handles F2 in both directions. Register
 * hands Build to the scene registry, and Build creates the objects and wires them into the fields
 * of one InputRemap, which does the actual remapping. Opener then opens both players' mappings on
 * an update, after that wiring is complete. Switch sits on this screen and on any host given to
 * AddSwitch; the scene to return to travels between them in the loop's FightState.
 */
using System.Numerics;
using Brackenfall.Engine;

namespace Brackenfall.Game.Fight.Input.Remap;

/// <summary>
/// The scene of the remapping screen (laid out for 1280 x 720): the two players' panels side by
/// side, each with its action rows and a restore control, the delete control, the two pads'
/// status and move controls, and the hint shown while a row waits. F2 opens it from the fight
/// (and the title) and goes back.
/// </summary>
public static class InputRemapScene
{
    public const string Name = "InputRemap";
    public const string ControllerObjectName = "InputRemapController";
    public const Key SwitchKey = Key.F2;
    /// <summary>
    /// The distance from one row's top to the next. Row templates are 2 units shorter, which leaves
    /// a gap, and the 480 unit rows area holds 16 rows at this height.
    /// </summary>
    public const float RowHeight = 30f;

    private static readonly Color PanelColor = new(0.12f, 0.14f, 0.2f, 0.95f);
    private static readonly Color ButtonColor = new(0.26f, 0.3f, 0.4f);
    private static readonly Color TextColor = new(0.92f, 0.93f, 0.97f);

    /// <summary>
    /// Can be called repeatedly: a name already registered is left alone. Switch relies on this,
    /// calling it each time it opens the screen.
    /// </summary>
    public static void Register(EngineLoop loop)
    {
        if (!loop.SceneRegistry.IsRegistered(Name)) loop.SceneRegistry.Register(Name, Build);
    }


    /// <summary>Adds the F2 switch to the remapping screen to a scene object; F2 there comes back to that object's scene.</summary>
    public static void AddSwitch(SceneObject host) => host.AddComponent<Switch>();

    private static void Build(Scene scene)
    {
        // The loop below indexes the mapper's players 0 and 1, so both must exist once Install
        // returns.
        var mapper = FightControls.Install(EngineLoop.Current);
        scene.CreateObject("Camera").AddComponent<Camera>().BackgroundColor = new Color(0.06f, 0.07f, 0.1f);
        var canvasObject = scene.CreateUiObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        canvas.ExpandToFit = true;

        var screenObject = SceneObject.CreateUi(ControllerObjectName, canvasObject);
        screenObject.RectTransform!.FillParent();
        var group = screenObject.AddComponent<RemapCanvasGroup>();
        var remap = screenObject.AddComponent<InputRemap>();
        remap.Mapper = mapper;
        remap._canvasGroup = group;
        remap._actionGui_prefab = RowTemplate();

        Text(screenObject, "Title", "Controls", new Vector2(0.5f, 1f), new Vector2(600f, 50f), new Vector2(0f, -12f), 40f);
        Text(screenObject, "Back hint", "F2: back", new Vector2(1f, 1f), new Vector2(220f, 30f), new Vector2(-20f, -20f), 22f).Alignment =
            TextAlignment.UpperRight;

        var panelRoot = SceneObject.CreateUi("Panel", screenObject);
        panelRoot.RectTransform!.FillParent();
        for (var i = 0; i < 2; i++)
        {
            // Declared inside the loop so that each restore listener captures its own id.
            // Capturing i instead would share one variable, which is 2 by the time anyone clicks.
            var playerId = mapper.Players[i].Id;
            var panel = SceneObject.CreateUi($"Player {i + 1} panel", panelRoot);
            // Anchored at a quarter and three quarters of the width and hung from its top centre.
            // At 1280 wide the centres are 320 and 960, so the 610 wide panels span 15 to 625 and
            // 655 to 1265.
            panel.RectTransform!.Pin(new Vector2(i == 0 ? 0.25f : 0.75f, 1f), new Vector2(610f, 560f), new Vector2(0f, -70f), new Vector2(0.5f, 1f));
            panel.AddComponent<Image>().Color = PanelColor;
            Text(panel, "Header", mapper.Players[i].Name + "    key / game pad", new Vector2(0.5f, 1f), new Vector2(590f, 30f), new Vector2(0f, -6f), 24f);
            var rows = SceneObject.CreateUi("Rows", panel);
            // Starts 40 below the panel's top to clear the header; 40 + 480 of the 560 height
            // leaves 40 at the bottom for the restore control.
            rows.RectTransform!.Pin(new Vector2(0.5f, 1f), new Vector2(590f, 480f), new Vector2(0f, -40f), new Vector2(0.5f, 1f));
            rows.AddComponent<RowsLayout>();
            var restore = Control(panel, "Restore defaults", new Vector2(0.5f, 0f), new Vector2(240f, 30f), new Vector2(0f, 6f));
            // RemapCanvasGroup is only a flag and disables no button itself, so each listener that
            // must respect the lock tests it at click time.
            restore.OnClick.AddListener(() => { if (group.Interactable) remap.RestorePlayer_Controllers(playerId); });
            remap.control_scroll_GUIs[i] = panel;
            remap.player_controller_GUIs[i] = rows.RectTransform;
            remap.firstSelected[i] = restore.SceneObject;
        }

        var bottom = new Vector2(0.5f, 0f);
        var delete = Control(screenObject, "Delete", bottom, new Vector2(160f, 32f), new Vector2(0f, 48f));
        // Wired without the lock test, because deletion has to work while a row is being edited
        // and the group is locked.
        delete.OnClick.AddListener(remap.ToElementDeletion);
        remap.joy1 = Control(screenObject, "Move pad 1", bottom, new Vector2(160f, 32f), new Vector2(-450f, 48f));
        remap.joy1.OnClick.AddListener(() => { if (group.Interactable) remap.SwitchJoystickToOtherPlayer(0); });
        remap.joy2 = Control(screenObject, "Move pad 2", bottom, new Vector2(160f, 32f), new Vector2(450f, 48f));
        remap.joy2.OnClick.AddListener(() => { if (group.Interactable) remap.SwitchJoystickToOtherPlayer(1); });
        var check = Control(screenObject, "Check pads", bottom, new Vector2(160f, 32f), new Vector2(-225f, 48f));
        check.OnClick.AddListener(() => { if (group.Interactable) remap.CheckJoystickIdentification(); });
        // The status texts number the pads from 1, while the move listeners above pass 0 and 1.
        remap.joy1_status = Text(screenObject, "Pad 1 status", InputRemap.JoyMissingText(1), bottom, new Vector2(300f, 28f), new Vector2(-450f, 14f), 20f);
        remap.joy2_status = Text(screenObject, "Pad 2 status", InputRemap.JoyMissingText(2), bottom, new Vector2(300f, 28f), new Vector2(450f, 14f), 20f);

        var hint = SceneObject.CreateUi("Hint", screenObject);
        hint.RectTransform!.Pin(bottom, new Vector2(560f, 34f), new Vector2(0f, 88f));
        hint.AddComponent<Image>().Color = new Color(0.55f, 0.35f, 0.1f, 0.95f);
        Text(hint, "Text", "Press a key or a pad button (Escape cancels, Delete removes)", new Vector2(0.5f, 0.5f), new Vector2(560f, 34f), Vector2.Zero, 20f);
        hint.SetActive(false);
        remap._hintObject = hint;

        // Added after the InputRemap fields are filled, since opening a mapping needs the row
        // template and the panels.
        screenObject.AddComponent<Opener>().Screen = remap;
        AddSwitch(screenObject);
    }

    // One action row: label, glyph, key button and pad button.
    private static RemapElementGUI RowTemplate()
    {
        var row = SceneObject.CreateTemplate("Action row", ui: true);
        row.RectTransform!.Pin(new Vector2(0.5f, 1f), new Vector2(590f, RowHeight - 2f), Vector2.Zero, new Vector2(0.5f, 1f));
        var gui = row.AddComponent<RemapElementGUI>();
        var label = Text(row, "Action", "", new Vector2(0f, 0.5f), new Vector2(230f, RowHeight - 2f), new Vector2(8f, 0f), 20f);
        label.Alignment = TextAlignment.MiddleLeft;
        label.RectTransform!.Pivot = new Vector2(0f, 0.5f);
        gui.actionDescriptName = label;
        var glyph = SceneObject.CreateUi("Glyph", row);
        glyph.RectTransform!.Pin(new Vector2(0f, 0.5f), new Vector2(40f, RowHeight - 2f), new Vector2(240f, 0f), new Vector2(0f, 0.5f));
        gui.symbolArea = glyph.Transform;
        // The row button goes on the same object as the Button because RemapRowButton looks for it
        // there. The text starts empty and is filled through the child label by RefreshInfo.
        gui.modifyButton = Control(row, "", new Vector2(1f, 0.5f), new Vector2(150f, RowHeight - 4f), new Vector2(-165f, 0f)).SceneObject.AddComponent<RemapKeyButton>();
        gui.modifyJSButton = Control(row, "", new Vector2(1f, 0.5f), new Vector2(150f, RowHeight - 4f), new Vector2(-5f, 0f)).SceneObject.AddComponent<RemapJSButton>();
        // With the pivot on the right edge, the offsets -165 and -5 place right edges: in the 590
        // wide row the key button spans 275 to 425 and the pad button 435 to 585.
        gui.modifyButton.RectTransform!.Pivot = gui.modifyJSButton.RectTransform!.Pivot = new Vector2(1f, 0.5f);
        return gui;
    }

    /// <summary>
    /// The text also names the object, with "Button" standing in when it is empty. The label is a
    /// child, which is where RemapRowButton searches for it.
    /// </summary>
    private static Button Control(SceneObject parent, string text, Vector2 anchor, Vector2 size, Vector2 at)
    {
        var o = SceneObject.CreateUi(text.Length > 0 ? text : "Button", parent);
        o.RectTransform!.Pin(anchor, size, at);
        o.AddComponent<Image>().Color = ButtonColor;
        var button = o.AddComponent<Button>();
        var label = SceneObject.CreateUi("Text", o);
        label.RectTransform!.FillParent();
        var t = label.AddComponent<TextLabel>();
        t.Text = text;
        t.FontSize = 20f;
        t.Color = TextColor;
        return button;
    }

    private static TextLabel Text(SceneObject parent, string name, string text, Vector2 anchor, Vector2 size, Vector2 at, float fontSize)
    {
        var o = SceneObject.CreateUi(name, parent);
        o.RectTransform!.Pin(anchor, size, at);
        var label = o.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = TextColor;
        return label;
    }

    /// <summary>Stacks the rows top down.</summary>
    private sealed class RowsLayout : Component
    {
        /// <summary>
        /// Restacks on every late update, so rows can be added or removed without telling the
        /// layout. The child at index 2 lands at y = -60; a child without a RectTransform is
        /// skipped but still uses up its slot.
        /// </summary>
        protected override void OnLateUpdate()
        {
            for (var i = 0; i < SceneObject.ChildCount; i++)
                if (SceneObject.GetChild(i).RectTransform is { } rt) rt.AnchoredPosition = new Vector2(0f, -i * RowHeight);
        }
    }

    /// <summary>Opens both players' panels once the screen has started (as the lobby opens one).</summary>
    private sealed class Opener : Component
    {
        public InputRemap? Screen { get; set; }

        protected override void OnUpdate()
        {
            // Without a screen it stays enabled and tries again on the next update.
            if (Screen == null) return;
            Screen.OpenPlayerControllerMapping(0);
            Screen.OpenPlayerControllerMapping(1);
            // Disabling itself makes the opening happen once.
            Enabled = false;
        }
    }

    /// <summary>F2 goes to the remapping screen and from there back to the scene it came from; a key a row is waiting for is not a switch.</summary>
    private sealed class Switch : Component
    {
        protected override void OnUpdate()
        {
            if (!Loop.Input.WasKeyPressed(SwitchKey) || SceneObject.Scene is not { } here) return;
            string target;
            if (here.Name == InputRemapScene.Name)
            {
                // F2 may itself be the key being assigned, so it is ignored while a key or pad
                // element is awaited. The frame test covers the press that has just ended the
                // editing, when both flags may already be cleared in the same frame.
                if (InputRemap.modifyMode || InputRemap.modifyMode_JS || InputRemap.ClosedAtFrame == Loop.Clock.FrameCount) return;
                // Nothing is stored when the screen was reached without F2, so the fight scene is
                // the fallback.
                target = Loop.State.Get<FightState>().RemapReturnTo ?? FightScene.Name;
            }
            else
            {
                // Must come before the check at the end, which ignores the press when the target
                // is not registered.
                Register(Loop);
                // Stored in the loop's state rather than in this component, because the Switch
                // that reads it is a different instance in the remapping scene.
                Loop.State.Get<FightState>().RemapReturnTo = here.Name;
                target = InputRemapScene.Name;
            }
            if (Loop.SceneRegistry.IsRegistered(target)) Loop.SceneRegistry.Load(target);
        }
    }
}
