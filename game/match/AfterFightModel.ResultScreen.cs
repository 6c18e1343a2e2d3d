/*
 * Builds the results scene from code and leads back to the scene named at registration. Register
 * stores a callback that carries the return scene, and Build creates the camera, the canvas and
 * one AfterFightModel on the canvas object. Build reads the two static round-win counts once, so
 * they must be set before the scene is built; later changes to them don't reach the picture. A
 * button click and the key check in OnUpdate both end in BackToFight, which queues the scene
 * change and then starts the router's curtain.
 */
using System.Numerics;
using Brackenfall.Engine;
using Brackenfall.Game.Online;

namespace Brackenfall.Game.Match;

/// <summary>
/// The results screen as it stands until the match modes exist: both sides' pictures with their
/// round wins, the winner banner and line (the winner's side in gold), and a button (or Enter)
/// that goes back to the fight through the scene router.
/// </summary>
public partial class AfterFightModel : Component
{
    /// <summary>
    /// Build appends the key hint, so the button reads "Fight again  [Enter]".
    /// </summary>
    public const string Again = "Fight again";

    /// <summary>The scene the button returns to.</summary>
    public string ReturnScene { get; set; } = "";

    /// <summary>
    /// Null until Build has made the label.
    /// </summary>
    public TextLabel? Result { get; set; }

    /// <summary>The winner line for the last fight's round wins.</summary>
    public static string WinnerText(int teamA, int teamB) =>
        teamA == teamB ? $"Draw {teamA} : {teamB}" : $"{(teamA > teamB ? "Player 1" : "Player 2")} wins {teamA} : {teamB}";

    /// <summary>Registers the results scene ("FightResultScene"), whose button returns to <paramref name="returnScene"/>.</summary>
    public static void Register(EngineLoop loop, string returnScene)
    {
        ArgumentNullException.ThrowIfNull(loop);
        // The win counts are read inside Build, not here, so registering before a fight still
        // shows that fight's result.
        loop.SceneRegistry.Register(BF_Static_CanvasBlocker.FightResultScene, scene => Build(scene, returnScene));
    }

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Color Backdrop = new(0.05f, 0.06f, 0.09f);
    private static readonly Color Band = new(0.1f, 0.12f, 0.19f);
    private static readonly Color Gold = new(1f, 0.85f, 0.25f);
    private static readonly Color Dimmed = new(0.45f, 0.45f, 0.5f);

