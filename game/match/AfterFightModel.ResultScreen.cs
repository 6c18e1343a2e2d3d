using System.Numerics;
using Brackenfall.Engine;
using Brackenfall.Game.Online;

namespace Brackenfall.Game.Match;

/// <summary>
/// The results screen as it stands until the match modes exist: the last fight's round wins and
/// its winner, and a button (or Enter) that goes back to the fight through the scene router.
/// </summary>
public partial class AfterFightModel : Component
{
    public const string Again = "Fight again";

    /// <summary>The scene the button returns to.</summary>
    public string ReturnScene { get; set; } = "";

    public TextLabel? Result { get; set; }

    /// <summary>The winner line for the last fight's round wins.</summary>
    public static string WinnerText(int teamA, int teamB) =>
        teamA == teamB ? $"Draw {teamA} : {teamB}" : $"{(teamA > teamB ? "Player 1" : "Player 2")} wins {teamA} : {teamB}";

    /// <summary>Registers the results scene ("FightResultScene"), whose button returns to <paramref name="returnScene"/>.</summary>
    public static void Register(EngineLoop loop, string returnScene)
    {
        ArgumentNullException.ThrowIfNull(loop);
        loop.SceneRegistry.Register(BF_Static_CanvasBlocker.FightResultScene, scene => Build(scene, returnScene));
    }

    private static void Build(Scene scene, string returnScene)
    {
        var camera = scene.CreateObject("Camera").AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.05f, 0.06f, 0.09f);
        var canvasObject = scene.CreateUiObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        canvas.MatchWidthOrHeight = 1f;
        var model = canvasObject.AddComponent<AfterFightModel>();
        model.ReturnScene = returnScene;

        var result = SceneObject.CreateUi("Result", canvasObject);
        result.RectTransform!.Pin(new Vector2(0.5f, 0.62f), new Vector2(1000f, 120f), Vector2.Zero);
        model.Result = result.AddComponent<TextLabel>();
        model.Result.FontSize = 64f;
        model.Result.Color = new Color(1f, 0.85f, 0.25f);
        model.Result.Text = WinnerText(AFight_teamA, AFight_teamB);

        var again = SceneObject.CreateUi("Again", canvasObject);
        again.RectTransform!.Pin(new Vector2(0.5f, 0.35f), new Vector2(360f, 90f), Vector2.Zero);
        var back = again.AddComponent<Image>();
        back.Color = new Color(0.2f, 0.35f, 0.6f);
        var button = again.AddComponent<Button>();
        button.TargetGraphic = back;
        button.OnClick.AddListener(model.BackToFight);
        var label = SceneObject.CreateUi("Text", again);
        label.RectTransform!.FillParent();
        var text = label.AddComponent<TextLabel>();
        text.FontSize = 36f;
        text.Text = Again + "  [Enter]";
    }

    protected override void OnUpdate()
    {
        if (Loop.Input.WasKeyPressed(Key.Enter) || Loop.Input.WasPadPressed(0, PadButtons.A)) BackToFight();
    }

    /// <summary>Goes back to the fight.</summary>
    public void BackToFight()
    {
        if (BF_Static_CanvasBlocker.IsGoingDark || ReturnScene.Length == 0) return;
        string scene = ReturnScene;
        BF_Static_CanvasBlocker.afterDarkDoAction = null;
        BF_Static_CanvasBlocker.afterDarkDoAction = () => BF_Static_CanvasBlocker.LoadScene(scene);
        BF_Static_CanvasBlocker.GoDark(true);
    }
}
