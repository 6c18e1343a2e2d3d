namespace Brackenfall.Game.Match;

/// <summary>
/// The match subsystem's app-wide state, one instance per engine loop: the last fight's result for
/// the results screen, the live match screen, and the ranked, tournament, arcade and survival
/// modes' flags. The subsystem's static members are properties over it.
/// </summary>
public sealed class MatchState
{
    // The results screen.
    public int AFightTeamA;
    public int AFightTeamB;
    public object? TutorialResult;
    public MatchUIModel? MatchScreen;
    public IRealtimeRoom? Room;

    // The modes.
    public bool WaitingMatchPractice;
    public int RecordLevel;
    public BFMT_PictureStatus PictureStatus;
    public string? OngoingChallengeId;
    public int ChosenArcadeIndex;
    public List<string> ArcadeChoices = [];
}
