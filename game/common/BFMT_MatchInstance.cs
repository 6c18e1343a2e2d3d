namespace Brackenfall.Game;

/// <summary>
/// The current-match record: who plays in match order, the match and its stage, and what the end
/// of a fight reads and writes of it.
/// </summary>
public sealed class BFMT_MatchInstance
{
    /// <summary>Backend player ids in match order (two entries).</summary>
    public string?[] _matching_player_ids = new string?[2];

    /// <summary>The match id; null for offline fights.</summary>
    public string? _match_id;

    /// <summary>The stage the match is fought on.</summary>
    public int _map_id;

    /// <summary>The match is a replay being watched.</summary>
    public bool _is_replay;

    /// <summary>Display names in match order (two entries).</summary>
    public string?[] _matching_player_names = new string?[2];

    /// <summary>A replay watched anonymously (from the tournament control screen).</summary>
    public bool _is_replay_anonymous;

    /// <summary>The backend challenge the match belongs to; empty when it has none.</summary>
    public string? _match_group_id;

    /// <summary>The local player left the fight by quitting.</summary>
    public bool _is_rage_quit;

    /// <summary>Character ids in match order (two entries).</summary>
    public string?[] _matching_characters = new string?[2];
}
