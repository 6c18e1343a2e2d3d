using Brackenfall.Engine;
using Brackenfall.Game.Online;

namespace Brackenfall.Game.Match;

/// <summary>The survival run's flags the online services read.</summary>
public partial class BFMT_SurvivalMatch
{
    /// <summary>The running survival fight is a practice run (its counters are not recorded).</summary>
    public static bool _is_Practise_survival
    {
        get => PerLoop<CommonState>.Current.PractiseSurvival;
        set => PerLoop<CommonState>.Current.PractiseSurvival = value;
    }
}
