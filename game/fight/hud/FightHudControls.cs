using System.Numerics;
using Brackenfall.Engine;
using Brackenfall.Game.Fight.Input;
using Brackenfall.Game.Localisation;
using Button = Brackenfall.Engine.Button;

namespace Brackenfall.Game.Fight.Hud;

/// <summary>
/// The HUD's widgets of the local player: a row of icons at the bottom centre for the three
/// skills, EX and super, each with its cool-down fill, its stock pips and the key that plays it
/// (as a keyboard or pad player sees them; the on-screen touch buttons are separate and appear
/// only when touch controls are on), the own-fighter indicator's template, the quit button and the arcade
/// score label. Part of building the HUD, before its object is activated.
/// </summary>
public static class FightHudControls
{
    // Small, and along the bottom edge under the stage's floor line, so no fighter is hidden.
    public const float IconSize = 56f;
    public const float IconSpacing = 66f;
    public const float BottomMargin = 8f;

    private static readonly Color IconColor = new(0.14f, 0.16f, 0.22f, 0.92f);
    private static readonly Color CooldownColor = new(0f, 0f, 0f, 0.6f);
    private static readonly Color KeyColor = new(1f, 0.92f, 0.75f);
    private static readonly Color IndicatorColor = new(1f, 0.85f, 0.25f);

    public static void Build(FightUIModel hud, SceneObject root, ContentLibrary content)
    {
        ArgumentNullException.ThrowIfNull(hud);
        ArgumentNullException.ThrowIfNull(root);
        Sprite? Art(string name) => HudArt.LoadArt(content, name);
        var mapper = FightControls.Install(root.Loop);
        string KeyOf(string action) => FightControls.KeyName(mapper, FightControls.Player1, action);

        var row = SceneObject.CreateUi("LocalControls", root);
        row.RectTransform!.Pin(new Vector2(0.5f, 0f), new Vector2(IconSpacing * 5f, IconSize), new Vector2(0f, BottomMargin), new Vector2(0.5f, 0f));
        hud._skills = row;
        string[] skills = [FightControls.SkillA, FightControls.SkillB, FightControls.SkillC];
        string[] marks = ["A", "B", "C"];
        for (var k = 0; k < 3; k++)
        {
            var icon = Icon(row, skills[k], k, KeyOf(skills[k]), marks[k]);
            hud._skillCds[k] = Overlay(icon, "Cooldown");
            (hud._stocks[k], hud._stockBacks[k]) = Pips(icon);
        }
        var ex = Icon(row, "EX", 3, KeyOf(FightControls.EX), "EX");
        hud._specFill = Overlay(ex, "Cooldown");
        (hud._specStock, hud._specStockBack) = Pips(ex);
        hud._specStockMax = 6; // the first frame builds the stock images

        var super = Icon(row, "Super", 4, KeyOf(FightControls.Super), "SP");
        hud._superOrigin = super.GetComponent<Image>();
        hud._superFill = Overlay(super, "Fill");
        hud._superFill.Color = new Color(FightHud.SpColor.R, FightHud.SpColor.G, FightHud.SpColor.B, 0.55f);
        hud._superFill.FillAmount = 0f;
        var glow = SceneObject.CreateUi("Ready", super);
        glow.RectTransform!.FillParent();
        glow.RectTransform.SizeDelta = new Vector2(10f, 10f);
        hud._superEffect = glow.AddComponent<Image>();
        hud._superEffect.Color = new Color(0.5f, 0.85f, 1f, 0.85f);
        hud._superEffect.RaycastTarget = false;
        hud._superEffect.Enabled = false;
        glow.SiblingIndex = 0; // behind the icon: a ring of light around it
        hud._superButton = super.AddComponent<Button>();
        hud._superButton.Interactable = false;

        // The own-fighter indicator: an arrow over the fighter, in the stage's plane.
        var indicator = SceneObject.CreateTemplate("OwnIndicator");
        var arrow = new SceneObject("Arrow", indicator);
        arrow.Transform.LocalEulerAngles = new Vector3(90f, 0f, 180f); // flat in the camera's picture plane, pointing down
        if (Art("arrow") is { } picture)
        {
            var sprite = arrow.AddComponent<SpriteRenderer>();
            sprite.Sprite = picture;
            sprite.Color = IndicatorColor;
            arrow.Transform.LocalScale = new Vector3(2.5f, 2.5f, 1f);
        }
        else arrow.AddComponent<RectangleRenderer>().Size = new Vector2(0.9f, 0.7f);
        hud._indicatePrefab = indicator;

        // Quit, top centre under the timer.
        var quit = SceneObject.CreateUi("Quit", root);
        quit.RectTransform!.Pin(new Vector2(0.5f, 1f), new Vector2(150f, 34f), new Vector2(0f, -108f), new Vector2(0.5f, 1f));
        var quitImage = quit.AddComponent<Image>();
        quitImage.Sprite = Art("name_plate");
        quitImage.Color = quitImage.Sprite != null ? Color.White : IconColor;
        hud.TempQuit = quit.AddComponent<Button>();
        hud.TempQuit.TargetGraphic = quitImage;
        var quitText = Label(quit, "Text", 20f, KeyColor);
        hud.TempQuit_Text = quitText.SceneObject.AddComponent<TextLocalizer>();

        // The arcade score, shown when an arcade fight settles it.
        var score = SceneObject.CreateUi("ArcadeScore", root);
        score.RectTransform!.Pin(new Vector2(0.5f, 0.5f), new Vector2(520f, 60f), new Vector2(0f, -150f));
        hud.arcade_score_text = Label(score, "Text", 34f, KeyColor);
        score.SetActive(false);
        hud.arcade_score_object = score;
    }

