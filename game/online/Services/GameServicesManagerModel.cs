using Brackenfall.Engine;
using Brackenfall.Game.Online.Backend;

namespace Brackenfall.Game.Online;

/// <summary>
/// The one app-wide component that talks to the backend. Its statics (caches, flags, the shared
/// popup) are read throughout the interface; they live once per engine loop.
/// </summary>
public partial class GameServicesManagerModel : Component
{
    internal static ServicesStatics Statics => PerLoop<ServicesStatics>.Current;

    /// <summary>The client requests travel through; null while no connection has been made.</summary>
    public static IBackendClient? Backend
    {
        get => Statics.backend;
        set => Statics.backend = value;
    }

    /// <summary>The program runs from cached data without the backend.</summary>
    public static bool offline_mode
    {
        get => Statics.offline_mode;
        set => Statics.offline_mode = value;
    }
}
