using Brackenfall.Engine;

namespace Brackenfall.Game;

/// <summary>The publisher and station integration's flags, and the tournament flag the end of a fight reads.</summary>
public class Ostrel_Integrator
{
    /// <summary>True in the desktop station build.</summary>
    public static bool Station_Version { get => PerLoop<CommonState>.Current.StationVersion; set => PerLoop<CommonState>.Current.StationVersion = value; }

    /// <summary>The integration object, or null when this build has none.</summary>
    public static Ostrel_Integrator? instance { get => PerLoop<CommonState>.Current.Integrator; set => PerLoop<CommonState>.Current.Integrator = value; }

    /// <summary>The account has both a station and a phone (the account reply says so).</summary>
    public static bool mobile_destop_connected { get => PerLoop<CommonState>.Current.MobileDesktopConnected; set => PerLoop<CommonState>.Current.MobileDesktopConnected = value; }

    /// <summary>This station hosts tournaments.</summary>
    public bool tournament_station;
}
