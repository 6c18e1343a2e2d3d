using Brackenfall.Backend.Protocol;
using Brackenfall.Engine;
using Brackenfall.Game.Localisation;

namespace Brackenfall.Game;

/// <summary>
/// The records several subsystems share, one instance per engine loop: the current match and its
/// mode, the lobby the player came from, the chat partner, the station flags, the own profile and
/// the localisation every label reads (the table, its offline copy, the language and the live
/// labels). Their static names are properties over it.
/// </summary>
public sealed class CommonState
{
    /// <summary>The current engine loop's instance.</summary>
    public static CommonState Current => PerLoop<CommonState>.Current;

    public BFMT_MatchInstance MatchInstance = new();
    public BFMT_MatchMode MatchMode = BFMT_MatchMode.None;
    public GUI_Lobby OffgameStayScene = GUI_Lobby.Gaming;
    public string? OnChatFriendId;
    public bool StationVersion;
    public bool PractiseSurvival;
    public CurrentPendingView LastLeaveView = CurrentPendingView.None;
    public CurrentView MainScreenView = CurrentView.Conversation;
    public int ComicChapter;

    /// <summary>This device's own account, or null before sign-in.</summary>
    public BF_PlayerProfile_Single? OwnProfile;

    // The localisation: the online services fill the table, every label reads it.
    public BackendData? Localization;
    public bool LocalizationAvailable;
    public BackendReply? OfflineLocalizationDetails;
    public string Language = "";
    public readonly List<TextLocalizer> Localizers = [];
}
