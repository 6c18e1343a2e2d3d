namespace Brackenfall.Game;

/// <summary>A character's trial: none, ready to start, or running.</summary>
public enum TrialStatus { Not_Available = 0, Not_Started = 1, Started = 2 }
