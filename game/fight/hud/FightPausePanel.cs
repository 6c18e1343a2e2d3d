using System.Numerics;
using Brackenfall.Engine;
using Brackenfall.Game.Localisation;
using Button = Brackenfall.Engine.Button;

namespace Brackenfall.Game.Fight.Hud;

/// <summary>
/// The fight's pause panel, drawn in the HUD's style over the fight: Escape opens it and holds the
/// fight's runner, Escape again or "Resume" closes it and lets the fight go on, "Quit" leaves by
/// the HUD's quit road for the match mode (as the quit button does), and "Language" opens the
/// language selector the running game hands it (until a settings screen exists).
/// </summary>
public sealed class FightPausePanel : Component
{
    public const Key OpenKey = Key.Escape;

    public const string TitleKey = "InGame_Pause";
    public const string ResumeKey = "InGame_Resume";
    public const string QuitKey = "InGame_Quit";
    public const string LanguageKey = "Language_Title";

    private static readonly Color Backdrop = new(0.05f, 0.05f, 0.08f, 0.85f);
    private static readonly Color ButtonColor = new(0.18f, 0.2f, 0.28f, 0.95f);
    private static readonly Color TextColor = new(1f, 0.85f, 0.6f);

    public FightUIModel? Hud { get; set; }
    public FightRunner? Runner { get; set; }

    /// <summary>The panel's object (hidden while closed).</summary>
    public SceneObject? Panel { get; set; }

    public Button? ResumeButton { get; set; }
    public Button? QuitButton { get; set; }
    public Button? LanguageButton { get; set; }

    /// <summary>Opens the language selector; the button is hidden when there is none.</summary>
    public Action? OpenLanguage { get; set; }

    public bool IsOpen => Panel is { ActiveSelf: true };

    protected override void OnStart() => LanguageButton?.SceneObject.SetActive(OpenLanguage != null);

    protected override void OnUpdate()
    {
        if (!Loop.Input.WasKeyPressed(OpenKey)) return;
        if (IsOpen) Resume();
        else Open();
    }

    /// <summary>Shows the panel and holds the fight; nothing once the fight has ended.</summary>
    public void Open()
    {
        if (Panel == null || Hud is { bIsGameEnd: true }) return;
        Panel.SetActive(true);
        if (Runner != null) Runner.Paused = true;
        Log.Info("fight paused");
    }

    public void Resume()
    {
        Panel?.SetActive(false);
        if (Runner != null) Runner.Paused = false;
    }

    /// <summary>Closes the panel and takes the quit button's road.</summary>
    public void Quit()
    {
        Resume();
        Hud?.InFight_RageQuit();
    }

    /// <summary>Builds the closed panel under <paramref name="parent"/> (the HUD's canvas) for <paramref name="hud"/>.</summary>
    public static FightPausePanel Build(SceneObject parent, FightUIModel hud, FightRunner? runner)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var content = parent.Loop.Content;
        var root = SceneObject.CreateUi("Pause", parent);
        root.RectTransform!.FillParent();
        var pause = root.AddComponent<FightPausePanel>();
        pause.Hud = hud;
        pause.Runner = runner;

        var panel = SceneObject.CreateUi("Panel", root);
        panel.RectTransform!.FillParent();
        panel.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.45f); // the fight dimmed behind it
        var box = SceneObject.CreateUi("Box", panel);
        box.RectTransform!.Pin(new Vector2(0.5f, 0.5f), new Vector2(420f, 330f), Vector2.Zero);
        box.AddComponent<Image>().Color = Backdrop;
        Label(box, "Title", TitleKey, 40f, new Vector2(0.5f, 1f), new Vector2(400f, 60f), new Vector2(0f, -16f));

        var plate = HudArt.LoadArt(content, "name_plate");
        pause.ResumeButton = Control(box, "Resume", ResumeKey, plate, new Vector2(0f, 40f));
        pause.ResumeButton.OnClick.AddListener(pause.Resume);
        pause.LanguageButton = Control(box, "Language", LanguageKey, plate, new Vector2(0f, -30f));
        pause.LanguageButton.OnClick.AddListener(() => pause.OpenLanguage?.Invoke());
        pause.QuitButton = Control(box, "Quit", QuitKey, plate, new Vector2(0f, -100f));
        pause.QuitButton.OnClick.AddListener(pause.Quit);
        panel.SetActive(false);
        pause.Panel = panel;
        return pause;
    }

    private static Button Control(SceneObject parent, string name, string key, Sprite? plate, Vector2 at)
    {
        var o = SceneObject.CreateUi(name, parent);
        o.RectTransform!.Pin(new Vector2(0.5f, 0.5f), new Vector2(300f, 52f), at);
        var image = o.AddComponent<Image>();
        image.Sprite = plate;
        image.Color = plate != null ? Color.White : ButtonColor;
        var button = o.AddComponent<Button>();
        button.TargetGraphic = image;
        Label(o, "Text", key, 26f, new Vector2(0.5f, 0.5f), new Vector2(280f, 48f), Vector2.Zero);
        return button;
    }

    private static void Label(SceneObject parent, string name, string key, float size, Vector2 anchor, Vector2 extent, Vector2 at)
    {
        var o = SceneObject.CreateUi(name, parent);
        o.RectTransform!.Pin(anchor, extent, at, anchor);
        var label = o.AddComponent<TextLabel>();
        label.FontSize = size;
        label.Alignment = TextAlignment.MiddleCenter;
        label.Color = TextColor;
        o.AddComponent<TextLocalizer>().Localize(key);
    }
}
