using Brackenfall.Game.Online;

namespace Brackenfall.Game.Match;

/// <summary>The current match's mode, as the online services read it.</summary>
public static partial class BFMT_MatchChallenge
{
    private sealed class State
    {
        public BFMT_MatchMode mode;
    }

    public static BFMT_MatchMode _current_match_mode
    {
        get => PerLoop<State>.Current.mode;
        set => PerLoop<State>.Current.mode = value;
    }
}

/// <summary>The survival run's flags the online services read.</summary>
public static partial class BFMT_SurvivalMatch
{
    private sealed class State
    {
        public bool practise;
    }

    /// <summary>The running survival fight is a practice run (its counters are not recorded).</summary>
    public static bool _is_Practise_survival
    {
        get => PerLoop<State>.Current.practise;
        set => PerLoop<State>.Current.practise = value;
    }
}
