/*
 * Checks what freezing an AssetDB prepares ahead of a fight: the per-frame record index of a move,
 * the answers of a character's move list, and the condition members that groups and records hold.
 * Tests build small databases in code, link assets by Guid, freeze the database and only then read
 * the results. The nested Fixture does this for a single move, while the other tests fill an
 * AssetDB or a FightFixture themselves. Faulty content is the second theme: freezing then gives no
 * prepared answer, and a later lookup is left to report the fault.
 */
using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Assets;

namespace Brackenfall.Sim.Tests.Model.Assets;

public class FrozenIndexTests
{
    // A move with one record of each interesting shape, added to a database in list order.
    private sealed class Fixture
    {
        /// <summary>
        /// Links are bound to this database when they are made, so assets and links of one fixture
        /// belong together.
        /// </summary>
        private readonly AssetDB _db = new();
        /// <summary>
        /// Number of assets added so far. It is raised before use, so the move, added by the
        /// constructor, gets the Guid ending in 000000000001.
        /// </summary>
        private int _next;
        /// <summary>
        /// Leads from a visited record back to the short name a test gave it, so that visits can be
        /// compared as plain text.
        /// </summary>
        public readonly Dictionary<BFE_MoveFrameData, string> Names = new();
        public readonly BFE_MoveData Move = new() { move_name = "Fixture", move_duration = 40 };

        public Fixture() => Add(Move);

        public T Add<T>(T asset) where T : AssetObject
        {
            // Twelve padded hex digits keep the Guid well formed and make Guid order equal to the
            // order of adding: the tenth asset ends in 00000000000a.
            asset.Guid = $"6e1d3b68-0000-4000-8000-{++_next:x12}";
            _db.Add(asset);
            return asset;
        }

        public void Record(string name, BFE_MoveFrameData record)
        {
            // Add has to run before Link, because it gives the record the Guid that the link is
            // made from.
            Names[Add(record)] = name;
            Link(record.Guid);
        }

        /// <summary>
        /// Takes a bare Guid rather than an asset, so a test can also put an empty, unknown or
        /// wrong-kind entry in the move's list.
        /// </summary>
        public void Link(string? guid) => Move.move_frame_data.Add(Bound<BFE_MoveFrameDataLink>(guid));

        /// <summary>
        /// Adds a new input condition on each call and returns a link to it. The condition is in
        /// the database but not in the move's record list.
        /// </summary>
        public BFE_ConditionLink Condition() => Bound<BFE_ConditionLink>(Add(new BFE_Condition_Input { require_attack_input = BFE_Enum_AttackInput.Tap }).Guid);

        private TLink Bound<TLink>(string? guid) where TLink : struct, IAssetLink<TLink> => TLink.Create(guid, _db);

        public MoveRecordIndex? Freeze()
        {
            // The index is read after the freeze, so all records must be added and linked before
            // this call.
            _db.Freeze();
            return Move.RecordIndex;
        }
    }

