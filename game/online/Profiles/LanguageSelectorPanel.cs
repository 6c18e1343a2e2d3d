using System.Numerics;
using Brackenfall.Engine;
using Brackenfall.Game.Localisation;

namespace Brackenfall.Game.Online;

/// <summary>
/// The running game's profile manager with its language selector: a long-lived object (it
/// survives scene loads) holding <see cref="PlayerProfileManager"/> and, on a canvas above every
/// scene, the closed selector with one button per language and a close button. Choosing a
/// language stores it and re-renders every label on screen.
/// </summary>
public static class LanguageSelectorPanel
{
    public const string ObjectName = "PlayerProfileManager";

    /// <summary>The languages offered, by code, each named in its own language.</summary>
    public static readonly IReadOnlyList<(string Code, string Name)> Languages =
    [
        (LocalisationText.English, "English"),
        (PlayerProfileManager.SimplifiedChinese, "简体中文"),
    ];

    private static readonly Color Backdrop = new(0.05f, 0.05f, 0.08f, 0.92f);
    private static readonly Color ButtonColor = new(0.18f, 0.2f, 0.28f, 0.95f);
    private static readonly Color TextColor = new(1f, 0.85f, 0.6f);

    public static PlayerProfileManager Create(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        loop.MakeCurrent();
        var root = new SceneObject(ObjectName);
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        canvas.ExpandToFit = true;
        canvas.SortOrder = 100; // over the scenes it is opened from
        var manager = root.AddComponent<PlayerProfileManager>();

        var selector = SceneObject.CreateUi("LanguageSelector", root);
        selector.RectTransform!.Pin(new Vector2(0.5f, 0.5f), new Vector2(420f, 110f + 64f * (Languages.Count + 1)), Vector2.Zero);
        selector.AddComponent<Image>().Color = Backdrop;
        var title = Label(selector, "Title", 34f);
        title.RectTransform!.Pin(new Vector2(0.5f, 1f), new Vector2(400f, 60f), new Vector2(0f, -12f), new Vector2(0.5f, 1f));
        title.SceneObject.AddComponent<TextLocalizer>().Localize("Language_Title");
        for (int i = 0; i < Languages.Count; i++)
        {
            var (code, name) = Languages[i];
            var button = Control(selector, "Language " + code, name, -90f - 64f * i);
            button.OnClick.AddListener(() => manager.LanguageSelector_SetLanguage(code));
        }
        var close = Control(selector, "Close", "X", 0f);
        close.RectTransform!.Pin(new Vector2(1f, 1f), new Vector2(44f, 44f), new Vector2(-8f, -8f), new Vector2(1f, 1f));
        close.OnClick.AddListener(manager.CloseLanguageSelector);
        selector.SetActive(false);
        manager._language_selector = selector;
        root.SurviveSceneLoads();
        return manager;
    }

    private static Button Control(SceneObject parent, string name, string text, float y)
    {
        var o = SceneObject.CreateUi(name, parent);
        o.RectTransform!.Pin(new Vector2(0.5f, 1f), new Vector2(300f, 52f), new Vector2(0f, y), new Vector2(0.5f, 1f));
        var image = o.AddComponent<Image>();
        image.Color = ButtonColor;
        var button = o.AddComponent<Button>();
        button.TargetGraphic = image;
        var label = Label(o, "Text", 26f);
        label.RectTransform!.FillParent();
        label.Text = text;
        return button;
    }

    private static TextLabel Label(SceneObject parent, string name, float size)
    {
        var o = SceneObject.CreateUi(name, parent);
        var label = o.AddComponent<TextLabel>();
        label.FontSize = size;
        label.Alignment = TextAlignment.MiddleCenter;
        label.Color = TextColor;
        return label;
    }
}
