/*
 * Checks which input button each keyboard key holds down. Poll feeds held keys to a KeyboardInput
 * and decodes the byte record it writes, and the tests look at the buttons by index or by name.
 */
using System.Runtime.InteropServices;
using Brackenfall.Game.Fight;
using Brackenfall.Engine;
using Brackenfall.Sim;

namespace Brackenfall.Game.Tests;

public class KeyboardInputTests
{
    /// <summary>
    /// Polls once for a fixed tick and player. The buffer has exactly Input.SIZE bytes, which are
    /// then read back as an Input struct.
    /// </summary>
    private static Input Poll(params Key[] held)
    {
        var keys = new InputState();
        keys.SetKeys(held);
        var record = new byte[Input.SIZE];
        new KeyboardInput(keys).PollInput(7, 0, record, out var flags);
        Assert.Equal(0, flags);
        return MemoryMarshal.Read<Input>(record);
    }

    [Theory]
    [InlineData(Key.Left, Input.Left_Index)]
    [InlineData(Key.A, Input.Left_Index)]
    [InlineData(Key.Right, Input.Right_Index)]
    [InlineData(Key.D, Input.Right_Index)]
    [InlineData(Key.Up, Input.Up_Index)]
    [InlineData(Key.W, Input.Up_Index)]
    [InlineData(Key.Down, Input.Down_Index)]
    [InlineData(Key.S, Input.Down_Index)]
    [InlineData(Key.H, Input.Tap_Index)]
    [InlineData(Key.J, Input.Skill_Btn_A_Index)]
    [InlineData(Key.K, Input.Skill_Btn_B_Index)]
    [InlineData(Key.L, Input.Skill_Btn_C_Index)]
    [InlineData(Key.U, Input.Skill_Btn_Super_Index)]
    [InlineData(Key.I, Input.Skill_Btn_Spec_Index)]
    [InlineData(Key.Space, Input.Jump_Index)]
    public void A_held_key_holds_exactly_its_button(Key key, int button)
    {
        // Goes through all buttons, so a key that also pressed a second one would fail.
        var input = Poll(key);
        for (var i = 0; i < Input.ButtonCount; i++)
            Assert.Equal(i == button, input[i].IsDown);
    }

    [Fact]
    public void Keys_combine_and_unmapped_keys_press_nothing()
    {
        // Left and right are held together and both must come through: the keyboard does not
        // cancel opposite directions.
        var input = Poll(Key.A, Key.Right, Key.J, Key.Space);
        Assert.True(input.Left.IsDown && input.Right.IsDown && input.Skill_Btn_A.IsDown && input.Jump.IsDown);
        // The count rules out any button beyond the four named above.
        Assert.Equal(4, Enumerable.Range(0, Input.ButtonCount).Count(i => input[i].IsDown));

        var none = Poll(Key.Q, Key.Enter, Key.Escape);
        Assert.Equal(0, Enumerable.Range(0, Input.ButtonCount).Count(i => none[i].IsDown));
    }
}
