using System.Numerics;
using Brackenfall.Engine;
using Brackenfall.Game.Localisation;

namespace Brackenfall.Game.Online.StartUp;

/// <summary>
/// How the start-up screens are drawn, in the fight HUD's colours: a deep blue ground (never pure
/// black, so an undrawn window is told apart), amber buttons with dark ink, pale text.
/// </summary>
public static class StartUpLook
{
    public static readonly Color Ground = new(0.09f, 0.11f, 0.18f);
    public static readonly Color Panel = new(0.14f, 0.17f, 0.26f, 0.95f);
    public static readonly Color Amber = new(0.93f, 0.67f, 0.22f);
    public static readonly Color Ink = new(0.07f, 0.07f, 0.1f);
    public static readonly Color Pale = new(0.9f, 0.91f, 0.95f);
    public static readonly Color Track = new(0.24f, 0.27f, 0.36f);

    /// <summary>A camera over the ground colour and a canvas of the reference size that fits any window.</summary>
    public static SceneObject Canvas(Scene scene)
    {
        var camera = scene.CreateObject("Camera").AddComponent<Camera>();
        camera.BackgroundColor = Ground;
        StartUpCues.AddBank(scene);
        var canvasObject = scene.CreateUiObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        canvas.ExpandToFit = true;
        return canvasObject;
    }

    /// <summary>A text at an anchor; with a key it is a localised label.</summary>
    public static TextLabel Text(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 at, float fontSize, Color color, string? key = null)
    {
        var o = SceneObject.CreateUi(name, parent);
        o.RectTransform!.Pin(anchor, size, at);
        var label = o.AddComponent<TextLabel>();
        label.FontSize = fontSize;
        label.Color = color;
        if (key != null) o.AddComponent<TextLocalizer>().Localize(key);
        return label;
    }

    /// <summary>An amber button with its localised label in ink.</summary>
    public static Button Button(SceneObject parent, string name, Vector2 anchor, Vector2 at, string key, Action onClick, float width = 360f)
    {
        var o = SceneObject.CreateUi(name, parent);
        o.RectTransform!.Pin(anchor, new Vector2(width, 64f), at);
        o.AddComponent<Image>().Color = Amber;
        var button = o.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        var label = Text(o, "Label", new Vector2(0.5f, 0.5f), new Vector2(width - 20f, 56f), Vector2.Zero, 28f, Ink, key);
        label.RaycastTarget = false;
        return button;
    }
}
