using System.Collections;
using System.Numerics;
using Brackenfall.Engine;

namespace Brackenfall.Game.Online.StartUp;

/// <summary>
/// The title screen: the game logo fades in over 2.5 s, the publisher's logo appears, the screen
/// waits for the publisher side and the display language, the logo fades out over 2 s, and then a
/// first-time player chooses a new account or recovering an old one; a returning player goes on to
/// the login at once. Seven taps on the hidden corner open logging and the on-device console, only
/// where the development settings allow the console.
/// </summary>
public sealed class BF_GUI_FirstInGame : Component
{
    public const string SceneName = "1stInGameScene";
    public const string OrientationKey = "ScreenOrientation";
    public const string RecoverChoiceKey = "RecoverAccountChoice";
    public const string ConsoleObjectName = "Device Console";
    public const float FadeInSeconds = 2.5f, FadeOutSeconds = 2f;
    public const int TapsToConsole = 7;

    /// <summary>The live title screen, or null.</summary>
    public static BF_GUI_FirstInGame? instance => PerLoop<StartUpState>.Current.title is { } t && IsAlive(t) ? t : null;

    public SceneObject? canvas;
    public SceneObject? _publisher_logo;
    public TextLabel? LiveGameLogo;
    public SceneObject? OstrelLogo;
    public SceneObject? _account_btns;
    public SceneObject? _btn_console;
    public SceneObject? _recover_later;
    public string _nextScene = BF_GUI_LogIn.SceneName;
    public bool _landScape = true;
    public bool enable_log;
    public int x;

    /// <summary>The title has left for the next scene.</summary>
    public bool Left { get; private set; }

    /// <summary>The account choice is on screen.</summary>
    public bool ChoiceShown => _account_btns?.ActiveSelf == true;

    protected override void OnStart()
    {
        PerLoop<StartUpState>.Current.title = this;
        QualitySettings.Level = 0;
        _publisher_logo?.SetActive(false);
        _account_btns?.SetActive(false);
        OstrelLogo?.SetActive(false);
        _recover_later?.SetActive(false);
        Tweens.Value(0f, 1f, FadeInSeconds, TextFade).SetTarget(SceneObject).OnComplete(TextFadeComplete);
        ApplyStoredOrientation();
        StartUpCues.Play("Title");
    }

    /// <summary>Reads "ScreenOrientation" (3 when missing or not a landscape orientation) and turns the screen to it when it differs.</summary>
    public static int ApplyStoredOrientation()
    {
        int stored = Preferences.GetInt(OrientationKey, 3);
        if (stored is not (3 or 4))
        {
            Log.Warning($"{OrientationKey} {stored} is no landscape orientation; using 3");
            stored = 3;
        }
        Log.Info("Current Rotation Int: " + stored);
        if (Screen.OrientationCode != stored) Screen.OrientationCode = stored;
        return stored;
    }

    /// <summary>The game logo's alpha.</summary>
    public void TextFade(float value)
    {
        if (LiveGameLogo == null) return;
        var c = LiveGameLogo.Color;
        LiveGameLogo.Color = new Color(c.R, c.G, c.B, value);
    }

    public void TextFadeComplete()
    {
        StartRoutine(Loader());
        _publisher_logo?.SetActive(true);
        StartUpCues.Play("UI_Appear");
    }

    private IEnumerator Loader()
    {
        Log.Info("ID " + Ostrel_Integrator.DesktopAppId);
        OstrelLogo?.SetActive(Ostrel_Integrator.DesktopAppId == Ostrel_Integrator.PublisherAppId
            || Ostrel_Integrator.use_Ostrel_login || Ostrel_Integrator.use_Platform_login);
        yield return new WaitUntil(Ostrel_Integrator.PublisherLoginCompleted);
        PlayerProfileManager.SetupLanaguage();
        yield return new WaitUntil(PlayerProfileManager.LanguageSetupCompleted);
        Tweens.Value(1f, 0f, FadeOutSeconds, TextFade).SetTarget(SceneObject).OnComplete(TextFadeAfterClean);
    }

    public void TextFadeAfterClean()
    {
        _publisher_logo?.SetActive(false);
        if (Preferences.GetString(RecoverChoiceKey, "NotDone") == "NotDone") _account_btns?.SetActive(true);
        else Next_Scene();
    }

    /// <summary>The new-account button: the choice is made once per installation.</summary>
    public void CreateNewPlayerAccount()
    {
        Preferences.SetString(RecoverChoiceKey, "Done");
        Next_Scene();
    }

