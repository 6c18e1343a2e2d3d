using System.Globalization;
using Brackenfall.Backend.Protocol;
using Brackenfall.Engine;
using Brackenfall.Game.Online.Backend;
using Brackenfall.Lockstep;

namespace Brackenfall.Game.Online;

/// <summary>
/// The one app-wide component that talks to the backend. The newest instance wins: a newer one
/// destroys the older and becomes <see cref="instance"/>; its object survives scene loads. Its
/// statics (caches, flags, the shared popup) are read throughout the interface; they live once
/// per engine loop.
/// </summary>
public partial class GameServicesManagerModel : Component
{
    public const string ClientVersion = GameVersion.Client;

    internal static OnlineState Statics => PerLoop<OnlineState>.Current;

    /// <summary>The live component; null before the login scene made one.</summary>
    public static GameServicesManagerModel? instance => Component.IsAlive(Statics.instance) ? Statics.instance : null;

    /// <summary>The client requests travel through; null while no connection has been made.</summary>
    public static IBackendClient? Backend
    {
        get => Statics.backend;
        set => Statics.backend = value;
    }

    /// <summary>The open connection; setting it also routes requests through its client.</summary>
    public static BackendConnection? Connection
    {
        get => Statics.connection;
        set
        {
            Statics.connection = value;
            Statics.backend = value?.Client;
        }
    }

    /// <summary>The program runs from cached data without the backend.</summary>
    public static bool offline_mode
    {
        get => Statics.offline_mode;
        set => Statics.offline_mode = value;
    }

    // ----- instance fields -----

    public bool reconnect { get; set; }
    public bool HorizontalScreenMode { get; set; }
    public Brackenfall.Game.Localisation.TextLocalizer? ui_version { get; set; }
    public SceneObject? LoadingScreen { get; set; }

    /// <summary>The popup template every popup operation instantiates (a <see cref="SinglePopup"/>).</summary>
    public SceneObject? errorPanelPrefab { get; set; }

    public List<string> Editable_curName_frags { get; set; } = [];
    public float _midpoint_check_version_waiting_time { get; set; } = 10f;
    public string _lhs_char { get; set; } = "";
    public string _lhs_skin { get; set; } = "";
    public string _rhs_char { get; set; } = "";
    public string _rhs_skin { get; set; } = "";
    public int _map { get; set; } = -1;
    public Dictionary<string, int> UnreadRecords { get; } = [];

    // ----- statics with their initial values -----

    public static bool HeaderDevice { get => Statics.HeaderDevice; set => Statics.HeaderDevice = value; }
    public static float HeaderThreshold { get => Statics.HeaderThreshold; set => Statics.HeaderThreshold = value; }
    public static string? app_main_path { get => Statics.app_main_path; set => Statics.app_main_path = value; }
    public static string _movieWatched => "movie_watched";
    public static string? staticQtGameVersion { get => Statics.staticQtGameVersion; set => Statics.staticQtGameVersion = value; }
    public static int server_exceed_ping => 600;
    public static string record_coin => "BF_Coin";
    public static string record_credit => "BF_Credit";
    public static string record_contribution => "BF_Contribution";
    public static string record_score => "BF_Score";
    public static string record_name => "BF_Name";
    public static string record_comic => "BF_Comic";
    public static string record_comic_chapter => "BF_Comic_Chapter";
    public static List<string> curName_frags => Statics.curName_frags;
    public static string _mainCharacter { get => Statics._mainCharacter; set => Statics._mainCharacter = value; }
    public static string _alterCharacter { get => Statics._alterCharacter; set => Statics._alterCharacter = value; }
    public static BackendData? _mission_progress { get => Statics._mission_progress; set => Statics._mission_progress = value; }
    public static bool _tutorial_available { get => Statics._tutorial_available; set => Statics._tutorial_available = value; }
    public static BackendData? offline_game_properties { get => Statics.offline_game_properties; set => Statics.offline_game_properties = value; }
    public static string ReplayVersion { get => Statics.ReplayVersion; set => Statics.ReplayVersion = value; }
    public static int DisplayBuildVersion => 1;
    public static int BuildVersion { get => Statics.BuildVersion; set => Statics.BuildVersion = value; }
    public static string platform_folder { get => Statics.platform_folder; set => Statics.platform_folder = value; }
    public static bool DownloadCompleted { get => Statics.DownloadCompleted; set => Statics.DownloadCompleted = value; }
    public static bool bUnreadAvailable { get => Statics.bUnreadAvailable; set => Statics.bUnreadAvailable = value; }

