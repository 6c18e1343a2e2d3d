using System.Numerics;
using Brackenfall.Engine;
using Brackenfall.Game.Localisation;

namespace Brackenfall.Game.Online.StartUp;

/// <summary>
/// The login screen: a progress bar and a status line mirrored each frame from the download status
/// feed while the backend client signs in, and the sign-in failure warning with its retry button.
/// Once the sign-in settles (signed in, or offline) the screen goes on to the mode menu through
/// the router. A second login screen is destroyed at once and does nothing more.
/// </summary>
public sealed class BF_GUI_LogIn : Component
{
    public const string SceneName = "MainScreenLogIn";
    public const string VersionLine = "  Version 2.199   build 1";
    public const string FailText = "Sign in Failed.\nPlease check your Network Status.\nRetry again?";

    /// <summary>The bar's width on the canvas.</summary>
    public const float BarWidth = 800f;

    public static BF_GUI_LogIn? instance => PerLoop<StartUpState>.Current.login is { } l && IsAlive(l) ? l : null;

    public TextLocalizer? _loadContent;
    public RectTransform? _movable_progress;
    public float _progressZERO = -1200f;
    public float _progressLength = 1200f;
    public SceneObject? _warnObject;
    public TextLabel? _warnText;
    public Button?[] _warnButtons = new Button?[2];
    public SceneObject? _logInObject;
    public Button?[] _logInButtons = [];
    public SceneObject? _progressPanel;
    public bool _isFakeProgress;
    private Image? _shownBar;

    /// <summary>How much of the track the bar covers, 0 to 1.</summary>
    public float ShownFill => _shownBar?.FillAmount ?? 0f;

    /// <summary>Go on to the mode menu once the sign-in settles (off when the backend client drives the screen itself).</summary>
    public bool RouteOnSettle { get; set; } = true;

    /// <summary>This screen asked the router for the mode menu.</summary>
    public bool Routed { get; private set; }

    /// <summary>This screen is a duplicate and ran none of its creation steps.</summary>
    public bool IsDuplicate { get; private set; }

    protected override void OnCreated()
    {
        var state = PerLoop<StartUpState>.Current;
        if (state.login is { } other && IsAlive(other) && other != this)
        {
            // A second login screen stops at once: none of its creation steps run.
            IsDuplicate = true;
            Enabled = false;
            SceneObject.Destroy();
            return;
        }
        state.login = this;
        _warnObject?.SetActive(false);
        _logInObject?.SetActive(false);
        if (_movable_progress != null)
        {
            float w = _movable_progress.SizeDelta.X;
            _progressZERO = -w;
            _progressLength = w;
        }
        ResetMovingProgress();
        BF_GUI_FirstInGame.ApplyStoredOrientation();
        StartUpCues.Play("LoginLoop");
    }

    protected override void OnUpdate()
    {
        if (GS_Downloadables_General.current_download_prog_dirty_bit) FillProgress(GS_Downloadables_General.GetDownloadStatus_Prog());
        if (GS_Downloadables_General.current_download_desc_dirty_bit)
        {
            string key = GS_Downloadables_General.GetDownloadStatus_Desc();
            _loadContent?.Localize(key, GS_Downloadables_General.current_download_status_arg);
        }
        if (RouteOnSettle && !Routed && GameServicesManagerModel.instance != null
            && (GameServicesManagerModel.SignedInPlayerId != null || GameServicesManagerModel.offline_mode))
        {
            Routed = true;
            StopMovingProgress();
            GS_Downloadables_General.ChangeDownloadStatus_Prog(1f);
            BF_Static_CanvasBlocker.afterDarkDoAction = null;
            BF_Static_CanvasBlocker.afterDarkDoAction = BF_Static_CanvasBlocker.AfterDark_ToMode;
            BF_Static_CanvasBlocker.GoDark(true);
        }
    }

    public void StopMovingProgress() => _isFakeProgress = false;
    public void StartMovingProgress() => _isFakeProgress = true;

    public void TryToAccessMain()
    {
        ResetMovingProgress();
        _isFakeProgress = true;
    }

    public void ResetMovingProgress()
    {
        if (_movable_progress == null) return;
        _movable_progress.AnchoredPosition = new Vector2(_progressZERO, _movable_progress.AnchoredPosition.Y);
        ShowBar();
    }

    private void ShowBar()
    {
        if (_shownBar == null || _movable_progress == null || _progressLength <= 0f) return;
        _shownBar.FillAmount = Math.Clamp((_movable_progress.AnchoredPosition.X - _progressZERO) / _progressLength, 0f, 1f);
    }

