using System.Globalization;

namespace Brackenfall.Game.Match;

/// <summary>
/// The arcade ladder's score for one fight: the round-win difference times 1000 plus team A's
/// health at the end of each round, all scaled by the ladder position (x = index / 6 + 1), each of
/// the four terms rounded to the nearest integer with halves to the even neighbour. A quit costs
/// 1000 more unless the fight already scores -999 or less; the score never drops below 0.
/// </summary>
public static class ArcadeScore
{
    public const int RoundWinPoints = 1000;
    public const int RagePenalty = 1000;

    /// <summary>The ladder's weight of the opponent at <paramref name="ladderIndex"/>.</summary>
    public static float Weight(int ladderIndex) => ladderIndex / 6f + 1f;

    /// <summary>What the fight adds to the score (negative for a loss).</summary>
    public static int Delta(int ladderIndex, int teamAWins, int teamBWins, IReadOnlyList<int> finishHp)
    {
        ArgumentNullException.ThrowIfNull(finishHp);
        float x = Weight(ladderIndex);
        int d = Round(x * ((teamAWins - teamBWins) * RoundWinPoints));
        for (int i = 0; i < 3; i++) d += Round(x * (i < finishHp.Count ? finishHp[i] : 0));
        return d;
    }

    /// <summary>The new score from the old one and the fight's delta, with the quit penalty when <paramref name="rage"/>.</summary>
    public static int Settle(int oldScore, int delta, bool rage)
    {
        int score = oldScore;
        if (rage && delta >= -999) score -= RagePenalty;
        return Math.Max(0, score + delta);
    }

    /// <summary>The score label: the old score large, then the signed change.</summary>
    public static string Text(int oldScore, int newScore)
    {
        int change = newScore - oldScore;
        return "<size=160>" + oldScore.ToString(CultureInfo.InvariantCulture) + "</size>\n"
            + (change >= 0 ? "+" : "") + change.ToString(CultureInfo.InvariantCulture);
    }

    private static int Round(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);
}
