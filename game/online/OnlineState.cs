using Brackenfall.Backend.Protocol;
using Brackenfall.Game.Online.Backend;

namespace Brackenfall.Game.Online;

/// <summary>
/// The online subsystem's app-wide state, one instance per engine loop: the backend client and its
/// caches and the scene router (the localisation table and the own profile are shared records in
/// <see cref="CommonState"/>). The subsystem's static members are properties over it.
/// </summary>
public sealed class OnlineState
{
    public GameServicesManagerModel? instance;
    public PlayerProfileManager? profileManager;
    public Action<BF_PlayerProfile_Single>? profileRefreshed;
    public Action<string>? avatarChatRequested;
    public IBackendClient? backend;
    public BackendConnection? connection;
    public Action? focusRegained;
    public Action<bool>? connectionSettled;
    public string? signed_in_player_id;

    public bool HeaderDevice;
    public float HeaderThreshold = -88f;
    public string? app_main_path;
    public string? staticQtGameVersion;
    public readonly List<string> curName_frags = [];
    public string _mainCharacter = "_c01";
    public string _alterCharacter = "_c01";
    public BackendData? _mission_progress;
    public bool _tutorial_available;
    public BackendData? offline_game_properties;
    public string ReplayVersion = "2.1";
    public int BuildVersion;
    public string platform_folder = "";
    public bool DownloadCompleted;
    public bool bUnreadAvailable;
    public SinglePopup? pop;

    public bool offline_mode;

    /// <summary>
    /// The translation build's development switch, read through this seam until the one
    /// development settings mechanism sets it.
    /// </summary>

    /// <summary>The lesson being played (its character, group and name), for the editor's step uploads.</summary>
    public TutorialDetail? playingLesson;

    public readonly List<GameServicesManagerModel.LogEventBuffer> event_buffer = [];
    public Action? countersAcknowledged;



    // The scene router.
    public Action? afterDarkDoAction;
    public bool goingDark;
    public bool transitionRunning;
    public bool awaitingCompletion;
    public string? lastScene;
    public int orientHorizontal = 4;
    public int orientVertical = 1;
    public BF_Static_PopupComp? overridePopup;
    public float downloadPercentage;
}
