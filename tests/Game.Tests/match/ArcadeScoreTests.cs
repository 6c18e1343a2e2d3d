using Brackenfall.Game.Match;

namespace Brackenfall.Game.Tests.Match;

public class ArcadeScoreTests
{
    public static TheoryData<int, int, int, int[], bool, int, int> Fights => new()
    {
        // ladder index, wins A, wins B, finish HP, rage, old score, new score
        { 0, 2, 0, [500, 300, 0], false, 0, 2800 },
        { 3, 0, 2, [0, 0, 0], false, 1000, 0 },          // d = -3000, floored at 0
        { 3, 0, 2, [0, 0, 0], true, 5000, 2000 },        // d below -999: no extra penalty
        { 0, 1, 0, [400, 0, 0], true, 5000, 5400 },      // d = 1400, 1000 off first
        { 3, 1, 1, [1, 3, 5], false, 0, 14 },            // 1.5, 4.5, 7.5 round to 2, 4, 8
        { 3, 0, 0, [0, 0, 0], true, 300, 0 },            // a quit never takes the score below 0
    };

    [Theory]
    [MemberData(nameof(Fights))]
    public void The_score_follows_wins_health_and_ladder_with_halves_to_even(int index, int a, int b, int[] hp, bool rage, int old, int expected)
    {
        Assert.Equal(expected, ArcadeScore.Settle(old, ArcadeScore.Delta(index, a, b, hp), rage));
    }

    [Theory]
    [InlineData(100, 2900, "<size=160>100</size>\n+2800")]
    [InlineData(500, 500, "<size=160>500</size>\n+0")]
    [InlineData(3000, 0, "<size=160>3000</size>\n-3000")]
    public void The_label_shows_the_old_score_and_the_signed_change(int old, int now, string text) =>
        Assert.Equal(text, ArcadeScore.Text(old, now));
}
