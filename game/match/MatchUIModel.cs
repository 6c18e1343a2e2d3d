using Brackenfall.Engine;

namespace Brackenfall.Game.Match;

/// <summary>The match screen while a room match is being started.</summary>
public partial class MatchUIModel
{
    /// <summary>The live match screen, or null; its presence makes the fight scene publish its readiness.</summary>
    public static MatchUIModel? instance { get => PerLoop<MatchState>.Current.MatchScreen; set => PerLoop<MatchState>.Current.MatchScreen = value; }
}
