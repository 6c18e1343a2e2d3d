using Brackenfall.Engine;

namespace Brackenfall.Game.Online;

public partial class GameServicesManagerModel
{
    /// <summary>The device preference that keeps the own display name between runs.</summary>
    public const string NamePreference = "BF_Name";

    public const string UnknownName = "UNKNOWN";

    /// <summary>
    /// The own display name: the own card's, else the name kept on the device, "UNKNOWN" when
    /// neither is (or when no engine loop runs on this call path).
    /// </summary>
    public static string CatchDetail_Name =>
        EngineLoop.CurrentOrNull == null ? UnknownName
        : PlayerProfileManager._my_profile?._player_name is { Length: > 0 } own ? own
        : EngineLoop.CurrentOrNull.Preferences.GetString(NamePreference, UnknownName);
}
