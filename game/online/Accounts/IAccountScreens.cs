using Brackenfall.Backend.Protocol;

namespace Brackenfall.Game.Online;

/// <summary>
/// What the account data asks of the screens above online when new values arrive: the lobby, its
/// item widgets, the fellowship, the survival lobby and match state. The lobby and match
/// subsystems implement it; until they do, <see cref="NoAccountScreens"/> stands in.
/// </summary>
public interface IAccountScreens
{
    /// <summary>The lobby goes to the character canvas.</summary>
    void MoveToCharCanvas();

    /// <summary>The item widgets refresh in the main-character mode.</summary>
    void RefreshItemsMainMode();

    /// <summary>The portrait main screen and the mode-select screen redraw their currencies, when they exist.</summary>
    void RedrawCurrencies();

    /// <summary>The mode-select screen redraws, when it exists.</summary>
    void RedrawModeSelect();

    /// <summary>The fellowship's data arrived with the account.</summary>
    void FellowshipArrived(BackendData fellowship);

    /// <summary>The survival match state arrived: the running run's id, its items and the item choices.</summary>
    void SurvivalArrived(string? survivalId, IReadOnlyList<BackendData> items, IReadOnlyList<BackendData> choices);

    /// <summary>The survival lobby redraws, when it exists.</summary>
    void RefreshSurvivalLobby();
}
