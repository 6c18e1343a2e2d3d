/*
 * Loads the two-move fixture from disk and checks the path from JSON text to linked, typed assets.
 * The tests go through BFE_ContentKinds, either with LoadFolder or with a loader that takes files
 * and text one by one. They cover field values, the ids given to assets, link lookups, and the
 * errors that bad content produces. The Guid constants must agree with the fixture's files, and
 * ByGuid must stay sorted, since ids are checked against positions in it.
 */
using System.Text.RegularExpressions;
using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Assets;

namespace Brackenfall.Sim.Tests.Model.Assets;

public class TwoMoveFixtureTests
{
    private const string Character = "4c516f79-9559-420e-9974-e516680d0a98";
    private const string Idle = "a8aa4ddf-c273-4f76-80ce-8dccbfbe8699";
    private const string Walk = "4b6d2865-ebb8-4466-8863-9b43a928a524";
    private const string IdleKey = "b8ae57db-47f6-4237-9c78-188bc4d00264";
    private const string WalkKey = "352662e3-94cc-42ee-89aa-4cd3747ee120";
    private const string Ai = "7d50918a-250f-487b-8e12-5b77af14b4d7";

    /// <summary>
    /// The fixture's six Guids in ascending order. An asset's id is its position here plus one, so
    /// Walk, at position 1, has id 2.
    /// </summary>
    private static readonly string[] ByGuid = [WalkKey, Walk, Character, Ai, Idle, IdleKey];

    /// <summary>
    /// Expected numbers go through the same parser and are compared as raw fixed-point values, so a
    /// match is exact and no floating-point rounding comes in.
    /// </summary>
    private static long Raw(string decimalText) => FPParser.Parse(decimalText).RawValue;

    [Fact]
    public void Fixture_Loads_AndEveryLinkResolves()
    {
        var db = BFE_ContentKinds.LoadFolder(ContentFolder.TwoMoves);

        var character = db.Find<BFE_CharacterData>(Character)!;
        Assert.Equal(Raw("1000"), character.HP_Max.RawValue);
        Assert.Equal(Raw("0.1"), character.SP_Regen.RawValue);
        Assert.Equal(2, character.Skill_1_Stock_Max);
        Assert.Equal("Fixture AI", character.character_AI_list.Single().Instance!.name);

        // The list is indexed by move number, so the order of the entries in the character's JSON
        // matters: Idle at its enum value, Walk_Forward at 1.
        BFE_MoveData idle = character.character_move_list[(int)BFE_Enum_Move_Index.Idle]!;
        BFE_MoveData walk = character.character_move_list[1]!;
        Assert.Equal(("Idle", Raw("60"), true), (idle.move_name, idle.move_duration.RawValue, idle.treat_as_idle));
        Assert.Equal(("Walk_Forward", Raw("30.5"), true), (walk.move_name, walk.move_duration.RawValue, walk.excute_immediately));
        Assert.Equal([true, false], idle.initial_bodypart_visibility_2);

        // Idle is the case without a custom follow-up: the flag is false and the empty link gives
        // null. Walk's chain is the opposite case.
        Assert.False(idle.move_next.UsesCustomMove);
        Assert.Null(idle.move_next.change_to_custom_move.Instance);
        var chain = walk.move_next;
        Assert.True(chain.UsesCustomMove);
        // The chain and the character's move list lead to one shared object, not to two copies of
        // Idle.
        Assert.Same(idle, chain.change_to_custom_move.Instance);
        Assert.Equal((2, true, BFE_Enum_MoveChain_EventCode.Just_Walked_Forward),
            (chain.start_frame, chain.reset_input_buffer, chain.move_chain_event_code));

        var key = Assert.IsType<BFE_MoveFrameData_AnimKeyFrame>(walk.move_frame_data.Single().Instance);
        Assert.Equal((Raw("10"), Raw("20.5"), Raw("-0.25")), (key.frame_begin.RawValue, key.frame_end.RawValue, key.Speed_Modifier.RawValue));
        // The end of 20.5 is rounded down to the whole frame 20.
        Assert.Equal(20, key.Frame_End_Int);
        Assert.Null(key.conditions.Instance);
        Assert.IsType<BFE_MoveFrameData_AnimKeyFrame>(idle.move_frame_data.Single().Instance);
    }

