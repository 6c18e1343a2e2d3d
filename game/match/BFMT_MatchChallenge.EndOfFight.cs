using Brackenfall.Engine;

namespace Brackenfall.Game.Match;

/// <summary>What the end of a fight reads and writes of the current-match record.</summary>
public sealed partial class BFMT_MatchInstance
{
    /// <summary>A replay watched anonymously (from the tournament control screen).</summary>
    public bool _is_replay_anonymous;

    /// <summary>The backend challenge the match belongs to; empty when it has none.</summary>
    public string? _match_group_id;

    /// <summary>The local player left the fight by quitting.</summary>
    public bool _is_rage_quit;

    /// <summary>Character ids in match order (two entries).</summary>
    public string?[] _matching_characters = new string?[2];
}

/// <summary>The ranked search's state the fight reads.</summary>
public static class BFMT_RankMatch
{
    public const string RankInitShortCode = "BFMT_RankInit";

    /// <summary>The player's ranked score sent with matchmaking requests.</summary>
    public static int _RECORD_LEVEL;
}

/// <summary>The seat state of a station tournament.</summary>
public enum BFMT_PictureStatus
{
    NONE = 0,
    WATCHING = 1,
    JOINED = 2,
    SEATED = 3,
    ALL_PLAYER_SEATED = 4,
    RESULT = 5,
}

/// <summary>The station tournament's state the fight reads and writes.</summary>
public static class BFMT_PictureMatch
{
    public static BFMT_PictureStatus _status;

    /// <summary>The backend challenge id of the running station tournament.</summary>
    public static string? _ongoing_challenge_id;
}

/// <summary>The arcade ladder against the computer.</summary>
public static class BFMT_BFCPU
{
    /// <summary>The saved ladder position.</summary>
    public const string ProgressKey = "Arcade Progress";

    /// <summary>Ladder position of the current opponent (0 is the first).</summary>
    public static int _chosen_arcade_index;

    /// <summary>The opponents' character identifiers in ladder order.</summary>
    public static List<string> _arcade_choices = [];

    /// <summary>
    /// With <paramref name="next_battle"/>: raises the saved ladder progress by one into
    /// <see cref="_chosen_arcade_index"/> and, while that index lies inside the ladder, makes the
    /// current match the next arcade battle against that opponent. Past the last opponent nothing
    /// else changes.
    /// </summary>
    public static void MatchArcadeBFCPU_Setup(bool next_battle)
    {
        if (!next_battle) return;
        _chosen_arcade_index = Preferences.GetInt(ProgressKey) + 1;
        Preferences.SetInt(ProgressKey, _chosen_arcade_index);
        if (_chosen_arcade_index >= _arcade_choices.Count) return;
        var record = BFMT_MatchChallenge.Local_MatchInstance;
        record._matching_characters[1] = _arcade_choices[_chosen_arcade_index];
        record._match_id = null;
        BFMT_MatchChallenge._current_match_mode = BFMT_MatchMode.BF_Arcade;
    }
}
