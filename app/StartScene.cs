using System.Numerics;
using Brackenfall.Engine;
using Brackenfall.Game.Localisation;

namespace Brackenfall.App;

/// <summary>The first screen until the game's own scenes exist: a title over a small stage.</summary>
internal static class StartScene
{
    public const string Name = "Start";

    /// <summary>The localisation keys of the game's title and of this screen's notice.</summary>
    public const string TitleKey = "Title_Game", NoticeKey = "Title_NotBuilt";

    public static void Register(EngineLoop loop)
    {
        loop.SceneRegistry.Register(Name, Build);
        loop.SceneRegistry.Load(Name);
    }

    private static void Build(Scene scene)
    {
        var camera = scene.CreateObject("Camera").AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.09f, 0.11f, 0.16f);
        var ground = scene.CreateObject("Ground").AddComponent<RectangleRenderer>();
        ground.Size = new Vector2(20f, 1f);
        ground.Color = new Color(0.25f, 0.2f, 0.16f);
        ground.Transform.LocalPosition = new Vector3(0f, -3.5f, 0f);
        var a = scene.CreateObject("FighterA").AddComponent<RectangleRenderer>();
        a.Size = new Vector2(1f, 2f);
        a.Color = new Color(0.85f, 0.3f, 0.25f);
        a.Transform.LocalPosition = new Vector3(-3f, -2f, 0f);
        var b = scene.CreateObject("FighterB").AddComponent<RectangleRenderer>();
        b.Size = new Vector2(1f, 2f);
        b.Color = new Color(0.25f, 0.5f, 0.9f);
        b.Transform.LocalPosition = new Vector3(3f, -2f, 0f);

        AddTitle(scene, anchorY: 1f, titleY: -60f, noticeY: -190f, NoticeKey);
        Brackenfall.Game.Fight.Input.Remap.InputRemapScene.AddSwitch(scene.CreateObject("Controls switch")); // F2: the controls
    }

    /// <summary>
    /// The game's title with one line of notice under it (the text of <paramref name="noticeKey"/>),
    /// on a canvas of its own; shared by the start-up screens. Both are localised labels, so a
    /// language change re-renders them.
    /// </summary>
    public static void AddTitle(Scene scene, float anchorY, float titleY, float noticeY, string noticeKey)
    {
        var canvasObject = scene.CreateUiObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        canvas.ExpandToFit = true;
        var anchor = new Vector2(0.5f, anchorY);
        var title = SceneObject.CreateUi("Title", canvasObject);
        title.RectTransform!.Pin(anchor, new Vector2(900f, 120f), new Vector2(0f, titleY), anchor);
        var titleLabel = title.AddComponent<TextLabel>();
        titleLabel.FontSize = 96f;
        title.AddComponent<TextLocalizer>().Localize(TitleKey);
        var line = SceneObject.CreateUi("Notice", canvasObject);
        line.RectTransform!.Pin(anchor, new Vector2(900f, 40f), new Vector2(0f, noticeY), anchor);
        var noticeLabel = line.AddComponent<TextLabel>();
        noticeLabel.FontSize = 28f;
        noticeLabel.Color = new Color(0.8f, 0.8f, 0.85f);
        line.AddComponent<TextLocalizer>().Localize(noticeKey);
    }
}
