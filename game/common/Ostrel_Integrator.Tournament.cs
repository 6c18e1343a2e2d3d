using Brackenfall.Engine;

namespace Brackenfall.Game;

/// <summary>The station integration's tournament flag that the end of a fight reads.</summary>
public partial class Ostrel_Integrator
{
    /// <summary>The integration object, or null when this build has none.</summary>
    public static Ostrel_Integrator? instance { get => PerLoop<CommonState>.Current.Integrator; set => PerLoop<CommonState>.Current.Integrator = value; }

    /// <summary>This station hosts tournaments.</summary>
    public bool tournament_station;
}
