using Brackenfall.Engine;

namespace Brackenfall.Game.Match;

/// <summary>The ranked search's state the fight reads.</summary>
public static class BFMT_RankMatch
{
    public const string RankInitShortCode = "BFMT_RankInit";

    /// <summary>The player's ranked score sent with matchmaking requests.</summary>
    public static int _RECORD_LEVEL { get => PerLoop<MatchState>.Current.RecordLevel; set => PerLoop<MatchState>.Current.RecordLevel = value; }
}
