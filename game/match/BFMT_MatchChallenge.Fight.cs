using Brackenfall.Engine;
using Brackenfall.Game.Online;

namespace Brackenfall.Game.Match;

/// <summary>What the fight HUD reads of the current-match record.</summary>
public sealed partial class BFMT_MatchInstance
{
    /// <summary>The match id; null for offline fights.</summary>
    public string? _match_id;

    /// <summary>The stage the match is fought on.</summary>
    public int _map_id;

    /// <summary>The match is a replay being watched.</summary>
    public bool _is_replay;

    /// <summary>Display names in match order (two entries).</summary>
    public string?[] _matching_player_names = new string?[2];
}

public partial class BFMT_MatchChallenge
{
    private sealed class FightState
    {
        public bool waitingPractice;
    }

    /// <summary>True while a practice fight runs during the ranked search.</summary>
    public static bool _waiting_match_practice
    {
        get => PerLoop<FightState>.Current.waitingPractice;
        set => PerLoop<FightState>.Current.waitingPractice = value;
    }
}
