using Brackenfall.Engine;

namespace Brackenfall.Game;

/// <summary>The lobby's shared selection state that the fight reads.</summary>
public static class GUI_ViewModel
{
    /// <summary>The lobby the player came from; the mode-select lobby until a lobby says otherwise.</summary>
    /// <summary>When set, the lobby header (name, currencies, score) is redrawn on the next frame.</summary>
    public static bool _basic_dirty_bit { get => PerLoop<CommonState>.Current.BasicDirtyBit; set => PerLoop<CommonState>.Current.BasicDirtyBit = value; }

    public static GUI_Lobby _offgame_stay_scene { get => PerLoop<CommonState>.Current.OffgameStayScene; set => PerLoop<CommonState>.Current.OffgameStayScene = value; }
}
