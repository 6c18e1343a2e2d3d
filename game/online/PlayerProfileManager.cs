namespace Brackenfall.Game.Online;

/// <summary>One player's profile as the backend keeps it.</summary>
public sealed partial class BF_PlayerProfile_Single
{
    /// <summary>The backend player id.</summary>
    public string? _player_id;
}

/// <summary>The player profiles of this device.</summary>
public partial class PlayerProfileManager
{
    /// <summary>This device's own account, or null before sign-in.</summary>
    public static BF_PlayerProfile_Single? _my_profile;
}
