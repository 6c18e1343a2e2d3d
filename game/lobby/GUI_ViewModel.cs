namespace Brackenfall.Game.Lobby;

/// <summary>The lobby a player came from, to return to after a fight.</summary>
public enum GUI_Lobby
{
    Society = 0,
    Gaming = 1,
    PC = 2,
    Arcade = 3,
}

/// <summary>The lobby's shared selection state that the fight reads.</summary>
public static class GUI_ViewModel
{
    /// <summary>The lobby the player came from; the mode-select lobby until a lobby says otherwise.</summary>
    public static GUI_Lobby _offgame_stay_scene = GUI_Lobby.Gaming;
}
