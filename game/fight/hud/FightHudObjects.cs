using System.Numerics;
using Brackenfall.Engine;
using Brackenfall.Game.Localisation;

namespace Brackenfall.Game.Fight.Hud;

/// <summary>
/// Adds the end-of-fight and training objects to the fight HUD built on the fight scene's canvas
/// (<see cref="FightHud.Build"/>): the runner the end of the fight stops and the training panel
/// (a toggle and eight rows, each a button with a localised label), shown by the HUD in training. In the window Tab opens and closes the
/// panel and F1 to F8 click its rows.
/// </summary>
public static class FightHudObjects
{
    private static readonly string[] RowTitles = ["Idle", "Threatened", "On block", "When hit", "Wake-up", "Dummy health", "Player health", "Hitboxes"];

    private static readonly Color RowColor = new(0.12f, 0.14f, 0.2f, 0.85f);
    private static readonly Color ToggleColor = new(0.2f, 0.35f, 0.6f, 0.9f);

    public static FightUIModel Add(SceneObject canvas, FightRunner runner)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(runner);
        var hud = canvas.GetComponentInChildren<FightUIModel>(includeInactive: true)
            ?? throw new InvalidOperationException("the fight HUD is built before its end-of-fight objects");
        hud.Runner = runner;
        var hudObject = hud.SceneObject;

        var panelObject = SceneObject.CreateUi("Training", hudObject);
        panelObject.RectTransform!.FillParent();
        var panel = panelObject.AddComponent<FightUI_Training>();
        panel.Runner = runner;
        // Under player 1's avatar and name plate.
        var toggle = Box(panelObject, "Toggle", new Vector2(20f, -122f), new Vector2(260f, 44f), ToggleColor, "Training  [Tab]");
        toggle.GetComponent<Button>()!.OnClick.AddListener(panel.OpenCloseTrainingPanel);
        for (int i = 0; i < FightUI_Training.RowCount; i++)
        {
            int row = i;
            var item = Box(panelObject, $"Row {i + 1}", new Vector2(20f, -176f - i * 50f), new Vector2(520f, 44f), RowColor, null);
            item.GetComponent<Button>()!.OnClick.AddListener(() => panel.ItemClicked(row));
            Label(item, $"F{i + 1}  {RowTitles[i]}", TextAlignment.MiddleLeft);
            var behavior = SceneObject.CreateUi("Behavior", item);
            behavior.RectTransform!.Pin(new Vector2(1f, 0.5f), new Vector2(240f, 44f), new Vector2(-12f, 0f), new Vector2(1f, 0.5f));
            Label(behavior, "", TextAlignment.MiddleRight).AddComponent<TextLocalizer>();
            item.SetActive(false);
            panel.training_items.Add(item);
        }
        panelObject.AddComponent<TrainingPanelKeys>().Panel = panel;
        panelObject.SetActive(false); // the HUD shows it in training
        hud._trainingOptions = panelObject;
        return hud;
    }

    private static SceneObject Box(SceneObject parent, string name, Vector2 topLeft, Vector2 size, Color color, string? text)
    {
        var box = SceneObject.CreateUi(name, parent);
        box.RectTransform!.Pin(new Vector2(0f, 1f), size, topLeft, new Vector2(0f, 1f));
        var image = box.AddComponent<Image>();
        image.Color = color;
        box.AddComponent<Button>().TargetGraphic = image;
        if (text != null) Label(box, "", TextAlignment.MiddleCenter).GetComponent<TextLabel>()!.Text = text;
        return box;
    }

    private static SceneObject Label(SceneObject parent, string hint, TextAlignment alignment)
    {
        var text = SceneObject.CreateUi("Text", parent);
        text.RectTransform!.FillParent();
        var label = text.AddComponent<TextLabel>();
        label.FontSize = 24f;
        label.Alignment = alignment;
        label.Color = new Color(0.92f, 0.92f, 0.95f);
        label.Text = hint;
        return text;
    }
}

/// <summary>The training panel's keys in the window: Tab opens and closes it, F1 to F8 click its rows while it is open.</summary>
public sealed class TrainingPanelKeys : Component
{
    private static readonly Key[] RowKeys = [Key.F1, Key.F2, Key.F3, Key.F4, Key.F5, Key.F6, Key.F7, Key.F8];

    public FightUI_Training? Panel { get; set; }

    protected override void OnUpdate()
    {
        if (Panel == null) return;
        var input = Loop.Input;
        if (input.WasKeyPressed(Key.Tab)) Panel.OpenCloseTrainingPanel();
        if (!Panel.training_panel_open) return;
        for (int i = 0; i < RowKeys.Length; i++)
            if (input.WasKeyPressed(RowKeys[i])) Panel.ItemClicked(i);
    }
}
