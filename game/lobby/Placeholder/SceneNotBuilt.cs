using System.Numerics;
using Brackenfall.Engine;
using Brackenfall.Game.Online;
using Brackenfall.Game.Online.StartUp;

namespace Brackenfall.Game.Lobby.Placeholder;

/// <summary>
/// The scenes the router knows that this build does not have yet: each shows its name, a notice and
/// Back to the mode menu. The mode menu itself is registered here too.
/// </summary>
public static class SceneNotBuilt
{
    /// <summary>The scenes shown as not built yet.</summary>
    public static readonly IReadOnlyList<string> Scenes =
    [
        BF_Static_CanvasBlocker.FirstTutorialScene, BF_Static_CanvasBlocker.MatchGameModeReady, BF_Static_CanvasBlocker.MainScreenUI,
        BF_Static_CanvasBlocker.ModeArcadeScene, BF_Static_CanvasBlocker.TestReplay, BF_Static_CanvasBlocker.PC_Tournament,
        BF_Static_CanvasBlocker.PC_TournamentControl, BF_Static_CanvasBlocker.PC_Mobile_Connection, BF_Static_CanvasBlocker.Mobile_PCWaiting,
    ];

    /// <summary>Registers the mode menu and a placeholder for each scene above that nothing else registered.</summary>
    public static void Register(EngineLoop loop, IModeMenuFights? fights)
    {
        loop.MakeCurrent();
        PendingController.Fights = fights;
        var registry = loop.SceneRegistry;
        registry.Register(BF_Static_CanvasBlocker.ModeChosenScreen, PendingController.Build);
        foreach (var name in Scenes)
            if (!registry.IsRegistered(name)) registry.Register(name, scene => Build(scene, name));
    }

    private static void Build(Scene scene, string name)
    {
        var canvas = StartUpLook.Canvas(scene);
        var centre = new Vector2(0.5f, 0.5f);
        StartUpLook.Text(canvas, "Name", centre, new Vector2(1000f, 90f), new Vector2(0f, 110f), 56f, StartUpLook.Amber).Text = name;
        StartUpLook.Text(canvas, "Notice", centre, new Vector2(1000f, 44f), new Vector2(0f, 30f), 28f, StartUpLook.Pale, ModeMenuKeys.NotBuilt);
        StartUpLook.Button(canvas, "Back", centre, new Vector2(0f, -90f), ModeMenuKeys.Back, () =>
        {
            if (BF_Static_CanvasBlocker.IsGoingDark) return;
            BF_Static_CanvasBlocker.afterDarkDoAction = null;
            // A portrait scene turns back to landscape on the way.
            BF_Static_CanvasBlocker.afterDarkDoAction = Screen.OrientationCode == BF_Static_CanvasBlocker.Portrait
                ? BF_Static_CanvasBlocker.FadeIn_ChangeScene_VertToHori_ToMode
                : BF_Static_CanvasBlocker.AfterDark_ToMode;
            BF_Static_CanvasBlocker.GoDark(true);
        });
    }
}
