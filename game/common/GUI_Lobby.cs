namespace Brackenfall.Game;

/// <summary>The lobby a player came from, to return to after a fight.</summary>
public enum GUI_Lobby
{
    Society = 0,
    Gaming = 1,
    PC = 2,
    Arcade = 3,
}
