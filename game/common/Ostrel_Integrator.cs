using Brackenfall.Engine;

namespace Brackenfall.Game;

/// <summary>
/// The publisher and station integration, a component kept across scene loads: the flags that say
/// which role this copy plays (station or phone, tournament station), the fields of a publisher
/// account the login chain reads, and whether the publisher side is ready. Its statics are per loop.
/// On the desktop this copy is the station only when the development settings say so.
/// </summary>
public sealed class Ostrel_Integrator : PersistentSingleton<Ostrel_Integrator>
{
    /// <summary>The per-loop statics of the integration.</summary>
    public sealed class Statics
    {
        public bool Station_Version;
        public bool use_Ostrel_login;
        public bool use_Platform_login;
        public bool publisher_login_completed;
        public string user = "", pass = "", uid = "", utoken = "", uname = "";
    }

    private static Statics S => PerLoop<Statics>.Current;

    /// <summary>The publisher edition's package identifier (a build setting).</summary>
    public const string PublisherAppId = "com.brackenfall.publisher";

    /// <summary>This copy's package identifier.</summary>
    public const string DesktopAppId = "com.brackenfall.desktop";

    /// <summary>True in the desktop station build.</summary>
    public static bool Station_Version { get => PerLoop<CommonState>.Current.StationVersion; set => PerLoop<CommonState>.Current.StationVersion = value; }

    /// <summary>The live integration object, or null before it is made.</summary>
    public static Ostrel_Integrator? instance => Instance;

    public static bool use_Ostrel_login { get => S.use_Ostrel_login; set => S.use_Ostrel_login = value; }
    public static bool use_Platform_login { get => S.use_Platform_login; set => S.use_Platform_login = value; }
    public static bool publisher_login_completed { get => S.publisher_login_completed; set => S.publisher_login_completed = value; }
    public static string user { get => S.user; set => S.user = value ?? ""; }
    public static string pass { get => S.pass; set => S.pass = value ?? ""; }
    public static string uid { get => S.uid; set => S.uid = value ?? ""; }
    public static string utoken { get => S.utoken; set => S.utoken = value ?? ""; }
    public static string uname { get => S.uname; set => S.uname = value ?? ""; }

    /// <summary>The account has both a station and a phone (the account reply says so).</summary>
    public static bool mobile_destop_connected { get => PerLoop<CommonState>.Current.MobileDesktopConnected; set => PerLoop<CommonState>.Current.MobileDesktopConnected = value; }

    /// <summary>This station hosts tournaments.</summary>
    public bool tournament_station;

    /// <summary>Run as the phone build on a desktop.</summary>
    public bool force_mobile_version;

    /// <summary>The identifier sent with the segmentation event.</summary>
    public string app_id = PublisherAppId;

    /// <summary>Reads <see cref="force_mobile_version"/>; setting it copies the value into <see cref="Station_Version"/>.</summary>
    public bool ForceMobileVersion
    {
        get => force_mobile_version;
        set
        {
            force_mobile_version = value;
            Station_Version = value;
            Log.Info("set Station_Version " + (value ? "True" : "False"));
        }
    }

    /// <summary>Whether the publisher side is ready (the title screen waits for it).</summary>
    public static bool PublisherLoginCompleted() => publisher_login_completed;

    /// <summary>The integrator of the current loop with its role from the development settings, made when missing.</summary>
    public static Ostrel_Integrator Ensure()
    {
        if (Instance is { } live) return live;
        return new SceneObject("Ostrel_Integrator").AddComponent<Ostrel_Integrator>();
    }

    protected override void OnSingletonCreated()
    {
        var dev = DevelopmentSettings.Current;
        // The desktop is the station build only when asked; the phone setting wins over it.
        force_mobile_version = dev.phone;
        Station_Version = dev.station && !dev.phone;
        tournament_station = dev.tournament_station && Station_Version;
        publisher_login_completed = true;
    }
}
