/*
 * Builds and drives the overlays on the router's canvas: an invisible input blocker, the
 * match-found text, the download panel and simple popups. BuildOverlays creates the first three
 * hidden, together with a popup template that Popup_Horizontal_Simple copies for each popup. The
 * static members reach these objects through Instance and leave them alone, or return a default,
 * when there is no router. The override popup and the download percentage live in State instead of
 * the router's fields, so they can be kept without one.
 */
using System.Numerics;
using Brackenfall.Engine;

namespace Brackenfall.Game.Online;

public sealed partial class BF_Static_CanvasBlocker
{
    private static readonly Color PanelColor = new(0.1f, 0.12f, 0.18f, 0.94f);
    private static readonly Color ButtonColor = new(0.86f, 0.62f, 0.2f);
    private static readonly Color TrackColor = new(0.22f, 0.24f, 0.3f);

    private SceneObject? _canvas;
    /// <summary>
    /// Null until BuildOverlays has filled them, which is why the static members test each one
    /// before use.
    /// </summary>
    private SceneObject? _buttons_blocker;
    private SceneObject? _simple_pop_prefab;
    private SceneObject? _matchFound_txtObj;
    private SceneObject? _downloadable_panel;
    private Image? _download_progress_ui;

    /// <summary>The one override popup, or null.</summary>
    public static BF_Static_PopupComp? _override_pop_window { get => State.overridePopup; set => State.overridePopup = value; }

    /// <summary>The last value given to the download panel, 0 to 1.</summary>
    public static float _global_download_percentage { get => State.downloadPercentage; set => State.downloadPercentage = value; }

    /// <summary>The download panel's fill (0 to 1); -1 without a router.</summary>
    public static float DownloadFill => Instance?._download_progress_ui?.FillAmount ?? -1f;

    /// <summary>Whether the full-screen input blocker is shown.</summary>
    public static bool IsButtonBlockerShown => Instance?._buttons_blocker?.ActiveSelf == true;

    /// <summary>Whether the match-found text is showing.</summary>
    public static bool IsMatchFoundShown => Instance?._matchFound_txtObj?.ActiveSelf == true;

    /// <summary>
    /// Meant to run once per router: a second call would build another set of objects and lose the
    /// references to the first.
    /// </summary>
    private void BuildOverlays(SceneObject canvas)
    {
        _buttons_blocker = SceneObject.CreateUi("Buttons blocker", canvas);
        _buttons_blocker.RectTransform!.FillParent();
        var blocker = _buttons_blocker.AddComponent<Image>();
        blocker.Color = new Color(0f, 0f, 0f, 0f); // swallows the pointer, shows nothing
        _buttons_blocker.SetActive(false);

        _simple_pop_prefab = BuildPopupTemplate();

        _matchFound_txtObj = SceneObject.CreateUi("Match found", canvas);
        _matchFound_txtObj.RectTransform!.Pin(new Vector2(0.5f, 0.5f), new Vector2(800f, 120f), Vector2.Zero);
        var found = _matchFound_txtObj.AddComponent<TextLabel>();
        found.FontSize = 72f;
        found.Color = ButtonColor;
        found.Text = "MATCH FOUND";
        _matchFound_txtObj.SetActive(false);

        _downloadable_panel = SceneObject.CreateUi("Download panel", canvas);
        _downloadable_panel.RectTransform!.Pin(new Vector2(0.5f, 0.5f), new Vector2(620f, 150f), Vector2.Zero);
        _downloadable_panel.AddComponent<Image>().Color = PanelColor;
        var track = SceneObject.CreateUi("Track", _downloadable_panel);
        track.RectTransform!.Pin(new Vector2(0.5f, 0.5f), new Vector2(560f, 24f), new Vector2(0f, 10f));
        track.AddComponent<Image>().Color = TrackColor;
        var fill = SceneObject.CreateUi("Fill", track);
        fill.RectTransform!.FillParent();
        _download_progress_ui = fill.AddComponent<Image>();
        _download_progress_ui.Color = ButtonColor;
        _download_progress_ui.FillAmount = 0f;
        var cancel = SceneObject.CreateUi("Cancel", _downloadable_panel);
        cancel.RectTransform!.Pin(new Vector2(0.5f, 0f), new Vector2(160f, 40f), new Vector2(0f, 30f));
        cancel.AddComponent<Image>().Color = ButtonColor;
        cancel.AddComponent<Button>().OnClick.AddListener(Cancel_Download);
        _downloadable_panel.SetActive(false);
    }

    /// <summary>
    /// The template only supplies the layout. No click handlers are attached here; they have to be
    /// bound to each copy, not to the template's own component.
    /// </summary>
    private static SceneObject BuildPopupTemplate()
    {
        var root = SceneObject.CreateTemplate("Simple popup", ui: true);
        root.RectTransform!.Pin(new Vector2(0.5f, 0.5f), new Vector2(760f, 300f), Vector2.Zero);
        root.AddComponent<Image>().Color = PanelColor;
        var popup = root.AddComponent<BF_Static_PopupComp>();
        popup._title = Label(root, "Title", 34f, new Vector2(0f, 100f));
        popup._content = Label(root, "Content", 26f, new Vector2(0f, 20f));
        // The Ok label is kept on the popup so its text can be set later; the second button's
        // label is not kept.
        popup._okButton = MakeButton(root, "Ok", new Vector2(-130f, -90f), out popup._ok_Button_Text);
        popup._localButton = MakeButton(root, "Second", new Vector2(130f, -90f), out _);
        popup._close = MakeButton(root, "Close", new Vector2(340f, 110f), out var closeLabel);
        closeLabel.Text = "X";
        // MakeButton gives every button 220 by 56; the close button holds a single letter, so it
        // is cut down to a square.
        popup._close.SceneObject.RectTransform!.SizeDelta = new Vector2(50f, 50f);
        return root;
    }

