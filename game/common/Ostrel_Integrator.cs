using Brackenfall.Engine;

namespace Brackenfall.Game;

/// <summary>The publisher and station integration's flags.</summary>
public partial class Ostrel_Integrator
{
    /// <summary>True in the desktop station build.</summary>
    public static bool Station_Version { get => PerLoop<CommonState>.Current.StationVersion; set => PerLoop<CommonState>.Current.StationVersion = value; }
}