    [Fact]
    public void Ids_FollowSortedGuids_WhateverOrderTheFilesAreRead()
    {
        var files = Directory.GetFiles(ContentFolder.TwoMoves, "*.json", SearchOption.AllDirectories);
        var folder = BFE_ContentKinds.LoadFolder(ContentFolder.TwoMoves);
        var loader = BFE_ContentKinds.CreateLoader();
        // Descending path order differs from ascending order, so ids that depended on reading
        // order would not match in both databases.
        foreach (var file in files.OrderByDescending(f => f, StringComparer.Ordinal)) loader.AddFile(file);
        var reversed = loader.Load();

        for (int i = 0; i < ByGuid.Length; i++)
        {
            Assert.Equal(i + 1, folder.Find(ByGuid[i])!.Id);
            Assert.Equal(i + 1, reversed.Find(ByGuid[i])!.Id);
        }
        // Finding by Guid and finding by id must reach the same object; 2 is Walk's place in
        // ByGuid plus one.
        Assert.Same(folder.Find(Walk), folder.Find<BFE_MoveData>(2));
    }

    /// <summary>
    /// Three outcomes of a lookup: an empty link gives null silently, an unknown Guid gives null
    /// and logs an error, and a Guid of the wrong type throws.
    /// </summary>
    [Fact]
    public void UnknownAndWrongTypeGuids_BehaveAsTheLookupRulesSay()
    {
        var db = BFE_ContentKinds.LoadFolder(ContentFolder.TwoMoves);
        using var log = Log.Capture();

        Assert.Null(new BFE_MoveDataLink(null).Resolve(db));
        // Must be checked before the unknown Guid is resolved, because the same capture then holds
        // an error.
        Assert.Empty(log.Errors);

        const string missing = "00000000-0000-4000-8000-000000000000";
        Assert.Null(new BFE_MoveDataLink(missing).Resolve(db));
        Assert.Contains(log.Errors, e => e.Contains(missing));

        Assert.Throws<AssetTypeMismatchException>(() => new BFE_MoveDataLink(Character).Resolve(db));
        Assert.Throws<AssetTypeMismatchException>(() => new BFE_ConditionLink(IdleKey).Resolve(db));
        // A link to the base type accepts the derived key-frame record, so the type check is by
        // assignability and not by exact type.
        Assert.Same(db.Find(IdleKey), new BFE_MoveFrameDataLink(IdleKey).Resolve(db));
    }

    /// <summary>
    /// Each row has one mistake, so one error is expected. The rows without a link mistake cover a
    /// misspelt enum member, a number where a decimal string is needed, a misspelt extra field and
    /// a missing required field.
    /// </summary>
    public static TheoryData<string, string, string> BadMoves => new()
    {
        // fields of a new move, field path, fragment
        { $"\"move_duration\": \"30\", \"move_frame_data\": [\"{Idle}\"]", "$.move_frame_data[0]", "where a BFE_MoveFrameData is expected" },
        { $"\"move_duration\": \"30\", \"move_next\": {{ \"change_to_default_move\": \"Custom\", \"change_to_custom_move\": \"{Character}\" }}", "$.move_next.change_to_custom_move", "where a BFE_MoveData is expected" },
        { "\"move_duration\": \"30\", \"move_next\": { \"change_to_default_move\": \"Custum\" }", "$.move_next.change_to_default_move", "\"Custum\" is not a member of BFE_Enum_Move_Index" },
        { "\"move_duration\": 30", "$.move_duration", "decimal string" },
        { "\"move_duration\": \"30\", \"move_durration\": \"30\"", "$.move_durration", "unknown field" },
        { "\"move_name\": \"Walk\"", "$.move_duration", "missing required field" },
    };

