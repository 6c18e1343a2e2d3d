namespace Brackenfall.Game.Lobby.Placeholder;

/// <summary>The local fights the placeholder mode menu opens.</summary>
public enum ModeMenuFight
{
    TwoPlayers,
    Training,
    VsComputer,
}
