using System.Numerics;
using Brackenfall.Engine;
using Brackenfall.Sim;

namespace Brackenfall.Game.Fight;

/// <summary>The fight camera's inputs from the view: the two teams' positions and the fighters' camera events.</summary>
public sealed class BattleCamera : Component
{
    /// <summary>Scene position of team A's fighter, written by the view loop.</summary>
    public static Vector3 A_position;

    /// <summary>Scene position of team B's fighter, written by the view loop.</summary>
    public static Vector3 B_position;

    /// <summary>The last camera event handed over, and the view it came from.</summary>
    public (EventBFE_CameraEffect Event, BFE_CharacterView View)? LastControl { get; private set; }

    public void ControlCamera(EventBFE_CameraEffect e, BFE_CharacterView view) => LastControl = (e, view);
}
