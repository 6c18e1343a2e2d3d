namespace Brackenfall.Game;

/// <summary>A round that has just been decided: its number and both teams' win counts after it.</summary>
public readonly record struct RoundEnd(int Round, int TeamAWins, int TeamBWins, int Tick);