    /// <summary>
    /// Compares the index with a hand-made table, frame by frame, with one record for each visiting
    /// rule.
    /// </summary>
    [Fact]
    public void Each_frame_lists_the_records_that_can_act_there_in_list_order()
    {
        var fx = new Fixture();
        // Expected at 0, 7 and 20 only: where the record begins, where its second box begins, and
        // where it ends.
        fx.Record("body", new BFE_MoveFrameData_HitBox_BodyFrame { frame_begin = 0, frame_end = 20, hitboxes = [new BFE_Hitbox { frame_begin = 0 }, new BFE_Hitbox { frame_begin = 7 }] });
        fx.Link(null); // an empty link names nothing and is passed over
        fx.Record("trigger", new BFE_MoveFrameData_TriggerFrame { frame_begin = 2, frame_end = 30, conditions = fx.Condition() });
        fx.Record("effect", new BFE_MoveFrameData_EffectFrame { frame_begin = 5, frame_end = 8 });
        fx.Record("key", new BFE_MoveFrameData_AnimKeyFrame { frame_begin = 10, frame_end = FPParser.Parse("12.5") });
        fx.Record("movement", new BFE_MoveFrameData_MovementFrame { frame_begin = 3, frame_end = 4, conditions = fx.Condition() });
        var index = fx.Freeze();

        Assert.NotNull(index);
        // The trigger's end, 30, is the latest of all records and so sets the range; frames
        // outside 0 to 30 are not covered.
        Assert.Equal(30, index.LastFrame);
        Assert.Equal((true, true, false, false), (index.Covers(0), index.Covers(30), index.Covers(31), index.Covers(-1)));

        // A record with a condition is visited at every frame (the condition may draw); a trigger's
        // condition is its own business. A fractional last frame never ends the record.
        var expected = new Dictionary<int, string>
        {
            [0] = "body movement",
            [1] = "movement",
            [2] = "trigger movement",
            [5] = "effect movement",
            [6] = "effect movement",
            [7] = "body effect movement",
            [8] = "effect movement",
            [10] = "key movement",
            [12] = "movement",
            [20] = "body movement",
            [30] = "trigger movement",
        };
        for (int local = 0; local <= index.LastFrame; local++)
        {
            // Frames missing from the table expect just "movement", the conditional record that is
            // visited everywhere.
            var names = string.Join(" ", index.VisitsAt(local).ToArray().Select(r => fx.Names[r]));
            Assert.True(expected.GetValueOrDefault(local, "movement") == names, $"frame {local}: {names}");
            var movements = index.MovementsAt(local).ToArray().Select(r => fx.Names[r]);
            // The movement list is narrower than the visit list: the record is visited at all
            // frames but moves the character only in its own range, 3 to 4.
            Assert.Equal(local is 3 or 4 ? ["movement"] : [], movements);
        }
    }

    public static TheoryData<string> FaultyMoves => ["unknown record", "a condition in the record list", "a missing box entry", "a record beyond the index"];

    /// <summary>
    /// One sound record comes first in each case, so a single bad entry is enough to lose the index
    /// for the whole move.
    /// </summary>
    [Theory]
    [MemberData(nameof(FaultyMoves))]
    public void A_move_with_a_faulty_record_list_keeps_no_index_so_the_walk_reports_the_fault(string fault)
    {
        var fx = new Fixture();
        fx.Record("body", new BFE_MoveFrameData_HitBox_BodyFrame { frame_begin = 0, frame_end = 20 });
        switch (fault)
        {
            case "unknown record": fx.Link("6e1d3b68-0000-4000-8000-ffffffffffff"); break;
            // This Guid does resolve, but to an asset that is not a frame record.
            case "a condition in the record list": fx.Link(fx.Condition().Guid); break;
            case "a missing box entry": fx.Record("hurt", new BFE_MoveFrameData_HitBox_HurtFrame { frame_begin = 0, frame_end = 5, hitboxes = [null!] }); break;
            default: fx.Record("far", new BFE_MoveFrameData_EffectFrame { frame_begin = 0, frame_end = 1_000_000 }); break;
        }

        // Capture starts before the freeze, so the empty log shows that freezing itself stays
        // silent about the fault.
        using var log = Log.Capture();
        Assert.Null(fx.Freeze());
        Assert.Empty(log.Entries);
    }
    /// <summary>
    /// IsMoveAt has three answers: true or false from a sound list, and null when the list could
    /// not be prepared and the caller must use the lookup.
    /// </summary>
    [Fact]
    public void A_characters_move_list_is_answered_by_runtime_id_and_a_faulty_list_is_left_to_the_lookup()
    {
        var db = new AssetDB();
        var idle = new BFE_MoveData { Guid = "6e1d3b68-0000-4000-8000-0000000000a1" };
        var walk = new BFE_MoveData { Guid = "6e1d3b68-0000-4000-8000-0000000000a2" };
        var condition = new BFE_Condition_Input { Guid = "6e1d3b68-0000-4000-8000-0000000000a3" };
        BFE_MoveDataLink Link(string? guid) => Bound<BFE_MoveDataLink>(guid, db);
        var character = new BFE_CharacterData { Guid = "6e1d3b68-0000-4000-8000-0000000000b1", character_move_list = [Link(idle.Guid), Link(walk.Guid), Link(null)] };
        // Entry 0 is sound here, yet asking about it gives null below: one unknown Guid withdraws
        // the answer for the whole list.
        var unknown = new BFE_CharacterData { Guid = "6e1d3b68-0000-4000-8000-0000000000b2", character_move_list = [Link(idle.Guid), Link("6e1d3b68-0000-4000-8000-0000000000ff")] };
        var wrongKind = new BFE_CharacterData { Guid = "6e1d3b68-0000-4000-8000-0000000000b3", character_move_list = [Link(condition.Guid)] };
        foreach (var asset in new AssetObject[] { idle, walk, condition, character, unknown, wrongKind }) db.Add(asset);
        db.Freeze();

        // Entry 2 is empty: it is no move, not even one with id 0; index 3 is past the list.
        Assert.Equal<bool?>([true, false, false, true, false, false, false],
            [character.IsMoveAt(0, idle.Id), character.IsMoveAt(0, walk.Id), character.IsMoveAt(1, idle.Id), character.IsMoveAt(1, walk.Id),
             character.IsMoveAt(2, 0), character.IsMoveAt(3, idle.Id), character.IsMoveAt(-1, idle.Id)]);
        Assert.Null(unknown.IsMoveAt(0, idle.Id));
        Assert.Null(wrongKind.IsMoveAt(0, condition.Id));
    }

