namespace Brackenfall.Game.Fight;

/// <summary>Who plays player 2 of a local fight.</summary>
public enum Opponent
{
    /// <summary>The computer opponent of the simulation (an <c>AI_Character</c>).</summary>
    Cpu,

    /// <summary>A player-driven fighter fed with seeded random buttons.</summary>
    RandomButtons,

    /// <summary>A second player on this machine, fed by player 1's provider for player index 1.</summary>
    LocalPlayer,
}
