using Brackenfall.Engine;

namespace Brackenfall.Game;

/// <summary>The mode-select screen's shared record: the view it restores when its scene is created again.</summary>
public static class PendingCanvasManager
{
    public static CurrentPendingView _last_leave_view { get => PerLoop<CommonState>.Current.LastLeaveView; set => PerLoop<CommonState>.Current.LastLeaveView = value; }
}
