namespace Brackenfall.Game;

/// <summary>One player's profile as the backend keeps it.</summary>
public sealed partial class BF_PlayerProfile_Single
{
    /// <summary>The backend player id.</summary>
    public string? _player_id;
}