    /// <summary>The recover button: the recovery by code comes with the account screens; until then a notice says so.</summary>
    public void Recover() => _recover_later?.SetActive(true);

    public void ChangeTransparent(bool hide) => canvas?.SetActive(!hide);

    /// <summary>The hidden corner: from the seventh tap on, logging stays on, where the console is allowed.</summary>
    public void ToTestPreview()
    {
        if (!DevelopmentSettings.Current.console) return;
        x++;
        if (x >= TapsToConsole) enable_log = true;
    }

    public void Next_Scene()
    {
        if (Left) return;
        Left = true;
        if (_landScape) Screen.OrientationCode = BF_Static_CanvasBlocker._preference_orient_horizontal;
        var registry = Loop.SceneRegistry;
        if (registry.IsRegistered(_nextScene)) registry.Load(_nextScene);
        else Log.Warning($"the title's next scene \"{_nextScene}\" is not part of this build");
        _btn_console?.SetActive(enable_log);
        if (enable_log)
        {
            DeviceConsole.Open();
            // The console button stays for the rest of the run, on a canvas of its own.
            if (_btn_console != null)
            {
                var keep = SceneObject.CreateUi("Console button canvas");
                var canvas = keep.AddComponent<Canvas>();
                canvas.ReferenceResolution = new Vector2(1280f, 720f);
                canvas.ExpandToFit = true;
                canvas.SortOrder = short.MaxValue - 1;
                keep.SurviveSceneLoads();
                _btn_console.SetParent(keep, keepWorldPlacement: false);
            }
        }
        else
        {
            DeviceConsole.Close();
            foreach (var root in registry.PersistentScene.RootObjects.ToList())
                if (root.Name == ConsoleObjectName) root.Destroy();
            _btn_console?.Destroy();
            _btn_console = null;
        }
    }

    /// <summary>Builds the title scene.</summary>
    public static void Build(Scene scene)
    {
        var canvasObject = StartUpLook.Canvas(scene);
        var screen = scene.CreateObject("Title").AddComponent<BF_GUI_FirstInGame>();
        screen.canvas = canvasObject;
        var centre = new Vector2(0.5f, 0.5f);
        screen.LiveGameLogo = StartUpLook.Text(canvasObject, "Game logo", centre, new Vector2(1000f, 160f), new Vector2(0f, 90f), 120f,
            StartUpLook.Amber with { A = 0f }, StartScreenKeys.GameTitle);
        var publisher = StartUpLook.Text(canvasObject, "Publisher logo", new Vector2(0.5f, 0f), new Vector2(600f, 40f), new Vector2(0f, 60f), 26f,
            StartUpLook.Pale, StartScreenKeys.Publisher);
        screen._publisher_logo = publisher.SceneObject;
        screen.OstrelLogo = StartUpLook.Text(canvasObject, "Publisher edition", new Vector2(1f, 0f), new Vector2(300f, 40f), new Vector2(-170f, 30f), 20f,
            StartUpLook.Pale, StartScreenKeys.Publisher).SceneObject;

        var buttons = SceneObject.CreateUi("Account buttons", canvasObject);
        buttons.RectTransform!.FillParent();
        StartUpLook.Button(buttons, "New account", centre, new Vector2(-200f, -150f), StartScreenKeys.NewAccount, screen.CreateNewPlayerAccount);
        StartUpLook.Button(buttons, "Recover", centre, new Vector2(200f, -150f), StartScreenKeys.Recover, screen.Recover);
        screen._account_btns = buttons;
        screen._recover_later = StartUpLook.Text(canvasObject, "Recover later", centre, new Vector2(900f, 40f), new Vector2(0f, -230f), 24f,
            StartUpLook.Pale, StartScreenKeys.RecoverLater).SceneObject;

        var console = StartUpLook.Button(canvasObject, "Console button", new Vector2(0f, 1f), new Vector2(130f, -50f), StartScreenKeys.Console, DeviceConsole.Open, width: 220f);
        console.SceneObject.SetActive(false);
        screen._btn_console = console.SceneObject;

        // The hidden corner: an invisible area at the top right.
        var hidden = SceneObject.CreateUi("Hidden", canvasObject);
        hidden.RectTransform!.Pin(new Vector2(1f, 1f), new Vector2(120f, 120f), new Vector2(-60f, -60f));
        hidden.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0f);
        hidden.AddComponent<Button>().OnClick.AddListener(screen.ToTestPreview);
    }
}
