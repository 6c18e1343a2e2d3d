/*
 * Checks the binary form of character data by filling records with recognisable values,
 * serialising them and reading the stream back. One Serialize method serves both directions, with
 * the stream deciding whether it writes or reads, so a round trip alone cannot reveal a changed
 * field order. The header and vortex tests therefore read the stream value by value and pin the
 * layout itself.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Brackenfall.Lockstep;

namespace Brackenfall.Sim.Tests.Model.Entities;

public class CharacterSerializationTests
{
    // Gives every leaf field of a record a distinct non-zero value (bools true, enums 1), leaving the
    // spare bytes between fields zero as a frame keeps them.
    private static object Populate(object record, ref int counter)
    {
        foreach (var field in record.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var type = field.FieldType;
            object? value = null;
            // The counter is shared by reference through the recursion, so numeric fields differ
            // across nested structs too. Bools and enums do not advance it.
            if (type == typeof(int)) value = ++counter;
            else if (type == typeof(uint)) value = (uint)++counter;
            else if (type == typeof(long)) value = (long)++counter;
            else if (type == typeof(ulong)) value = (ulong)++counter;
            else if (type == typeof(bool)) value = true;
            else if (type == typeof(FP)) value = FP.FromRaw(++counter * 977L);
            else if (type.IsEnum) value = Enum.ToObject(type, 1);
            else if (type.IsValueType && !type.IsPrimitive && type.GetCustomAttribute<InlineArrayAttribute>() == null)
                value = Populate(field.GetValue(record)!, ref counter);
            if (value != null) field.SetValue(record, value);
        }
        return record;
    }

    [Fact]
    public unsafe void A_populated_character_slot_round_trips_through_its_serialised_form()
    {
        int counter = 0;
        var character = (BFE_CharacterEntity)Populate(default(BFE_CharacterEntity), ref counter);
        // Guards against an empty test: if reflection found few numeric fields, the comparison
        // below would hold trivially.
        Assert.True(counter > 50, $"only {counter} fields were populated");

        var stream = new BitStream(4096);
        character.Serialize(stream);
        var reading = BitStream.ForReading(stream.ToArray());
        BFE_CharacterEntity back = default;
        back.Serialize(reading);

        // Compares raw memory, padding included, so a field left out of Serialize shows up as zero
        // in the copy. This depends on both structs starting from default, with zeroed gaps.
        var original = new ReadOnlySpan<byte>(&character, sizeof(BFE_CharacterEntity));
        var copy = new ReadOnlySpan<byte>(&back, sizeof(BFE_CharacterEntity));
        Assert.True(original.SequenceEqual(copy), "a field is missing from the serialised form or read in another order");
        // The reader must consume exactly as many bits as were written.
        Assert.Equal(stream.BitPosition, reading.BitPosition);
    }

    /// <summary>
    /// Pins the header layout as six ints. The distinct links, prev 5 and next 9, make their order
    /// visible: 9 comes before 5. The two 1s are the active flag and the character entity type.
    /// </summary>
    [Fact]
    public void The_header_writes_next_before_prev()
    {
        var header = new Entity { _flags = EntityFlags.Active, _prev = 5, _next = 9 };
        header._ref._index = 3;
        header._ref._version = 2;
        header._ref._type = EntityTypes.BFE_CharacterEntity;
        var stream = new BitStream(64);
        header.Serialize(stream);
        var reading = BitStream.ForReading(stream.ToArray());
        var values = new int[6];
        for (int i = 0; i < values.Length; i++) reading.Serialize(ref values[i]);
        Assert.Equal(new[] { 1, 3, 2, 1, 9, 5 }, values);
    }

    [Fact]
    public void The_vortex_streams_its_plain_values_then_its_references_then_the_start_frame_state()
    {
        int counter = 0;
        var vortex = (BFE_CharacterVortex)Populate(default(BFE_CharacterVortex), ref counter);
        vortex.Start_Frame_State = BFE_Enum_StartFrameState.Begun;
        var stream = new BitStream(1024);
        vortex.Serialize(stream);

        var reading = BitStream.ForReading(stream.ToArray());
        int ReadInt()
        {
            int value = 0;
            reading.Serialize(ref value);
            return value;
        }
        // Initialiser elements are evaluated left to right, so these are the first two ints in the
        // stream. The reads below must follow stream order too, as each one moves the position.
        var plain = new List<int> { ReadInt(), ReadInt() };
        for (int i = 0; i < 13; i++)
        {
            bool flag = false;
            reading.Serialize(ref flag);
            // Populate set the bools to true, so a false here means the run of 13 flags is shorter
            // or starts elsewhere.
            Assert.True(flag, $"flag {i}");
        }
        for (int i = 0; i < 5; i++) plain.Add(ReadInt());
        Assert.Equal(new[] { vortex.Next_Move_Start_Frame, vortex.Next_Move_Priority, vortex.Body_Armor, (int)vortex.Body_Position,
            (int)vortex.Body_Orientation, vortex.Block_Number, (int)vortex.MoveChain_EventCode }, plain);

        // An empty vortex lends its reference fields as reading targets, each decoding itself in
        // the order the stream holds them.
        BFE_CharacterVortex refs = default;
        refs._Prev_Move_Data.Serialize(reading);
        refs._Next_Move_Data.Serialize(reading);
        refs.Next_Move_Trigger.Serialize(reading);
        refs.Attacked_By.Serialize(reading);
        Assert.Equal((vortex._Prev_Move_Data, vortex._Next_Move_Data, vortex.Next_Move_Trigger, vortex.Attacked_By),
            (refs._Prev_Move_Data, refs._Next_Move_Data, refs.Next_Move_Trigger, refs.Attacked_By));
        Assert.Equal((int)BFE_Enum_StartFrameState.Begun, ReadInt());
        // Nothing may follow the start frame state.
        Assert.Equal(stream.BitPosition, reading.BitPosition);
    }
}
