using Brackenfall.Engine;

namespace Brackenfall.Game.Match;

/// <summary>The match being played: its mode and record.</summary>
public partial class BFMT_MatchChallenge
{
    /// <summary>The current match mode, kept per engine loop so parallel tests never share it.</summary>
    public static BFMT_MatchMode _current_match_mode
    {
        get => PerLoop<CommonState>.Current.MatchMode;
        set => PerLoop<CommonState>.Current.MatchMode = value;
    }

    /// <summary>The current-match record.</summary>
    public static BFMT_MatchInstance Local_MatchInstance { get => PerLoop<CommonState>.Current.MatchInstance; set => PerLoop<CommonState>.Current.MatchInstance = value; }

    /// <summary>True while a practice fight runs during the ranked search.</summary>
    public static bool _waiting_match_practice
    {
        get => PerLoop<MatchState>.Current.WaitingMatchPractice;
        set => PerLoop<MatchState>.Current.WaitingMatchPractice = value;
    }
}
