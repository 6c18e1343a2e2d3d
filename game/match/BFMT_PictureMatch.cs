using Brackenfall.Engine;

namespace Brackenfall.Game.Match;

/// <summary>The station tournament's state the fight reads and writes.</summary>
public static class BFMT_PictureMatch
{
    public static BFMT_PictureStatus _status { get => PerLoop<MatchState>.Current.PictureStatus; set => PerLoop<MatchState>.Current.PictureStatus = value; }

    /// <summary>The backend challenge id of the running station tournament.</summary>
    public static string? _ongoing_challenge_id { get => PerLoop<MatchState>.Current.OngoingChallengeId; set => PerLoop<MatchState>.Current.OngoingChallengeId = value; }
}
