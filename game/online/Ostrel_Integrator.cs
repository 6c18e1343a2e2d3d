namespace Brackenfall.Game.Online;

/// <summary>The publisher and station integration's flags.</summary>
public partial class Ostrel_Integrator
{
    /// <summary>True in the desktop station build.</summary>
    public static bool Station_Version;
}
