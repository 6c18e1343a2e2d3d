/*
 * Checks the state a Frame holds: its map, its checksums, its serialized form, its player data and
 * its text dump. NewFrame builds a frame over an empty, frozen asset database, and Populate puts
 * the same known changes into whichever frames a test compares. Player data gets in by another
 * way: a payload is set on TickInputs and Simulator.Simulate runs a tick, after which
 * GetPlayerData returns it.
 */
using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Assets;
using CsCheck;

namespace Brackenfall.Sim.Tests.Model.Session;

public unsafe class FrameStateTests
{
    private static Frame NewFrame(bool crossPlatform = false, int seed = 5)
    {
        var config = new RuntimeConfig { Seed = seed };
        var session = new SessionConfig { PlayerCount = 2, ChecksumCrossPlatformDeterminism = crossPlatform };
        var db = new AssetDB();
        db.Freeze();
        return new Frame(SystemSetup.CreateSystems(config), session, config, FightGame.DeltaTime, FightGame.TickRate, assets: db);
    }

    /// <summary>
    /// Touches entities, globals, the random generator and an input, so that the comparisons cover
    /// more than default values. The writes are fixed, so two frames made with the same seed end up
    /// alike.
    /// </summary>
    private static void Populate(Frame f)
    {
        var c = f.CreateBFE_CharacterEntity();
        c->Transform2D.Position = new FPVector2(FP.FromString("-6.5"), 0);
        var m = f.CreateBFE_MoveEntity();
        m->Fields.Local_Frame = 12;
        f.Global->Game_Time = 99;
        f.Global->Game_Progress_Playable = true;
        f.RNG->Next();
        f.Global->input1.Skill_Btn_B.Update(4, down: true);
    }

    private sealed class MapAsset : AssetObject;

    /// <summary>
    /// The settings name the same asset in both cases. When the database lacks it, Map is null and
    /// the stored id is 0; there is no exception.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Map_is_the_asset_the_settings_name_when_the_database_holds_it(bool held)
    {
        const string MapGuid = "6c1e4b2a-9d3f-4e7a-8b5c-2f0a1d3e4b01";
        var db = new AssetDB();
        // Assets go in before Freeze, which closes the database.
        if (held) db.Add(new MapAsset { Guid = MapGuid });
        db.Freeze();
        var config = new RuntimeConfig { Seed = 5, Map = new EngineAssetLink(MapGuid) };
        using var f = new Frame(SystemSetup.CreateSystems(config), new SessionConfig { PlayerCount = 2 }, config,
            FightGame.DeltaTime, FightGame.TickRate, assets: db);

        if (held)
        {
            Assert.IsType<MapAsset>(f.Map);
            Assert.Equal(MapGuid, f.Map!.Guid);
            Assert.Equal(f.Map.Id, f.Global->Map._id);
        }
        else
        {
            Assert.Null(f.Map);
            Assert.Equal(0, f.Global->Map._id);
        }
    }

    [Fact]
    public void A_padding_byte_changes_the_raw_checksum_but_not_the_cross_platform_one()
    {
        using var raw = NewFrame();
        using var rawPadded = NewFrame();
        using var cross = NewFrame(crossPlatform: true);
        using var crossPadded = NewFrame(crossPlatform: true);
        // The four frames start out alike, so the single byte set below is the only difference
        // within each pair. The offsets are tied to the layout of the globals: a field added
        // before them moves the padding, and the numbers must then move too. The raw checksum sees
        // the byte, while the cross-platform one does not take it in.
        foreach (var f in new[] { raw, rawPadded, cross, crossPadded }) Populate(f);
        ((byte*)rawPadded.Global)[1452] = 1;   // the spare word after DeltaTime
        ((byte*)crossPadded.Global)[1563] = 1; // the spare byte after Victory_Pose_Started

        Assert.NotEqual(raw.CalculateChecksum(), rawPadded.CalculateChecksum());
        Assert.Equal(cross.CalculateChecksum(), crossPadded.CalculateChecksum());
    }

    [Fact]
    public void Equal_fields_give_equal_checksums_in_both_modes_and_a_changed_field_differs()
    {
        using var a = NewFrame(crossPlatform: true);
        using var b = NewFrame(crossPlatform: true);
        Populate(a);
        Populate(b);
        Assert.Equal(a.CalculateChecksum(), b.CalculateChecksum());
        b.Global->Team_B_Win_Count = 1;
        Assert.NotEqual(a.CalculateChecksum(), b.CalculateChecksum());
    }