    private static void Build(Scene scene, string returnScene)
    {
        var camera = scene.CreateObject("Camera").AddComponent<Camera>();
        camera.BackgroundColor = Backdrop;
        // Art comes from the current loop's content, not from the loop given to Register.
        var content = EngineLoop.Current.Content;
        var canvasObject = scene.CreateUiObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        canvas.ExpandToFit = true;
        var model = canvasObject.AddComponent<AfterFightModel>();
        model.ReturnScene = returnScene;

        // A band across the screen behind the two sides, the winner banner over it.
        var band = SceneObject.CreateUi("Band", canvasObject);
        // At 4000 units against a reference width of 1280, the band runs past both edges even on
        // screens much wider than the reference.
        band.RectTransform!.Pin(new Vector2(0.5f, 0.52f), new Vector2(4000f, 250f), Vector2.Zero, Centre);
        band.AddComponent<Image>().Color = Band;
        var (a, b) = (AFight_teamA, AFight_teamB);
        if (a != b && HudArt.LoadArt(content, "banner_winner") is { } winner)
            Picture(canvasObject, "Winner", winner, new Vector2(0.5f, 0.82f), new Vector2(585f, 165f), Color.White);

        // Side 0 is team A on the left, side 1 team B on the right. With 2 : 1, side 0 turns gold
        // and side 1's avatar is dimmed. With 1 : 1, won is false for both, so nothing here is
        // gold, but the a == b test keeps both avatars bright.
        for (var side = 0; side < 2; side++)
        {
            var won = side == 0 ? a > b : b > a;
            var x = side == 0 ? 0.3f : 0.7f;
            var avatar = HudArt.DefaultAvatar(content, side);
            if (avatar != null) Picture(canvasObject, $"Avatar{side}", avatar, new Vector2(x, 0.54f), new Vector2(150f, 150f), won || a == b ? Color.White : Dimmed);
            // The frame is 172 units to the avatar's 150, an 11-unit border on each edge; it is
            // added even when the avatar is missing.
            if (HudArt.LoadArt(content, "avatar_frame") is { } frame)
                Picture(canvasObject, $"Frame{side}", frame, new Vector2(x, 0.54f), new Vector2(172f, 172f), won ? Gold : Color.White);
            var name = Text(canvasObject, $"Side{side}", side == 0 ? "Player 1" : "Player 2", new Vector2(x, 0.385f), new Vector2(300f, 40f), 28f);
            name.Color = won ? Gold : new Color(0.8f, 0.82f, 0.88f);
            var rounds = Text(canvasObject, $"Rounds{side}", (side == 0 ? a : b).ToString(System.Globalization.CultureInfo.InvariantCulture),
                new Vector2(side == 0 ? 0.43f : 0.57f, 0.54f), new Vector2(120f, 120f), 96f);
            rounds.Color = won ? Gold : Color.White;
        }

        // Team A's count comes first whoever wins: 1 and 2 give "Player 2 wins 1 : 2". The line is
        // gold for a draw too.
        model.Result = Text(canvasObject, "Result", WinnerText(a, b), new Vector2(0.5f, 0.25f), new Vector2(1000f, 70f), 44f);
        model.Result.Color = Gold;

        var again = SceneObject.CreateUi("Again", canvasObject);
        again.RectTransform!.Pin(new Vector2(0.5f, 0.12f), new Vector2(360f, 76f), Vector2.Zero, Centre);
        var back = again.AddComponent<Image>();
        back.Color = new Color(0.2f, 0.35f, 0.6f);
        var button = again.AddComponent<Button>();
        button.TargetGraphic = back;
        button.OnClick.AddListener(model.BackToFight);
        var text = Text(again, "Text", Again + "  [Enter]", new Vector2(0.5f, 0.5f), new Vector2(360f, 76f), 32f);
        text.RectTransform!.FillParent();
    }

    private static void Picture(SceneObject parent, string name, Sprite sprite, Vector2 anchor, Vector2 size, Color color)
    {
        var o = SceneObject.CreateUi(name, parent);
        o.RectTransform!.Pin(anchor, size, Vector2.Zero, Centre);
        var image = o.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        // Pictures are left out of pointer hits, so they can't take a click meant for the button.
        image.RaycastTarget = false;
    }

    private static TextLabel Text(SceneObject parent, string name, string text, Vector2 anchor, Vector2 size, float fontSize)
    {
        var o = SceneObject.CreateUi(name, parent);
        o.RectTransform!.Pin(anchor, size, Vector2.Zero, Centre);
        var label = o.AddComponent<TextLabel>();
        label.FontSize = fontSize;
        label.Alignment = TextAlignment.MiddleCenter;
        label.Text = text;
        return label;
    }

    protected override void OnUpdate()
    {
        if (Loop.Input.WasKeyPressed(Key.Enter) || Loop.Input.WasPadPressed(0, PadButtons.A)) BackToFight();
    }

    /// <summary>Goes back to the fight.</summary>
    public void BackToFight()
    {
        // A second press while the curtain is falling is ignored, so it can't replace the queued
        // action. An empty ReturnScene makes the button and keys do nothing.
        if (BF_Static_CanvasBlocker.IsGoingDark || ReturnScene.Length == 0) return;
        // The lambda below captures this copy, so changing ReturnScene during the fade doesn't
        // alter the destination.
        string scene = ReturnScene;
        BF_Static_CanvasBlocker.afterDarkDoAction = null;
        // The mode menu has its own router action; other scenes are loaded by name. The action is
        // stored before GoDark so that it is in place when the curtain starts.
        BF_Static_CanvasBlocker.afterDarkDoAction = scene == BF_Static_CanvasBlocker.ModeChosenScreen
            ? BF_Static_CanvasBlocker.AfterDark_ToMode
            : () => BF_Static_CanvasBlocker.LoadScene(scene);
        BF_Static_CanvasBlocker.GoDark(true);
    }
}
