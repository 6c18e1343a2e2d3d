/*
 * Checks that a PlayerRef stores a player number plus one, so player 0 becomes index 1 and index
 * 0, which is also the default value, stays free to mean no player.
 */
namespace Brackenfall.Lockstep.Tests.Core;

public class PlayerRefTests
{
    [Fact]
    public void None_IsZero_AndNotValid()
    {
        var none = PlayerRef.None;
        Assert.Equal(0, none._index);
        Assert.False(none.IsValid);
        Assert.Equal(default, none);
        Assert.Equal("None", none.ToString());
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(5, 6)]
    public void Int_ConvertsToNumberPlusOne_AndBack(int player, int index)
    {
        PlayerRef reference = player;
        Assert.Equal(index, reference._index);
        Assert.True(reference.IsValid);
        Assert.Equal(player, (int)reference);
    }
}
