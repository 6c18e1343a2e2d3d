namespace Brackenfall.Game;

/// <summary>The mode-select view to restore when the mode-select scene is created.</summary>
public enum CurrentPendingView
{
    Survival = 0,
    Rank = 1,
    Tutorial = 2,
    Store = 3,
    Setting = 4,
    Character = 5,
    Mission = 6,
    VPass = 7,
    None = 8,
}
