using Brackenfall.Engine;

namespace Brackenfall.Game;

/// <summary>
/// The records several subsystems share, one instance per engine loop: the current match and its
/// mode, the lobby the player came from, the chat partner and the station flags. Their static
/// names are properties over it.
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
    public Ostrel_Integrator? Integrator;
}
