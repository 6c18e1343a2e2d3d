using Brackenfall.Sim;

namespace Brackenfall.Game.Fight.Stage;

/// <summary>What the camera reads of the current frame each rendered frame.</summary>
public readonly record struct CameraFrame(bool HasController, BFE_Enum_CharacterTeam ControllerTeam, int ComboBreakerA, int ComboBreakerB, int Number)
{
    /// <summary>The camera's reading of a frame: its camera controller (if any), both combo-breaker counters and its number.</summary>
    public static unsafe CameraFrame Of(Frame f)
    {
        var g = f.Global;
        var controller = g->Camera_Controller;
        var has = controller != EntityRefBFE_CharacterEntity.None;
        var team = BFE_Enum_CharacterTeam.Spectator;
        if (has && f.GetBFE_CharacterEntity(controller) is var c && c != null) team = c->Current_Team;
        return new CameraFrame(has, team, g->ComboBreaker_TeamA, g->ComboBreaker_TeamB, f.Number);
    }
}
