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
    public bool MobileDesktopConnected;
    public BF_DATA_Centre? DataCentre;
    public bool PractiseSurvival;
    public CurrentPendingView LastLeaveView = CurrentPendingView.None;
    public CurrentView MainScreenView = CurrentView.Conversation;
    public int ComicChapter;

    /// <summary>This device's own account, or null before sign-in.</summary>
    public BF_PlayerProfile_Single? OwnProfile;

    /// <summary>Every player card seen this run, by player id (never pruned), and the cards with a refresh in flight.</summary>
    public readonly Dictionary<string, BF_PlayerProfile_Single> Profiles = new(StringComparer.Ordinal);
    public readonly List<BF_PlayerProfile_Single> ProfilesBeingUpdated = [];
    public string ProfileFolder = "";

    /// <summary>The lobby header (name, currencies, score) is redrawn on the next frame.</summary>
    public bool BasicDirtyBit;

    // The localisation: the online services fill the table, every label reads it.
    public BackendData? Localization;
    public bool LocalizationAvailable;
    public BackendReply? OfflineLocalizationDetails;
    public string Language = "";
    public readonly List<TextLocalizer> Localizers = [];

    /// <summary>Runs whenever a localised label is enabled (the translation build attaches its editor here).</summary>
    public Action<TextLocalizer>? LabelEnabled;
}
