using Brackenfall.Engine;

namespace Brackenfall.Game.Match;

/// <summary>The arcade ladder against the computer.</summary>
public static class BFMT_BFCPU
{
    /// <summary>The saved ladder position.</summary>
    public const string ProgressKey = "Arcade Progress";

    /// <summary>Ladder position of the current opponent (0 is the first).</summary>
    public static int _chosen_arcade_index { get => PerLoop<MatchState>.Current.ChosenArcadeIndex; set => PerLoop<MatchState>.Current.ChosenArcadeIndex = value; }

    /// <summary>The opponents' character identifiers in ladder order.</summary>
    public static List<string> _arcade_choices { get => PerLoop<MatchState>.Current.ArcadeChoices; set => PerLoop<MatchState>.Current.ArcadeChoices = value; }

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
