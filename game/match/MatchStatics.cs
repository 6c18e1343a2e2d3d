using Brackenfall.Engine;
using Brackenfall.Game.Online;

namespace Brackenfall.Game.Match;

/// <summary>The survival run's flags the online services read.</summary>
public partial class BFMT_SurvivalMatch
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