    private static SceneObject Icon(SceneObject row, string name, int slot, string key, string mark)
    {
        var icon = SceneObject.CreateUi(name, row);
        icon.RectTransform!.Pin(new Vector2(0f, 1f), new Vector2(IconSize, IconSize), new Vector2(IconSpacing * slot + (IconSpacing - IconSize) / 2f, 0f), new Vector2(0f, 1f));
        var image = icon.AddComponent<Image>();
        image.Color = IconColor;
        image.RaycastTarget = false;
        var markLabel = Label(icon, "Mark", 24f, Color.White);
        markLabel.RectTransform!.AnchoredPosition = new Vector2(0f, 6f);
        markLabel.Text = mark;
        var keyPlate = SceneObject.CreateUi("Key", icon);
        keyPlate.RectTransform!.Pin(new Vector2(0.5f, 0f), new Vector2(IconSize, 18f), new Vector2(0f, 2f), new Vector2(0.5f, 0f));
        var keyLabel = Label(keyPlate, "Text", 14f, KeyColor);
        keyLabel.Text = key;
        return icon;
    }

    /// <summary>A darkening fill over the whole icon (cool-downs fill it from the top).</summary>
    private static Image Overlay(SceneObject icon, string name)
    {
        var o = SceneObject.CreateUi(name, icon);
        o.RectTransform!.FillParent();
        var image = o.AddComponent<Image>();
        image.Color = CooldownColor;
        image.RaycastTarget = false;
        image.FillAmount = 0f;
        return image;
    }

    /// <summary>The stock pips along the icon's top edge: the stock over its background.</summary>
    private static (Image Stock, Image Back) Pips(SceneObject icon)
    {
        Image Pip(string name)
        {
            var o = SceneObject.CreateUi(name, icon);
            o.RectTransform!.Pin(new Vector2(0.5f, 1f), new Vector2(IconSize - 8f, 9f), new Vector2(0f, -2f), new Vector2(0.5f, 1f));
            var image = o.AddComponent<Image>();
            image.RaycastTarget = false;
            return image;
        }
        var back = Pip("StockBack");
        var stock = Pip("Stock");
        return (stock, back);
    }

    private static TextLabel Label(SceneObject parent, string name, float size, Color color)
    {
        var o = SceneObject.CreateUi(name, parent);
        o.RectTransform!.FillParent();
        var label = o.AddComponent<TextLabel>();
        label.FontSize = size;
        label.Alignment = TextAlignment.MiddleCenter;
        label.Color = color;
        return label;
    }
}
