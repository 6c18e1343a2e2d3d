/*
 * Absorbs the account callbacks: AccountState starts with one and setting AccountScreens to null
 * installs another, so the account code calls its screens without a null check.
 */
using Brackenfall.Backend.Protocol;

namespace Brackenfall.Game.Online;

/// <summary>No screen above online listens: every account hook does nothing.</summary>
public sealed class NoAccountScreens : IAccountScreens
{
    public void MoveToCharCanvas() { }
    public void RefreshItemsMainMode() { }
    public void RedrawCurrencies() { }
    public void RedrawModeSelect() { }
    public void FellowshipArrived(BackendData fellowship) { }
    public void SurvivalArrived(string? survivalId, IReadOnlyList<BackendData> items, IReadOnlyList<BackendData> choices) { }
    public void RefreshSurvivalLobby() { }
}