    private static TextLabel Label(SceneObject parent, string name, float size, Vector2 at)
    {
        var o = SceneObject.CreateUi(name, parent);
        o.RectTransform!.Pin(new Vector2(0.5f, 0.5f), new Vector2(700f, 60f), at);
        var label = o.AddComponent<TextLabel>();
        label.FontSize = size;
        return label;
    }

    /// <summary>
    /// The label comes back through the out parameter, so the caller can store it, as for Ok, or
    /// write it straight away, as for Close.
    /// </summary>
    private static Button MakeButton(SceneObject parent, string name, Vector2 at, out TextLabel label)
    {
        var o = SceneObject.CreateUi(name, parent);
        o.RectTransform!.Pin(new Vector2(0.5f, 0.5f), new Vector2(220f, 56f), at);
        o.AddComponent<Image>().Color = ButtonColor;
        var button = o.AddComponent<Button>();
        var text = SceneObject.CreateUi("Label", o);
        text.RectTransform!.FillParent();
        label = text.AddComponent<TextLabel>();
        label.FontSize = 26f;
        label.Color = new Color(0.08f, 0.08f, 0.1f);
        return button;
    }

    /// <summary>Shows or hides the full-screen input blocker.</summary>
    public static void SetButtonBlocker(bool active) => Instance?._buttons_blocker?.SetActive(active);

    /// <summary>A new simple popup on the router's canvas, or null without a router; an override popup replaces the previous one.</summary>
    public static BF_Static_PopupComp? Popup_Horizontal_Simple(bool is_override)
    {
        if (Instance is not { _simple_pop_prefab: { } template, _canvas: { } canvas }) return null;
        // The stored reference outlives a popup that was already closed, so it is checked for
        // being alive before it is destroyed. A popup that is not an override neither removes the
        // stored one nor replaces it.
        if (is_override && _override_pop_window is { } previous && SceneObject.IsAlive(previous.SceneObject)) previous.SceneObject.Destroy();
        // The copy is itself a child of the canvas and counts in ChildCount below: with 5
        // children, index 3 leaves exactly one above it. Math.Max covers a canvas where the copy
        // is the only child.
        var copy = SceneObject.Instantiate(template, canvas);
        // Above the overlays, under the curtain.
        copy.SiblingIndex = Math.Max(0, canvas.ChildCount - 2);
        // Cannot be null here, because BuildPopupTemplate puts this component on the template's
        // root.
        var popup = copy.GetComponent<BF_Static_PopupComp>()!;
        // Attached to the copy's own popup, so the close button closes this copy and no other.
        popup._close?.OnClick.AddListener(popup.CloseSelf);
        if (is_override) _override_pop_window = popup;
        return popup;
    }

    /// <summary>The match-found text grows from nothing to twice its size over a second, then hides.</summary>
    public static void ScaleMatchFound()
    {
        if (Instance is not { _matchFound_txtObj: { } text }) return;
        text.SetActive(true);
        Tweens.Value(0f, 2f, 1f, v => text.Transform.LocalScale = new Vector3(v, v, v)).SetTarget(text).OnComplete(() =>
        {
            // Hidden first, then set back to normal scale, so the jump from 2 to 1 is not seen.
            text.SetActive(false);
            text.Transform.LocalScale = Vector3.One;
        });
    }

    /// <summary>Whether the download panel is shown (false without a router).</summary>
    public static bool IsProgressEnabled() => Instance?._downloadable_panel?.ActiveSelf == true;

    /// <summary>Stores the progress; with the panel shown, its fill follows.</summary>
    public static void RefreshProgress(float value)
    {
        // NaN would pass through Math.Clamp unchanged, so it is caught first, for instance from a
        // progress of 0 divided by 0. Infinity also becomes 0, not 1, while 1.4 becomes 1.
        value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
        _global_download_percentage = value;
        // IsProgressEnabled is true only when there is a router, so Instance cannot be null on
        // this side of the test.
        if (IsProgressEnabled() && Instance!._download_progress_ui is { } fill) fill.FillAmount = value;
    }

    /// <summary>
    /// The banner is requested before the router check, so it is asked for even without a panel to
    /// show. The fill is emptied before the panel appears, so the last download's bar is not seen;
    /// the stored percentage is left as it was.
    /// </summary>
    public static void Open_Download()
    {
        Ravelin_Integrator.ShowBannerAD(10);
        if (Instance is not { } router) return;
        if (router._download_progress_ui != null) router._download_progress_ui.FillAmount = 0f;
        router._downloadable_panel?.SetActive(true);
    }

    /// <summary>
    /// The counterpart of Open_Download: the banner goes even without a router, and the fill is
    /// emptied, which Cancel_Download does not do.
    /// </summary>
    public static void Close_Download()
    {
        Ravelin_Integrator.HideBannerAD();
        if (Instance is not { } router) return;
        if (router._download_progress_ui != null) router._download_progress_ui.FillAmount = 0f;
        router._downloadable_panel?.SetActive(false);
    }

    /// <summary>The panel's cancel button: hides the panel, keeping its fill.</summary>
    public static void Cancel_Download()
    {
        // Only the banner and the panel are touched. RefreshProgress still records later values,
        // but the fill stays where it was while the panel is hidden.
        Ravelin_Integrator.HideBannerAD();
        Instance?._downloadable_panel?.SetActive(false);
    }
}
