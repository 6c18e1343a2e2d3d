using System.Numerics;
using Brackenfall.Engine;
using Brackenfall.Game.Localisation;
using Brackenfall.Game.Online;
using Brackenfall.Game.Online.StartUp;

namespace Brackenfall.Game.Lobby.Placeholder;

/// <summary>
/// The mode menu ("ModeChosenScreen") until the real lobby exists: three local fights (two players,
/// training, against the computer) whose ends come back here through the router, and a status line
/// that says whether the game is online. At creation it clears the match, takes the landscape side
/// from the device preference and sends the counters the last fight buffered.
/// </summary>
public sealed class PendingController : Component
{
    public static PendingController? instance => PerLoop<LobbyState>.Current.instance is { } p && IsAlive(p) ? p : null;

    /// <summary>The port the fight buttons use; the program's start-up sets it.</summary>
    public static IModeMenuFights? Fights { get => PerLoop<LobbyState>.Current.Fights; set => PerLoop<LobbyState>.Current.Fights = value; }

    public TextLocalizer? _status;
    public Button?[] _online_buttons = [];

    /// <summary>The status the screen shows: offline, or connecting/online.</summary>
    public bool ShowsOffline { get; private set; }

    private bool? _shownOffline;

    protected override void OnCreated()
    {
        PerLoop<LobbyState>.Current.instance = this;
        CommonState.Current.MatchMode = BFMT_MatchMode.None;
        // The challenge group of a finished match is not carried into the menu.
        CommonState.Current.MatchInstance = new BFMT_MatchInstance();
        BF_Static_CanvasBlocker._preference_orient_horizontal = BF_GUI_FirstInGame.ApplyStoredOrientation();
        GameServicesManagerModel.LogBuffedEvents();
    }

    protected override void OnUpdate()
    {
        bool offline = GameServicesManagerModel.offline_mode || GameServicesManagerModel.instance == null;
        if (_shownOffline == offline) return;
        _shownOffline = offline;
        if (offline) GoingOffline();
        else GoingOnline();
    }

    /// <summary>Offline: the status line says so.</summary>
    public void GoingOffline()
    {
        ShowsOffline = true;
        _status?.Localize(ModeMenuKeys.Offline);
    }

    /// <summary>Online (or still connecting): the status line says so.</summary>
    public void GoingOnline()
    {
        ShowsOffline = false;
        _status?.Localize(ModeMenuKeys.Connecting);
    }

    /// <summary>Opens a local fight under the router's curtain.</summary>
    public void OpenFight(ModeMenuFight fight)
    {
        if (BF_Static_CanvasBlocker.IsGoingDark) return;
        if (Fights is not { } fights)
        {
            Log.Warning($"the mode menu cannot open {fight}: this program has no fights wired to it");
            return;
        }
        BF_Static_CanvasBlocker.afterDarkDoAction = null;
        BF_Static_CanvasBlocker.afterDarkDoAction = () => fights.Open(fight);
        BF_Static_CanvasBlocker.GoDark(true);
    }

    /// <summary>Builds the mode menu scene.</summary>
    public static void Build(Scene scene)
    {
        var canvas = StartUpLook.Canvas(scene);
        var centre = new Vector2(0.5f, 0.5f);
        StartUpLook.Text(canvas, "Title", new Vector2(0.5f, 1f), new Vector2(1000f, 120f), new Vector2(0f, -90f), 80f, StartUpLook.Amber, StartScreenKeys.GameTitle);
        var controller = scene.CreateObject("Mode menu").AddComponent<PendingController>();
        StartUpLook.Button(canvas, "Two players", centre, new Vector2(0f, 90f), ModeMenuKeys.TwoPlayers, () => controller.OpenFight(ModeMenuFight.TwoPlayers), width: 420f);
        StartUpLook.Button(canvas, "Training", centre, new Vector2(0f, 0f), ModeMenuKeys.Training, () => controller.OpenFight(ModeMenuFight.Training), width: 420f);
        StartUpLook.Button(canvas, "Against the computer", centre, new Vector2(0f, -90f), ModeMenuKeys.VsComputer, () => controller.OpenFight(ModeMenuFight.VsComputer), width: 420f);
        var status = StartUpLook.Text(canvas, "Status", new Vector2(0.5f, 0f), new Vector2(900f, 40f), new Vector2(0f, 50f), 26f, StartUpLook.Pale);
        controller._status = status.SceneObject.AddComponent<TextLocalizer>();
    }
}