    /// <summary>The one shared popup (see <see cref="GetSinglePopupWindow"/>).</summary>
    public static SinglePopup? pop { get => Statics.pop; set => Statics.pop = value; }

    public static string tutorial_begin => "tutorial_begin";
    public static string tutorial_lesson_2 => "tutorial_lesson_2";
    public static string tutorial_lesson_3 => "tutorial_lesson_3";
    public static string tutorial_lesson_4 => "tutorial_lesson_4";
    public static string tutorial_lesson_5 => "tutorial_lesson_5";
    public static string tutorial_complete => "tutorial_complete";

    /// <summary>The preference key of the saved matchmaking region index.</summary>
    public static class GS_PlayerPref_Key
    {
        public const string record_region = "QH_Region";
    }

    // ----- life cycle -----

    protected override void OnCreated()
    {
        var older = instance;
        if (older != null && older != this)
        {
            older.SceneObject.Destroy();
            Log.Info("Existed in current UI!");
        }
        Statics.instance = this;
        SceneObject.SurviveSceneLoads();
        app_main_path = Loop.PersistentDataPath;
        staticQtGameVersion = ClientVersion;
        curName_frags.Clear();
        curName_frags.AddRange(Editable_curName_frags);
        if (OperatingSystem.IsAndroid() || OperatingSystem.IsIOS())
            HeaderDevice = IsTallScreen(Loop.ScreenWidth, Loop.ScreenHeight);
        CatchLocalization(force_offline: true);
        TextLocalizerEditor.Install();
        Loop.ApplicationFocusChanged += OnApplicationFocus;
    }

    /// <summary>Once per frame on the main thread: takes over an opened connection and runs the replies that arrived.</summary>
    protected override void OnUpdate()
    {
        CheckOpening();
        Connection?.Pump();
    }

    protected override void OnDestroyed()
    {
        Loop.ApplicationFocusChanged -= OnApplicationFocus;
        CloseOwnedConnection();
        _openingStop?.Dispose();
        _openingStop = null;
        if (Statics.instance == this) Statics.instance = null;
    }

    /// <summary>
    /// The host tells the component of every focus change (through the engine loop's
    /// <see cref="EngineLoop.ApplicationFocusChanged"/>); regaining focus asks the screens that
    /// exist to refresh through <see cref="FocusRegained"/>. Focus never touches the frame clock,
    /// so a fight runs at the same pace focused or not.
    /// </summary>
    public void OnApplicationFocus(bool focus)
    {
        Log.Warning("Application focus: " + focus);
        if (focus) Statics.focusRegained?.Invoke();
    }

    /// <summary>Raised when the application regains focus (chest timers, segment event, account refresh subscribe).</summary>
    public static event Action? FocusRegained
    {
        add => Statics.focusRegained += value;
        remove => Statics.focusRegained -= value;
    }

    /// <summary>A "tall" screen: the long side over the short one strictly between 2.1 and 2.25.</summary>
    public static bool IsTallScreen(int width, int height)
    {
        float large = Math.Max(width, height), small = Math.Min(width, height);
        if (small <= 0) return false;
        float ratio = large / small;
        return ratio > 2.1f && ratio < 2.25f;
    }

    public static bool IsDownloadCompleted() => DownloadCompleted;

    public void LeaveGroupFunction() { }

    // ----- time conversions -----

    /// <summary>"hh:mm:ss" with at least two digits each (100 hours show as "100:00:00").</summary>
    public static string FromTimeToString(long remain_sec)
    {
        long hours = remain_sec / 3600, minutes = remain_sec % 3600 / 60, seconds = remain_sec % 60;
        return string.Create(CultureInfo.InvariantCulture, $"{hours:00}:{minutes:00}:{seconds:00}");
    }

    /// <summary>A backend time stamp (milliseconds since 1970-01-01 UTC) as a UTC date and time.</summary>
    public static DateTime ParseTimeFromGS(long time_scale)
    {
        long max = (long)(DateTime.MaxValue - DateTime.UnixEpoch).TotalMilliseconds;
        long min = -(long)(DateTime.UnixEpoch - DateTime.MinValue).TotalMilliseconds;
        if (time_scale <= max && time_scale >= min) return DateTime.UnixEpoch.AddMilliseconds(time_scale);
        Log.Warning($"backend time stamp {time_scale} is out of range; clamped");
        return time_scale > 0 ? DateTime.MaxValue : DateTime.MinValue;
    }
}
