/*
 * Tests the text format that scripts a fight's buttons, from parsing and error messages to the
 * input records handed to a session. InputScript.Parse turns lines into ranges that Held answers
 * per player and tick as a bit mask, and ScriptedFightInputs writes that answer into an Input
 * record. Players count from 1 in the text but from 0 in Held and PollInput.
 */
using Brackenfall.Sim;

namespace Brackenfall.Game.Tests.Common;

public class InputScriptTests
{
    [Fact]
    public void Lines_hold_their_buttons_on_their_ticks_and_add_up()
    {
        // Covers the accepted spellings: a single tick or an inclusive range, a player with or
        // without "p", and button names in other case. Comment and blank lines are skipped. On
        // tick 11 the first and last lines overlap, so their buttons add up.
        var script = InputScript.Parse("""
            # comment
            10-12 1 Right Tap
            12 p2 swipe_up

            11 1 Jump
            """, "test");

        Assert.Equal(0, script.Held(0, 9));
        Assert.Equal(Bit(Input.Right_Index) | Bit(Input.Tap_Index), script.Held(0, 10));
        Assert.Equal(Bit(Input.Right_Index) | Bit(Input.Tap_Index) | Bit(Input.Jump_Index), script.Held(0, 11));
        Assert.Equal(0, script.Held(0, 13));
        Assert.Equal(Bit(Input.Swipe_Up_Index), script.Held(1, 12));
        Assert.Equal(12, script.LastTick);
    }

    /// <summary>
    /// A mask has bit n set when the button with index n is held.
    /// </summary>
    private static int Bit(int button) => 1 << button;

    // Overlapping ranges of shared and distinct buttons, checked tick by tick against the lines themselves.
    [Fact]
    public void Overlapping_ranges_hold_the_union_of_their_buttons_on_every_tick()
    {
        // The fixed seed gives the same lines on each run, so a failure can be repeated.
        var random = new Random(5);
        var lines = new List<(int From, int To, int Player, int Button)>();
        for (int i = 0; i < 300; i++)
        {
            // Starts lie in 1 to 399 and lengths add at most 39, so the last possible tick is 438;
            // the loop to 460 therefore also covers ticks after the script's end.
            int from = random.Next(1, 400);
            lines.Add((from, from + random.Next(0, 40), random.Next(0, 2), random.Next(0, 16)));
        }
        // The position in this array is the button's bit index, so the order must follow the Input
        // indices and the count must match the 16 drawn above.
        var names = new[] { "Left", "Right", "Up", "Down", "Tap", "Swipe_Up", "Swipe_Down", "Swipe_Left", "Swipe_Right",
            "Skill_Btn_A", "Skill_Btn_B", "Skill_Btn_C", "Skill_Btn_Super", "Skill_Btn_Spec", "Jump", "Menu_Press" };
        var script = InputScript.Parse(string.Join('\n', lines.Select(l => $"{l.From}-{l.To} {l.Player + 1} {names[l.Button]}")), "test");

        for (int p = 0; p < 2; p++)
            for (int tick = 0; tick <= 460; tick++)
            {
                int expected = lines.Where(l => l.Player == p && l.From <= tick && tick <= l.To).Aggregate(0, (m, l) => m | Bit(l.Button));
                Assert.Equal(expected, script.Held(p, tick));
            }
        Assert.Equal(lines.Max(l => l.To), script.LastTick);
    }

    // Each line spans most of the longest fight a script may name; holding every tick of every
    // range made such a script take many seconds to load.
    [Fact]
    public void Twenty_thousand_wide_ranges_load_and_answer_by_tick()
    {
        var text = string.Join('\n', Enumerable.Range(0, 20_000).Select(i => $"{1 + i}-{InputScript.MaxTick - i} {1 + i % 2} {(i % 3 == 0 ? "Tap" : "Jump")}"));

        var script = InputScript.Parse(text, "wide");

        Assert.Equal(InputScript.MaxTick, script.LastTick);
        Assert.Equal(Bit(Input.Tap_Index), script.Held(0, 1));
        Assert.Equal(Bit(Input.Tap_Index) | Bit(Input.Jump_Index), script.Held(0, 500_000));
        Assert.Equal(Bit(Input.Tap_Index) | Bit(Input.Jump_Index), script.Held(1, 500_000));
        Assert.Equal(0, script.Held(1, InputScript.MaxTick));
        Assert.Equal(Bit(Input.Tap_Index), script.Held(0, InputScript.MaxTick));
    }

    [Theory]
    [InlineData("10 1", "line 1: expected \"TICKS PLAYER BUTTON...\"")]
    [InlineData("0 1 Tap", "\"0\" is not a tick")]
    [InlineData("x-5 1 Tap", "\"x-5\" is not a tick")]
    [InlineData("9-5 1 Tap", "ends before it starts")]
    [InlineData("5 3 Tap", "\"3\" is not a player (1 to 2)")]
    [InlineData("# fine\n5 1 Tapp", "line 2: unknown button \"Tapp\"")]
    [InlineData("2000000 1 Tap", "is not a tick")]
    public void A_malformed_line_is_reported_with_its_line_number(string text, string message)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "script.txt"));
        Assert.StartsWith("script.txt line", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void The_provider_presses_exactly_the_scripted_buttons()
    {
        var provider = new ScriptedFightInputs(InputScript.Parse("3 2 Left Skill_Btn_Spec", "s"));
        var record = new byte[Input.SIZE];

        provider.PollInput(3, 1, record, out int flags);
        var input = System.Runtime.InteropServices.MemoryMarshal.Read<Input>(record);
        Assert.Equal(0, flags);
        for (int i = 0; i < Input.ButtonCount; i++)
            Assert.Equal(i is Input.Left_Index or Input.Skill_Btn_Spec_Index, input[i].IsDown);

        // The buffer is reused, so player 2's buttons are wiped before polling player 1, who has
        // no line in this script.
        record.AsSpan().Clear();
        provider.PollInput(3, 0, record, out _);
        Assert.All(Enumerable.Range(0, Input.ButtonCount), i => Assert.False(System.Runtime.InteropServices.MemoryMarshal.Read<Input>(record)[i].IsDown));
    }
}
