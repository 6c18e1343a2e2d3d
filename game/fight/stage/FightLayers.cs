using Brackenfall.Engine;

namespace Brackenfall.Game.Fight.Stage;

/// <summary>
/// The fight's render layers: a fighter sits on "Player", or on its team's "P1" or "P2" so the
/// battle camera can hide one team.
/// </summary>
public static class FightLayers
{
    public const int Player = 8;
    public const int P1 = 9;
    public const int P2 = 10;

    /// <summary>The engine's layer names and the fight's.</summary>
    public static RenderLayerNames Names { get; } = new((Player, "Player"), (P1, "P1"), (P2, "P2"));
}