    /// <summary>
    /// Runs the same group with its members known and with one unknown, and expects equal results;
    /// only the logged errors differ.
    /// </summary>
    [Theory]
    [InlineData(false, false)] // every member taken at freezing
    [InlineData(true, true)]   // a member names nothing: each evaluation looks it up and reports it
    public unsafe void Conditions_taken_at_freezing_give_what_the_lookup_gives(bool unknownMember, bool logged)
    {
        const string Unknown = "00000000-0000-4000-8000-0000000fffff";
        BFE_Condition_Group group = null!;
        BFE_MoveFrameData_AnimKeyFrame record = null!;
        using var fx = new FightFixture(fx =>
        {
            group = fx.Add(new BFE_Condition_Group());
            var yes = fx.Condition(new BFE_Condition_Meter { meter_select = BFE_Enum_MeterSelection.RND_100, meter_sign = BFE_Enum_MeterConditionSign.LARGER_OR_EQUAL });
            var no = fx.Condition(new BFE_Condition_Meter { operation = BFE_Enum_ConditionOperator.OR, meter_select = BFE_Enum_MeterSelection.RND_100, meter_sign = BFE_Enum_MeterConditionSign.SMALLER_THAN });
            // The empty link is passed over in both cases. With the unknown member in third place,
            // the last "yes" still makes the group true.
            group.condition_list.AddRange([no, new BFE_ConditionLink(null), unknownMember ? new BFE_ConditionLink(Unknown) : yes, yes]);
            record = fx.Add(new BFE_MoveFrameData_AnimKeyFrame { conditions = unknownMember ? new BFE_ConditionLink(Unknown) : fx.Link<BFE_ConditionLink>(group) });
        });

        using var log = Log.Capture();
        bool first = false, second = false;
        BFE_Condition? taken = null;
        fx.Tick(f =>
        {
            var c = fx.AddCharacter(f);
            first = group.IsValid(f, c, false, false);
            // The second evaluation shows that the lookup, and its error, is repeated and not
            // remembered.
            second = group.IsValid(f, c, false, false);
            taken = record.Condition(f);
        });

        // "OR F" first is never evaluated; the fold is then true through the "AND T" members.
        Assert.Equal((true, true), (first, second));
        Assert.Same(unknownMember ? null : group, taken);
        // Three errors when the Guid is unknown: one for each of the two group evaluations and one
        // for the record's own condition.
        Assert.Equal(logged ? 3 : 0, log.Entries.Count(e => e.Level >= LogLevel.Error && e.Message.Contains(Unknown)));
    }

    private static TLink Bound<TLink>(string? guid, AssetDB db) where TLink : struct, IAssetLink<TLink> => TLink.Create(guid, db);
}
