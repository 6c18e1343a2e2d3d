/*
 * Builds and runs a modal message box. BuildTemplate assembles the object tree with helpers that
 * pin each piece to its parent's centre, and keeps the pieces in the component's properties for
 * callers to fill with text and actions. OnCreated fits the canvas to the screen's orientation,
 * and CloseSelf, wired to the corner button, ends the popup.
 */
using System.Numerics;
using Brackenfall.Engine;
using Brackenfall.Game.Localisation;

namespace Brackenfall.Game;

/// <summary>
/// The shared popup: a localised title and text, and ok, yes, no and close buttons whose actions
/// the caller adds. Its canvas is laid out for 2272 by 1280 in landscape and 1280 by 2272 in
/// portrait.
/// </summary>
public sealed class SinglePopup : Component
{
    public TextLocalizer? title { get; set; }
    public TextLocalizer? textArea { get; set; }
    public Button? ok_button { get; set; }
    public Button? yes_button { get; set; }
    public Button? no_button { get; set; }
    public SceneObject? exit { get; set; }

    /// <summary>An optional extra area of the template, hidden when the popup opens.</summary>
    public SceneObject? addition_area { get; set; }

    protected override void OnCreated()
    {
        // Chosen at creation only: a 1920 by 1080 screen gets 2272 by 1280, and a square one
        // counts as landscape.
        if (SceneObject.GetComponent<Canvas>() is { } canvas)
            canvas.ReferenceResolution = Loop.ScreenWidth >= Loop.ScreenHeight ? new Vector2(2272, 1280) : new Vector2(1280, 2272);
        addition_area?.SetActive(false);
    }

    /// <summary>Hides the popup and destroys its object.</summary>
    public void CloseSelf()
    {
        SceneObject.SetActive(false);
        SceneObject.Destroy();
    }

    /// <summary>Builds the popup template: a dimmed full-screen canvas with a panel, title, text and the four buttons.</summary>
    public static SceneObject BuildTemplate()
    {
        var root = SceneObject.CreateTemplate("SinglePopup", ui: true);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 100;
        canvas.MatchWidthOrHeight = 0.5f;
        root.RectTransform!.FillParent();
        // At 4000 units a side the cover exceeds 2272, the longer reference side, in both
        // orientations.
        var cover = Child(root, "Cover", new Vector2(0.5f), new Vector2(4000, 4000), Vector2.Zero);
        cover.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f);
        var panel = Child(root, "Panel", new Vector2(0.5f), new Vector2(1200, 640), Vector2.Zero);
        panel.AddComponent<Image>().Color = new Color(0.12f, 0.13f, 0.16f, 0.96f);

        var popup = root.AddComponent<SinglePopup>();
        popup.title = Label(panel, "Title", new Vector2(0, 220), 56f, "Popup_Warning_Title");
        popup.textArea = Label(panel, "Text", new Vector2(0, 40), 40f, "Popup_Warning_Desc");
        // Ok shares its row with Yes and No and overlaps both, their centres being 220 apart and
        // each 360 wide, so only Ok alone or the pair fits.
        popup.ok_button = MakeButton(panel, "Ok", new Vector2(0, -210), "Btn_OK");
        popup.yes_button = MakeButton(panel, "Yes", new Vector2(-220, -210), "Btn_Yes");
        popup.no_button = MakeButton(panel, "No", new Vector2(220, -210), "Btn_No");
        popup.exit = MakeButton(panel, "Exit", new Vector2(540, 260), null).SceneObject;
        // The close button alone gets its action here; ok, yes and no have none until the caller
        // adds listeners.
        popup.exit.GetComponent<Button>()!.OnClick.AddListener(popup.CloseSelf);
        return root;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var obj = SceneObject.CreateUi(name, parent);
        obj.RectTransform!.Pin(anchor, size, position);
        return obj;
    }

    /// <summary>
    /// The TextLabel must be added before the TextLocalizer, whose OnCreated looks for it to turn
    /// off its RaycastTarget. Only text_key is set, so type_key stays empty and the text comes from
    /// the table when the localiser is enabled.
    /// </summary>
    private static TextLocalizer Label(SceneObject parent, string name, Vector2 position, float size, string key)
    {
        var obj = Child(parent, name, new Vector2(0.5f), new Vector2(1100, size * 3), position);
        obj.AddComponent<TextLabel>().FontSize = size;
        var localizer = obj.AddComponent<TextLocalizer>();
        localizer.text_key = key;
        return localizer;
    }

    /// <summary>
    /// A null key makes the close button: a 72-unit red square with a literal X and no localiser,
    /// so it reads the same in every language.
    /// </summary>
    private static Button MakeButton(SceneObject parent, string name, Vector2 position, string? key)
    {
        var obj = Child(parent, name, new Vector2(0.5f), key == null ? new Vector2(72, 72) : new Vector2(360, 110), position);
        obj.AddComponent<Image>().Color = key == null ? new Color(0.6f, 0.2f, 0.2f) : new Color(0.25f, 0.45f, 0.7f);
        var button = obj.AddComponent<Button>();
        if (key != null) Label(obj, "Label", Vector2.Zero, 40f, key);
        else
        {
            var x = Child(obj, "Label", new Vector2(0.5f), new Vector2(72, 72), Vector2.Zero).AddComponent<TextLabel>();
            x.Text = "X";
            x.FontSize = 40f;
        }
        return button;
    }
}
