namespace Brackenfall.Game.Online;

public partial class GameServicesManagerModel
{
    /// <summary>The own display name; "UNKNOWN" until the profile cache keeps a name for this account.</summary>
    public static string CatchDetail_Name => "UNKNOWN";
}
