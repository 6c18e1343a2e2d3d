using Brackenfall.Backend.Protocol;
using Brackenfall.Game.Online.Backend;
using Brackenfall.Game.Online.Localisation;

namespace Brackenfall.Game.Online;

/// <summary>The statics of the backend client and the profile manager, kept once per engine loop.</summary>
internal sealed class ServicesStatics
{
    public GameServicesManagerModel? instance;
    public IBackendClient? backend;

    public BackendData? _localization;
    public bool _localization_available;
    public BackendReply? offline_localization_details;
    public bool offline_mode;

    public string language = "";
    public readonly List<TextLocalizer> localizers = [];
}