    public void FillProgress(float value)
    {
        if (_movable_progress == null) return;
        value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
        _movable_progress.AnchoredPosition = new Vector2(_progressZERO + _progressLength * value, _movable_progress.AnchoredPosition.Y);
        ShowBar();
    }

    public void CloseWarning() => _warnObject?.SetActive(false);

    public void CleanWarningButtons()
    {
        foreach (var b in _warnButtons) b?.OnClick.RemoveAllListeners();
    }

    public void CloseAuthenticationPanel()
    {
        _progressPanel?.SetActive(true);
        _logInObject?.SetActive(false);
    }

    /// <summary>The sign-in failure warning; its first button runs <paramref name="recall"/>.</summary>
    public static void LogInFailConnect(Action recall)
    {
        if (instance is not { } screen) return;
        screen._isFakeProgress = false;
        screen.ResetMovingProgress();
        screen._warnObject?.SetActive(true);
        if (screen._warnText != null) screen._warnText.Text = FailText;
        if (screen._warnButtons[0] is { } retry)
        {
            retry.OnClick.RemoveAllListeners();
            retry.OnClick.AddListener(recall);
        }
    }

    public void BeforeLogInSet()
    {
        if (_warnObject?.ActiveSelf == true) CloseWarning();
        CleanWarningButtons();
        ResetMovingProgress();
        _isFakeProgress = true;
        CloseAuthenticationPanel();
    }

    /// <summary>Builds the login scene.</summary>
    public static void Build(Scene scene)
    {
        var canvasObject = StartUpLook.Canvas(scene);
        var centre = new Vector2(0.5f, 0.5f);
        StartUpLook.Text(canvasObject, "Title", centre, new Vector2(1000f, 140f), new Vector2(0f, 150f), 96f, StartUpLook.Amber, StartScreenKeys.GameTitle);

        var panel = SceneObject.CreateUi("Progress panel", canvasObject);
        panel.RectTransform!.FillParent();
        var track = SceneObject.CreateUi("Track", panel);
        track.RectTransform!.Pin(centre, new Vector2(BarWidth, 28f), new Vector2(0f, -120f));
        track.AddComponent<Image>().Color = StartUpLook.Track;
        // The bar's rectangle slides from fully left (empty) to its rest place (full); what shows
        // is the part of it inside the track, drawn as the track's fill.
        var bar = SceneObject.CreateUi("Bar", track);
        bar.RectTransform!.Pin(new Vector2(0.5f, 0.5f), new Vector2(BarWidth, 28f), Vector2.Zero);
        var fill = SceneObject.CreateUi("Fill", track);
        fill.RectTransform!.FillParent();
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = StartUpLook.Amber;
        fillImage.FillAmount = 0f;
        var status = StartUpLook.Text(panel, "Status", centre, new Vector2(1000f, 44f), new Vector2(0f, -175f), 30f, StartUpLook.Pale);
        StartUpLook.Text(panel, "Version", new Vector2(0f, 0f), new Vector2(500f, 30f), new Vector2(250f, 24f), 18f, StartUpLook.Pale).Text = VersionLine;

        var warn = SceneObject.CreateUi("Warning", canvasObject);
        warn.RectTransform!.Pin(centre, new Vector2(760f, 300f), Vector2.Zero);
        warn.AddComponent<Image>().Color = StartUpLook.Panel;
        var warnText = StartUpLook.Text(warn, "Text", centre, new Vector2(700f, 150f), new Vector2(0f, 50f), 28f, StartUpLook.Pale);
        var retry = StartUpLook.Button(warn, "Retry", centre, new Vector2(-130f, -90f), StartScreenKeys.Retry, () => { }, width: 220f);
        var second = StartUpLook.Button(warn, "Second", centre, new Vector2(130f, -90f), StartScreenKeys.Retry, () => { }, width: 220f);
        second.SceneObject.SetActive(false);

        // The account sign-in panel, hidden until the login chain needs it.
        var logIn = SceneObject.CreateUi("Sign-in panel", canvasObject);
        logIn.RectTransform!.Pin(centre, new Vector2(760f, 360f), Vector2.Zero);
        logIn.AddComponent<Image>().Color = StartUpLook.Panel;

        var host = scene.CreateObject("Login");
        // The references are set before the component's creation steps run.
        var screen = new BF_GUI_LogIn
        {
            _loadContent = status.SceneObject.AddComponent<TextLocalizer>(),
            _movable_progress = bar.RectTransform,
            
            _warnObject = warn,
            _warnText = warnText,
            _warnButtons = [retry, second],
            _logInObject = logIn,
            _progressPanel = panel,
        };
        screen._shownBar = fillImage;
        host.AddComponent(screen);
        host.AddComponent<BF_GUI_SocialConnect>();
    }
}
