namespace Brackenfall.Game.Lobby.Placeholder;

/// <summary>The lobby's per-loop state: the live mode menu and the port its fight buttons use.</summary>
public sealed class LobbyState
{
    public PendingController? instance;
    public IModeMenuFights? Fights;
}
