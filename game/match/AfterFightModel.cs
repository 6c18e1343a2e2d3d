namespace Brackenfall.Game.Match;

/// <summary>The results screen: what it shows of the last fight.</summary>
public partial class AfterFightModel
{
    /// <summary>Round wins of team A and team B in the last fight.</summary>
    public static int AFight_teamA;
    public static int AFight_teamB;

    /// <summary>Result of the last tutorial lesson, or null.</summary>
    public static object? _tutorial_result;
}

/// <summary>The match screen while a room match is being started.</summary>
public partial class MatchUIModel
{
    /// <summary>The live match screen, or null; its presence makes the fight scene publish its readiness.</summary>
    public static MatchUIModel? instance;
}
