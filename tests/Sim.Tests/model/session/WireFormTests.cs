/*
 * Pins the bit-level form of the configuration, player settings and input that are sent or stored,
 * and the text their dumps give. The tests mostly write a value to bytes and read it back, then
 * compare fields; some read the stream by hand or rebuild a hash step by step to fix the exact
 * layout. The stream carries no field names, so writer and reader must agree on order and on
 * InputMode. A change that breaks one of these tests also changes how existing bytes are read.
 */
using Brackenfall.Lockstep;
using CsCheck;

namespace Brackenfall.Sim.Tests.Model.Session;

public class WireFormTests
{
    /// <summary>
    /// Neighbouring fields get different values, such as 4, 2 and 3 for the three AI numbers, so a
    /// swap between them shows up in the comparison.
    /// </summary>
    private static RuntimeConfig FullConfig() => new()
    {
        statium_width = 22,
        statium_height = 5,
        distance_max = 20,
        bfe_game_mode = BFE_Enum_GameMode.Training,
        AI_difficulty = 4,
        AI_difficulty_auto_adjust_range = 2,
        AI_difficulty_fuzzy = 3,
        dummy_idle_behavior = BFE_Enum_DummyOnIdleBehavior.JumpRight,
        dummy_on_wakeup_behavior = BFE_Enum_DummyReactionBehavior.Tap,
        dummy_on_block_behavior = BFE_Enum_DummyReactionBehavior.Block_CrossUp,
        dummy_being_threaten_behavior = BFE_Enum_DummyReactionBehavior.Super,
        dummy_being_attacked_behavior = BFE_Enum_DummyBeingAttackedBehavior.QuickStand,
        dummy_health_option = BFE_Enum_DummyHealthOption.Critical,
        player_health_option = BFE_Enum_DummyHealthOption.FHGB,
        tutor_lesson = new BFE_TutorLessonLink("758674ab-4b95-4d34-a1e6-36b632830674"),
        tutor_command = BFE_Enum_TutorialCommand.Skip_Step,
        Seed = -12345,
        Map = new("11111111-2222-3333-4444-555555555555"),
        SimulationConfig = new("66666666-7777-8888-9999-000000000000"),
        RecordingFlags = RecordingFlags.Default,
    };

    [Fact]
    public void RuntimeConfig_round_trips_every_field()
    {
        var config = FullConfig();
        var bytes = RuntimeConfig.ToByteArray(config);
        var back = RuntimeConfig.FromByteArray(bytes);
        // Encoding again proves little alone: a field left out by both writer and reader would
        // still give equal bytes. The field comparisons below catch that.
        Assert.Equal(bytes, RuntimeConfig.ToByteArray(back));
        Assert.Equal(
            (config.statium_width, config.statium_height, config.distance_max, config.bfe_game_mode, config.AI_difficulty,
                config.AI_difficulty_auto_adjust_range, config.AI_difficulty_fuzzy, config.dummy_idle_behavior,
                config.dummy_on_wakeup_behavior, config.dummy_on_block_behavior, config.dummy_being_threaten_behavior),
            (back.statium_width, back.statium_height, back.distance_max, back.bfe_game_mode, back.AI_difficulty,
                back.AI_difficulty_auto_adjust_range, back.AI_difficulty_fuzzy, back.dummy_idle_behavior,
                back.dummy_on_wakeup_behavior, back.dummy_on_block_behavior, back.dummy_being_threaten_behavior));
        Assert.Equal(
            (config.dummy_being_attacked_behavior, config.dummy_health_option, config.player_health_option, config.tutor_lesson.Guid,
                config.tutor_command, config.Seed, config.Map, config.SimulationConfig, config.RecordingFlags),
            (back.dummy_being_attacked_behavior, back.dummy_health_option, back.player_health_option, back.tutor_lesson.Guid,
                back.tutor_command, back.Seed, back.Map, back.SimulationConfig, back.RecordingFlags));
    }

    [Fact]
    public void RuntimeConfig_stream_carries_engine_fields_then_height_before_width()
    {
        // Map and SimulationConfig stay unset, so each is written as a null marker with no text
        // after it, and the fields that follow can be read straight away.
        var config = new RuntimeConfig { Seed = 9, statium_width = 22, statium_height = 5, RecordingFlags = RecordingFlags.Input };
        var stream = BitStream.ForReading(RuntimeConfig.ToByteArray(config));
        int seed = 0, flags = 0, first = 0, second = 0;
        bool mapNull = false, simNull = false;
        stream.Serialize(ref seed);
        stream.Serialize(ref mapNull);
        stream.Serialize(ref simNull);
        stream.Serialize(ref flags);
        stream.Serialize(ref first);
        stream.Serialize(ref second);
        // Expected order: seed 9, two null markers, recording flags 1, then height 5 before width
        // 22. Swapping the last two in the writer would give 22, 5 here.
        Assert.Equal((9, true, true, 1, 5, 22), (seed, mapNull, simNull, flags, first, second));
    }

