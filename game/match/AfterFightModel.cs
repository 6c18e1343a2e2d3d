using Brackenfall.Engine;

namespace Brackenfall.Game.Match;

/// <summary>The results screen: what it shows of the last fight.</summary>
public partial class AfterFightModel
{
    /// <summary>Round wins of team A and team B in the last fight.</summary>
    public static int AFight_teamA { get => PerLoop<MatchState>.Current.AFightTeamA; set => PerLoop<MatchState>.Current.AFightTeamA = value; }
    public static int AFight_teamB { get => PerLoop<MatchState>.Current.AFightTeamB; set => PerLoop<MatchState>.Current.AFightTeamB = value; }

    /// <summary>Result of the last tutorial lesson, or null.</summary>
    public static object? _tutorial_result { get => PerLoop<MatchState>.Current.TutorialResult; set => PerLoop<MatchState>.Current.TutorialResult = value; }
}
