/*
 * Checks how Button turns a down flag per tick into press and release facts. Update stores the
 * tick in _frameCurrent and, when the state changes, in _frameDown or _frameUp; in the rows,
 * WasPressed and WasReleased hold only at the tick of that change.
 */
namespace Brackenfall.Lockstep.Tests.Input;

public class ButtonTests
{
    // tick, down in; then up, down, current, IsDown, WasPressed, WasReleased out
    public static TheoryData<int, bool, int, int, int, bool, bool, bool> HeldTenToFourteen => new()
    {
        { 9, false, 0, 0, 9, false, false, false },   // never touched: only the update tick moves
        { 10, true, 0, 10, 10, true, true, false },
        { 11, true, 0, 10, 11, true, false, false },
        { 14, true, 0, 10, 14, true, false, false },
        { 15, false, 15, 10, 15, false, false, true },
        { 16, false, 15, 10, 16, false, false, false },
        { 20, true, 15, 20, 20, true, true, false },  // pressed again
    };

    [Fact]
    public void Rule_HeldFromTenToFourteen_ReleasedAtFifteen()
    {
        var button = new Button();
        // One button goes through the rows in order, as the expected values depend on the updates
        // before them. Ticks may be skipped: after the release at 15, a press at 20 moves
        // _frameDown to 20 and leaves _frameUp at 15.
        foreach (var row in HeldTenToFourteen)
        {
            int tick = (int)row[0];
            button.Update(tick, (bool)row[1]);
            Assert.True(button._frameUp == (int)row[2], $"tick {tick}: up {button._frameUp}");
            Assert.True(button._frameDown == (int)row[3], $"tick {tick}: down {button._frameDown}");
            Assert.True(button._frameCurrent == (int)row[4], $"tick {tick}: current {button._frameCurrent}");
            Assert.True(button.IsDown == (bool)row[5], $"tick {tick}: IsDown");
            Assert.True(button.WasPressed == (bool)row[6], $"tick {tick}: WasPressed");
            Assert.True(button.WasReleased == (bool)row[7], $"tick {tick}: WasReleased");
        }
    }

    [Fact]
    public void FirstEverWrite_Down_RecordsThePress()
    {
        var button = new Button();
        button.Update(7, true);
        Assert.Equal(new Button { _frameUp = 0, _frameDown = 7, _frameCurrent = 7 }, button);
        Assert.True(button.WasPressed);
        // Still held, so the press tick stays at 7.
        button.Update(8, true);
        Assert.Equal(7, button._frameDown);
    }
}