    [Fact]
    public void RuntimeConfig_over_its_buffer_is_refused()
    {
        // A text of 1100 characters does not fit the buffer; the writer must throw and not return
        // a shortened stream.
        var config = new RuntimeConfig { Map = new(new string('a', 1100)) };
        Assert.Throws<BitStreamOverflowException>(() => RuntimeConfig.ToByteArray(config));
    }

    [Fact]
    public void RuntimeConfig_dump_starts_with_a_line_break()
    {
        var dump = FullConfig().Dump();
        // The dump lists the engine's fields alone: the stage, dummy and tutorial settings filled
        // in by FullConfig do not appear.
        Assert.Equal("\nSeed: -12345\nMap.Guid: 11111111-2222-3333-4444-555555555555\n" +
                     "SimulationConfig.Guid: 66666666-7777-8888-9999-000000000000\nRecordingFlags: Default\n", dump);
    }

    [Fact]
    public void RuntimeConfig_from_random_bytes_decodes_or_fails_with_a_stream_error()
    {
        // Tries 2000 arrays of 0 to 200 bytes. Decoding to some value is fine, and so is a stream
        // overflow; any other exception leaves the lambda and fails the test.
        Gen.Byte.Array[0, 200].Sample(bytes =>
        {
            try
            {
                RuntimeConfig.FromByteArray(bytes);
            }
            catch (BitStreamOverflowException)
            {
            }
        }, iter: 2000);
    }

    [Theory]
    [InlineData(2.75, -0.25, 2, -1)]
    [InlineData(-1.5, 0.5, -2, 0)]
    [InlineData(3, 100, 3, 100)]
    public void RuntimePlayer_fixed_point_fields_travel_as_integer_parts_on_both_sides(double x, double sp, int xOut, int spOut)
    {
        // The doubles go through invariant text, so a machine whose culture uses a decimal comma
        // parses the same numbers.
        var player = new RuntimePlayer
        {
            StartXPosition = FP.FromString(x.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            Remaining_SP = FP.FromString(sp.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        };
        var back = RuntimePlayer.FromByteArray(RuntimePlayer.ToByteArray(player));
        // Rounding goes down, not towards zero: -0.25 travels as -1 and -1.5 as -2.
        Assert.Equal((FP)xOut, back.StartXPosition);
        Assert.Equal((FP)spOut, back.Remaining_SP);
        // Writing also changes the source object, so sender and receiver go on with the same whole
        // numbers.
        Assert.Equal((FP)xOut, player.StartXPosition);
        Assert.Equal((FP)spOut, player.Remaining_SP);
    }

    [Fact]
    public void RuntimePlayer_keeps_null_and_empty_strings_apart()
    {
        var player = new RuntimePlayer { Moveset_Setting = null, Buff_Setting = "" };
        var back = RuntimePlayer.FromByteArray(RuntimePlayer.ToByteArray(player));
        // Null has to survive as null, because an empty string comes back as a different value.
        Assert.Null(back.Moveset_Setting);
        Assert.Equal("", back.Buff_Setting);
        Assert.Equal("", back.Dump());
    }

    [Fact]
    public void Input_in_input_mode_takes_sixteen_bits_and_keeps_only_the_down_state()
    {
        Input input = default;
        input.Left.Update(3, down: true);
        input.Jump.Update(3, down: true);
        input.Tap.Update(3, down: true);
        // Tap is pressed and released again, so it has a history but is not down; the read-back
        // must show it as up.
        input.Tap.Update(4, down: false);

        var stream = new BitStream(8) { InputMode = true };
        Input.Write(stream, input);
        // One bit for each button, with no room for the frame at which it was pressed.
        Assert.Equal(16, stream.BitPosition);

        var reading = BitStream.ForReading(stream.ToArray());
        // The mode is not part of the stream, so the reader has to set it just as the writer did.
        reading.InputMode = true;
        var back = Input.Read(reading);
        for (int i = 0; i < Input.ButtonCount; i++)
            Assert.Equal(i is Input.Left_Index or Input.Jump_Index, back[i].IsDown);
    }

    [Fact]
    public void Input_hash_starts_at_109_and_folds_each_button()
    {
        Input input = default;
        int expected = 109;
        // Each step multiplies by 31 and adds the button's hash, wrapping on overflow; the first
        // step is 109 * 31 = 3379 plus the hash of an untouched button.
        for (int i = 0; i < Input.ButtonCount; i++) expected = unchecked(expected * 31 + default(Button).GetHashCode());
        Assert.Equal(expected, input.GetHashCode());
        input.Menu_Press.Update(2, down: true);
        // A press on a single button must show in the hash.
        Assert.NotEqual(expected, input.GetHashCode());
    }
}
