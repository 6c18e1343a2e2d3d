using Brackenfall.Sim;

namespace Brackenfall.Game;

/// <summary>Where a fight stands after a tick: its progress, both teams' round wins and the frame's checksum.</summary>
public readonly record struct FightResult(BFE_Enum_GameProgress Progress, int TeamAWins, int TeamBWins, int Ticks, ulong Checksum)
{
    public bool Ended => Progress == BFE_Enum_GameProgress.GAME_END;

    /// <summary>"A" or "B" for the side with more round wins, "draw" for equal counts.</summary>
    public string Winner => TeamAWins > TeamBWins ? "A" : TeamBWins > TeamAWins ? "B" : "draw";

    /// <summary>The one-line summary: winner, rounds won by A and B, ticks simulated and the last frame's checksum.</summary>
    public string Line => $"result winner={Winner} rounds={TeamAWins}-{TeamBWins} ticks={Ticks} checksum={Checksum:x16}";

    public static unsafe FightResult Of(Frame frame, ulong checksum) =>
        new(frame.Global->Game_Progress, frame.Global->Team_A_Win_Count, frame.Global->Team_B_Win_Count, frame.Number, checksum);

    public static FightResult Of(Frame frame) => Of(frame, frame.CalculateChecksum());
}
