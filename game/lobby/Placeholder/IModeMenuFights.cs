namespace Brackenfall.Game.Lobby.Placeholder;

/// <summary>
/// What the mode menu needs from the running game: opening a local fight whose end returns to the
/// mode menu. The program's start-up implements it.
/// </summary>
public interface IModeMenuFights
{
    void Open(ModeMenuFight fight);
}