    [Theory, MemberData(nameof(BadMoves))]
    public void BadFightContent_NamesTheFileAssetAndField(string fields, string path, string fragment)
    {
        const string run = "5e000000-0000-4000-8000-000000000005";
        // The row's fields are pasted in after a valid guid and kind, so the loader gets as far as
        // the field under test.
        var move = $$"""{ "guid": "{{run}}", "kind": "BFE_MoveData", {{fields}} }""";

        // The folder is loaded as well, so the Guids in the wrong-type rows name real assets and
        // fail because of their kind, not because they are missing.
        var result = BFE_ContentKinds.CreateLoader()
            .AddFolder(ContentFolder.TwoMoves)
            .AddText("run.json", move)
            .TryLoad();

        var error = Assert.Single(result.Errors);
        Assert.Equal(("run.json", run, "BFE_MoveData", path), (error.File, error.Guid, error.Kind, error.Field));
        Assert.Contains(fragment, error.Message);
    }

    /// <summary>
    /// These names are refused as kinds at "$.kind", even though links and records elsewhere use
    /// some of them as types.
    /// </summary>
    [Theory]
    [InlineData("BFE_MoveFrameData")]
    [InlineData("BFE_MoveFrameData_HitBox")]
    [InlineData("BFE_Condition")]
    [InlineData("BFE_MoveChain")]
    public void OnlyConcreteRegisteredKinds_CanBeLoaded(string kind)
    {
        var json = $$"""{ "guid": "{{Idle}}", "kind": "{{kind}}" }""";

        var error = Assert.Single(BFE_ContentKinds.CreateLoader().AddText("x.json", json).TryLoad().Errors);

        Assert.Equal("$.kind", error.Field);
        Assert.Contains("unknown kind", error.Message);
    }

    /// <summary>
    /// Keeps the examples in the content README loadable. They are loaded as one set, so links
    /// between them must resolve and their Guids must differ.
    /// </summary>
    [Fact]
    public void TheReadmeExamples_LoadTogether()
    {
        var readme = File.ReadAllText(Path.Combine(ContentFolder.Root, "README.md"));
        // The pattern needs a line feed directly after the opening fence. Singleline lets the dot
        // cross lines, and the lazy match stops at the first closing fence, so each block is
        // captured separately.
        var blocks = Regex.Matches(readme, "```json\\n(.*?)```", RegexOptions.Singleline).Select(m => m.Groups[1].Value).ToArray();
        var loader = BFE_ContentKinds.CreateLoader();
        for (int i = 0; i < blocks.Length; i++) loader.AddText($"README.md example {i + 1}", blocks[i]);

        var db = loader.Load();

        Assert.Equal(blocks.Length, db.Count); // one asset per example
        Assert.Contains(db.Assets, a => a is BFE_CharacterData);
        Assert.Contains(db.Assets, a => a is BFE_MoveData);
        Assert.Contains(db.Assets, a => a is BFE_MoveFrameData_AnimKeyFrame);
        Assert.Contains(db.Assets, a => a is BFE_MoveFrameData_HitBox_HitFrame { hitboxes.Count: 1 });
    }

    /// <summary>
    /// Negative fractions tell rounding down from cutting off: -0.5 becomes -1, not 0.
    /// </summary>
    [Theory]
    [InlineData("3", 3)]
    [InlineData("20.5", 20)]
    [InlineData("-0.5", -1)]
    [InlineData("-2", -2)]
    public void FrameRangeIntegers_RoundTowardMinusInfinity(string text, int expected)
    {
        var key = new BFE_MoveFrameData_AnimKeyFrame { frame_begin = FPParser.Parse(text), frame_end = FPParser.Parse(text) };

        Assert.Equal((expected, expected), (key.Frame_Begin_Int, key.Frame_End_Int));
    }
}