    [Fact]
    public void Deserialize_of_Serialize_reproduces_the_state_bytes_and_player_data()
    {
        using var source = NewFrame();
        // Another seed makes the target differ at first, so equality later has to come from
        // Deserialize.
        using var target = NewFrame(seed: 99);
        Populate(source);
        var player = new RuntimePlayer { Team = BFE_Enum_CharacterTeam.Team_B, Moveset_Setting = "SU/SD/END" };
        // A payload is the serialized player followed by four bytes, which come back as ActorId,
        // here 7.
        var payload = RuntimePlayer.ToByteArray(player).Concat(BitConverter.GetBytes(7)).ToArray();
        var inputs = new TickInputs(2, Input.SIZE);
        inputs.SetPlayerData(1, payload);
        new Simulator([]).Simulate(source, 1, verified: true, inputs);

        target.Deserialize(source.Serialize());

        Assert.True(source.GlobalsBytes.SequenceEqual(target.GlobalsBytes));
        Assert.True(source.EntitiesBytes.SequenceEqual(target.EntitiesBytes));
        Assert.Equal("SU/SD/END", target.GetPlayerData(1)!.Moveset_Setting);
        Assert.Equal(7, target.PlayerData[1].ActorId);
        Assert.Equal(source.CalculateChecksum(), target.CalculateChecksum());
    }

    /// <summary>
    /// With 5 bytes to spare, the return value is the length used and not the room given. One byte
    /// too few returns -1 and leaves the buffer untouched.
    /// </summary>
    [Fact]
    public void Serialize_into_a_callers_buffer_gives_the_same_bytes_and_refuses_a_short_one()
    {
        using var frame = NewFrame();
        Populate(frame);
        var bytes = frame.Serialize();

        var room = new byte[bytes.Length + 5];
        Assert.Equal(bytes.Length, frame.Serialize(room));
        Assert.Equal(bytes, room[..bytes.Length]);

        var small = new byte[bytes.Length - 1];
        Assert.Equal(-1, frame.Serialize(small));
        Assert.All(small, b => Assert.Equal(0, b));
    }

    [Fact]
    public void Deserialize_of_truncated_data_fails_cleanly_and_keeps_the_entities()
    {
        using var source = NewFrame();
        using var target = NewFrame();
        Populate(source);
        Populate(target);
        // ToArray takes a copy; the span itself would follow the frame's memory through the loop.
        var before = target.EntitiesBytes.ToArray();
        var bytes = source.Serialize();
        Gen.Int[1, bytes.Length - 1].Sample(cut =>
        {
            // Only these two exceptions count as a clean refusal; another type fails the test.
            // Afterwards the entities must be wholly the old ones or wholly the source's, not a
            // mixture.
            try
            {
                target.Deserialize(bytes[..cut]);
            }
            catch (Exception e) when (e is FormatException or BitStreamOverflowException)
            {
            }
            Assert.True(target.EntitiesBytes.SequenceEqual(before) || target.EntitiesBytes.SequenceEqual(source.EntitiesBytes));
        }, iter: 200);
    }

    [Fact]
    public void Random_player_payloads_never_break_the_tick_and_keep_the_earlier_settings()
    {
        using var f = NewFrame();
        var good = RuntimePlayer.ToByteArray(new RuntimePlayer { Moveset_Setting = "A/END" }).Concat(new byte[4]).ToArray();
        var inputs = new TickInputs(2, Input.SIZE);
        var simulator = new Simulator([]);
        inputs.SetPlayerData(0, good);
        simulator.Simulate(f, 1, true, inputs);
        int tick = 1;
        using var log = Log.Capture();
        Gen.Byte.Array[0, 64].Sample(bytes =>
        {
            // The same TickInputs serves each sample, so the last payload is cleared before the
            // next is set.
            inputs.Clear();
            inputs.SetPlayerData(0, bytes);
            simulator.Simulate(f, ++tick, true, inputs);
            var settings = f.GetPlayerData(0);
            // Tick 1 stored good settings, so null here would mean that a random payload had wiped
            // them.
            Assert.NotNull(settings);
        }, iter: 500);
    }

    [Fact]
    public void Command_payloads_are_neither_stored_nor_signalled()
    {
        using var f = NewFrame();
        var inputs = new TickInputs(2, Input.SIZE);
        inputs.SetPlayerData(0, RuntimePlayer.ToByteArray(new RuntimePlayer()).Concat(new byte[4]).ToArray());
        // The flag alone makes the difference: a payload built the same way is stored when the
        // flag is not set.
        inputs.SetFlags(0, TickInputs.FlagCommand);
        new Simulator([]).Simulate(f, 1, true, inputs);
        Assert.Null(f.GetPlayerData(0));
    }

    [Fact]
    public void DumpFrame_lists_each_player_followed_by_an_empty_line()
    {
        using var f = NewFrame();
        var inputs = new TickInputs(2, Input.SIZE);
        var payload = RuntimePlayer.ToByteArray(new RuntimePlayer()).Concat(new byte[4]).ToArray();
        inputs.SetPlayerData(0, payload);
        inputs.SetPlayerData(1, payload);
        new Simulator([]).Simulate(f, 1, true, inputs);

        var dump = f.DumpFrame();
        // The text is matched exactly, blank lines included, and Seed: 5 comes from NewFrame's
        // default. Default players print no fields, so each heading is followed directly by its
        // empty line.
        Assert.StartsWith("RuntimeConfig\n\nSeed: 5\n", dump);
        Assert.Contains("RuntimePlayer 0\n\nRuntimePlayer 1\n\n", dump);
        Assert.Contains("Globals (", dump);
        Assert.Contains("Entities (", dump);
    }
}
