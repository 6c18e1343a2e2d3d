/*
 * Exercises ContentLoader, which turns named JSON texts or a folder of them into an AssetDB or a
 * list of errors. Many tests go through TestKinds.Load, which ends in TryLoad; Load on the loader
 * itself throws the errors in a ContentLoadException. TryLoadGenerated and TryLoadWithSerializer
 * must build equal databases from good content, and the generated path must return null for bad
 * content. Error cases pin the file, asset GUID, JSON path and message, which together lead to the
 * fault.
 */
using System.Text.Json;
using Brackenfall.Lockstep.Assets;
using Brackenfall.Lockstep.Assets.Json;

namespace Brackenfall.Lockstep.Tests.Assets.Json;

public class ContentLoaderTests
{
    private const string G = TestKinds.Character;

    /// <summary>
    /// Builds a TestCharacter that is valid on its own, as hp is its one required field, and adds
    /// the given fields after it. The comma is added only when there are fields, because the loader
    /// refuses a trailing comma as invalid JSON.
    /// </summary>
    private static string Character(string fields) =>
        $$"""{ "guid": "{{G}}", "kind": "TestCharacter", "hp": "100"{{(fields.Length > 0 ? ", " + fields : "")}} }""";

    [Fact]
    public void GoodContent_LoadsEveryValueFormExactly()
    {
        var character = Character($$"""
            "name": "hero", "count": 3, "color": "Green", "flags": "A, C, High",
            "offset": { "X": "-1.5", "Y": "0.99999999999999999999" },
            "angles": { "Z": "0", "X": "90", "Y": "-0.1" },
            "moves": ["{{TestKinds.Move1}}", null, ""],
            "nested": { "start_frame": 7 },
            "nested_list": [{ "start_frame": 1, "color": "Red" }]
            """);
        // The character is added before the moves it links to, so this also shows that a link may
        // name an asset read later.
        var result = TestKinds.Load(("character.json", character), ("moves.json", TestKinds.Moves));

        Assert.Empty(result.Errors);
        var db = result.Database!;
        var c = db.Find<TestCharacter>(G)!;
        // FP values hold 16 fraction bits, so 100 is stored as 100 * 65536 = 6553600.
        Assert.Equal(100 * 65536, c.hp.RawValue);
        Assert.Equal("hero", c.name);
        Assert.Equal(3, c.count);
        Assert.Equal(TestColor.Green, c.color);
        Assert.Equal(TestFlags.A | TestFlags.C | TestFlags.High, c.flags);
        Assert.Equal(-98304, c.offset.X.RawValue);
        Assert.Equal(65535, c.offset.Y.RawValue); // through a double this would round up to 1
        // Digits beyond the 16 fraction bits are cut toward zero: -0.1 * 65536 is -6553.6 and is
        // stored as -6553, not -6554. Components are matched by name, as the JSON lists Z first.
        Assert.Equal((90 * 65536, -6553, 0L), (c.angles.X.RawValue, c.angles.Y.RawValue, c.angles.Z.RawValue));
        Assert.Equal(7, c.nested.start_frame);
        Assert.Equal(TestColor.Red, Assert.Single(c.nested_list).color);

        Assert.Equal(3, c.moves.Count);
        var one = c.moves[0].Instance!;
        Assert.Equal("one", one.name);
        Assert.Equal("two", one.next.Instance!.name);
        Assert.Null(c.moves[1].Instance);
        Assert.Null(c.moves[2].Instance);
    }

    /// <summary>
    /// The first case stresses looser spellings: spaces around an enum name, uneven spaces between
    /// flags, components out of order and a nested record without its optional color. The second
    /// has a null name and empty lists.
    /// </summary>
    public static TheoryData<string> GoodCharacters => new()
    {
        $$"""
            "name": "hero", "count": 3, "color": " Green ", "flags": "A,C, High",
            "offset": { "Y": "0.99999999999999999999", "X": "-1.5" }, "angles": { "Z": "0", "X": "90", "Y": "-0.1" },
            "moves": ["{{TestKinds.Move1}}", null, ""], "nested": { "start_frame": 7 },
            "nested_list": [{ "start_frame": 1, "color": "Red" }, { "start_frame": -2 }]
            """,
        """ "name": null, "moves": [], "nested_list": [] """,
        "",
    };

    [Theory, MemberData(nameof(GoodCharacters))]
    public void GeneratedReaders_LoadTheSameDatabaseAsTheSerializer(string fields)
    {
        ContentLoader Loader() => new ContentLoader(TestKinds.Registry()).AddText("m.json", TestKinds.Moves).AddText("c.json", Character(fields));

        var generated = Loader().TryLoadGenerated();
        var serialized = Loader().TryLoadWithSerializer();

        Assert.NotNull(generated);
        Assert.Empty(serialized.Errors);
        // Databases are compared through their written text, which covers the id, type and
        // serialized fields of each asset in order, so a difference shows up as readable JSON.
        Assert.Equal(TestKinds.Written(serialized.Database!), TestKinds.Written(generated));
        Assert.Equal("two", generated.Find<TestMove>(TestKinds.Move1)!.next.Instance!.name); // links bound to the new database
    }

    [Fact]
    public void WrittenAssets_ReadBackToTheSameValues()
    {
        // -0.0000152587890625 is -1/65536, the FP value nearest below zero, with raw value -1. It
        // would come back as 0 if the writer dropped digits.
        var character = Character($$"""
            "flags": "B, High", "offset": { "X": "-0.0000152587890625", "Y": "12345.678" },
            "angles": { "X": "1", "Y": "2", "Z": "-3.5" }, "moves": ["{{TestKinds.Move1}}", null]
            """);
        var db = TestKinds.Load(("c.json", character), ("m.json", TestKinds.Moves)).Database!;
        var options = ContentLoader.CreateOptions(TestKinds.Registry(), null);
        // Each asset becomes a file of its own, so the link from the character to its move has to
        // be found across files on the second load.
        var written = db.Assets.Select((a, i) => ($"written {i}", JsonSerializer.Serialize(a, options))).ToArray();

        var again = TestKinds.Load(written).Database!;

        Assert.Equal(written.Select(w => w.Item2), again.Assets.Select(a => JsonSerializer.Serialize(a, options)));
        var c = again.Find<TestCharacter>(G)!;
        Assert.Equal((TestFlags.B | TestFlags.High, -1L), (c.flags, c.offset.X.RawValue));
        Assert.Equal(FPParser.Parse("12345.678"), c.offset.Y);
        Assert.Equal("one", c.moves[0].Instance!.name);
        // Id is left out of the written form, as loading assigns it from the order of the GUIDs.
        Assert.DoesNotContain("\"Id\"", written[0].Item2);
    }

    [Fact]
    public void OmittedOptionalFields_KeepTheValuesOfANewRecord()
    {
        var result = TestKinds.Load(("c.json", Character("")));

        var c = result.Database!.Find<TestCharacter>(G)!;
        // These values come from the field initializers of TestCharacter. Blue has the value 2, so
        // a reader that set omitted fields to zero would give Red and fail here.
        Assert.Equal("unnamed", c.name);
        Assert.Equal(TestColor.Blue, c.color);
        Assert.Empty(c.moves);
        Assert.NotNull(c.nested);
    }

    /// <summary>
    /// Each row holds one fault, because the test expects a single error. The expected GUID is null
    /// where the asset has none or it is not a string, while a badly formed string is reported as
    /// it stands. Paths start at $ for a lone object and at $[n] inside an array. Moves[1..^1]
    /// strips the outer brackets from the sample list, so its two moves come first and the faulty
    /// character is $[2].
    /// </summary>
    public static TheoryData<string, string?, string, string> BadAssets => new()
    {
        // json of bad.json, guid the error names, field, fragment of the message
        { $$"""{ "guid": "{{G}}", "kind": "TestCharactr", "hp": "1" }""", G, "$.kind", "unknown kind \"TestCharactr\"" },
        { $$"""{ "guid": "{{G}}", "hp": "1" }""", G, "$.kind", "missing required field \"kind\"" },
        { """{ "kind": "TestCharacter", "hp": "1" }""", null, "$.guid", "missing required field \"guid\"" },
        { $$"""{ "guid": "{{G.ToUpperInvariant()}}", "kind": "TestCharacter", "hp": "1" }""", G.ToUpperInvariant(), "$.guid", "lower case" },
        { $$"""{ "guid": 12, "kind": "TestCharacter", "hp": "1" }""", null, "$.guid", "must be a string" },
        { $$"""{ "guid": "{{G}}", "kind": "TestCharacter" }""", G, "$.hp", "missing required field \"hp\"" },
        { Character("""  "nested": { "color": "Red" }  """), G, "$.nested.start_frame", "missing required field \"start_frame\"" },
        { Character("""  "nested_list": [{ "start_frame": 1 }, {}]  """), G, "$.nested_list[1].start_frame", "missing required field" },
        { Character("""  "hpp": "1"  """), G, "$.hpp", "unknown field \"hpp\"" },
        { Character("""  "nested": { "start_frame": 1, "strat_frame": 2 }  """), G, "$.nested.strat_frame", "unknown field" },
        { $$"""{ "guid": "{{G}}", "kind": "TestCharacter", "hp": "1,5" }""", G, "$.hp", "\"1,5\" is not a decimal number" },
        { $$"""{ "guid": "{{G}}", "kind": "TestCharacter", "hp": 1.5 }""", G, "$.hp", "decimal string" },
        { Character("""  "offset": { "X": "1" }  """), G, "$.offset", "component \"Y\" is missing" },
        { Character("""  "offset": { "X": "1", "Y": "2e3" }  """), G, "$.offset", "component \"Y\"" },
        { Character("""  "color": "Redd"  """), G, "$.color", "\"Redd\" is not a member of TestColor" },
        { Character("""  "color": "red"  """), G, "$.color", "not a member" },
        { Character("""  "color": 1  """), G, "$.color", "member name" },
        { Character("""  "flags": "A, D"  """), G, "$.flags", "\"D\" is not a member of TestFlags" },
        { Character("""  "count": "3"  """), G, "$.count", "expected a 32-bit integer, found a string \"3\"" },
        { Character("""  "count": 2.5  """), G, "$.count", "expected a 32-bit integer, found a number 2.5" },
        { Character("""  "count": 3000000000  """), G, "$.count", "32-bit integer" },
        { Character("""  "name": false  """), G, "$.name", "expected a string" },
        { Character("""  "nested_list": [{ "start_frame": true }]  """), G, "$.nested_list[0].start_frame", "expected a 32-bit integer" },
        { Character("""  "moves": null  """), G, "$.moves", "\"moves\" cannot be null" },
        { Character("""  "nested": null  """), G, "$.nested", "\"nested\" cannot be null" },
        { Character("""  "nested_list": [null]  """), G, "$.nested_list[0]", "cannot be null" },
        { Character("""  "moves": [7]  """), G, "$.moves[0]", "GUID string or null" },
        { Character("""  "moves": ["not-a-guid"]  """), G, "$.moves[0]", "not a valid GUID" },
        { Character($$"""  "moves": ["{{TestKinds.Unknown}}"]  """), G, "$.moves[0]", "dangling link: no asset has the GUID " + TestKinds.Unknown },
        { Character($$"""  "moves": ["{{G}}"]  """), G, "$.moves[0]", "names the TestCharacter " + G + " (in bad.json), where a TestMove is expected" },
        { $$"""[{{TestKinds.Moves[1..^1]}}, { "guid": "{{G}}", "kind": "TestCharacter", "hp": "x" }]""", G, "$[2].hp", "not a decimal number" },
        { """[{ "guid": "1a000000-0000-4000-8000-000000000001", "kind": "TestMove" }, 5]""", null, "$[1]", "expected an asset object" },
    };

    [Theory, MemberData(nameof(BadAssets))]
    public void BadContent_IsRejectedWithFileAssetAndField(string json, string? guid, string field, string fragment)
    {
        var result = TestKinds.Load(("bad.json", json));

        // The generated readers accept nothing the serializer path refuses: they refuse, and the
        // serializer path reports the fault.
        Assert.Null(new ContentLoader(TestKinds.Registry()).AddText("bad.json", json).TryLoadGenerated());
        Assert.False(result.Succeeded);
        Assert.Null(result.Database);
        // One mistake must give one error: an unknown kind, for example, may not also bring
        // complaints about fields such as hp.
        var error = Assert.Single(result.Errors);
        Assert.Equal("bad.json", error.File);
        Assert.Equal(guid, error.Guid);
        Assert.Equal(field, error.Field);
        Assert.Contains(fragment, error.Message);
    }

    /// <summary>
    /// These texts fail as whole files, so the test checks file name and message and leaves GUID
    /// and field aside. A property given twice and a trailing comma are refused too.
    /// </summary>
    [Theory]
    [InlineData("{ \"guid\": ", "not valid JSON", "line 1")]
    [InlineData("{\n  \"guid\": \"x\",\n  \"guid\": \"y\"\n}", "Duplicate", "")]
    [InlineData("\"just a string\"", "one asset object or an array", "a string")]
    [InlineData("{ \"a\": 1, } ", "not valid JSON", "line 1")]
    public void UnreadableFiles_AreRejectedByName(string json, string fragment, string detail)
    {
        var error = Assert.Single(TestKinds.Load(("broken.json", json)).Errors);

        Assert.Null(new ContentLoader(TestKinds.Registry()).AddText("broken.json", json).TryLoadGenerated());
        Assert.Equal("broken.json", error.File);
        Assert.Contains(fragment, error.Message);
        Assert.Contains(detail, error.Message);
    }

    [Fact]
    public void EveryFault_IsReportedInOneException()
    {
        // The four faults are the misspelled nmae, the missing guid and unknown kind of the second
        // object, and a link to no asset. The link in b.json is reported although a.json has
        // faults, so loading must not stop at the first bad file.
        var loader = new ContentLoader(TestKinds.Registry())
            .AddText("a.json", $$"""[{ "guid": "{{TestKinds.Move1}}", "kind": "TestMove", "nmae": "x" }, { "kind": "Nope" }]""")
            .AddText("b.json", Character($$"""  "moves": ["{{TestKinds.Unknown}}"]  """));

        var e = Assert.Throws<ContentLoadException>(() => loader.Load());

        Assert.Equal(4, e.Errors.Count);
        Assert.Contains(e.Errors, x => x is { File: "a.json", Guid: TestKinds.Move1, Kind: "TestMove", Field: "$[0].nmae" });
        Assert.Contains(e.Errors, x => x is { File: "a.json", Guid: null, Field: "$[1].guid" });
        Assert.Contains(e.Errors, x => x is { File: "a.json", Kind: "Nope", Field: "$[1].kind" });
        Assert.Contains(e.Errors, x => x is { File: "b.json", Guid: G, Field: "$.moves[0]" });
        foreach (var error in e.Errors) Assert.Contains(error.ToString(), e.Message);
        Assert.Contains($"b.json: asset {G} (TestCharacter), field $.moves[0]: dangling link", e.Message);
    }

    [Fact]
    public void AGuidUsedTwice_NamesBothPlaces()
    {
        // The two assets have different kinds, so a GUID must be unique across kinds and not just
        // within one. The fault falls on the asset added later, and the message points to the
        // first.
        var again = $$"""{ "guid": "{{TestKinds.Move1}}", "kind": "TestCharacter", "hp": "1" }""";

        var error = Assert.Single(TestKinds.Load(("moves.json", TestKinds.Moves), ("again.json", again)).Errors);

        Assert.Equal(("again.json", "$.guid"), (error.File, error.Field));
        Assert.Contains("already used by the TestMove at moves.json $[0]", error.Message);
    }

    [Fact]
    public void Ids_AreTheSame_WhateverOrderTheFilesComeIn()
    {
        var files = new[]
        {
            ("moves.json", TestKinds.Moves),
            ("character.json", Character($$"""  "moves": ["{{TestKinds.Move2}}"]  """)),
        };

        var forward = TestKinds.Load(files).Database!;
        var backward = TestKinds.Load(files.Reverse().ToArray()).Database!;

        // Ids start at 1 and follow the order of the GUIDs: the character's begins with 0f and
        // sorts before the two moves, giving 1, 2 and 3. The order in which the files are added
        // may not change this.
        string[] sorted = [TestKinds.Character, TestKinds.Move1, TestKinds.Move2];
        for (int i = 0; i < sorted.Length; i++)
        {
            Assert.Equal(i + 1, forward.Find(sorted[i])!.Id);
            Assert.Equal(i + 1, backward.Find(sorted[i])!.Id);
        }
    }

    [Fact]
    public void Folder_IsReadRecursively_InOrdinalPathOrder()
    {
        var root = Directory.CreateTempSubdirectory("content-").FullName;
        try
        {
            // The same GUID twice shows which file was read first: the later one is the fault.
            var twice = $$"""{ "guid": "{{TestKinds.Move1}}", "kind": "TestMove" }""";
            Directory.CreateDirectory(Path.Combine(root, "b", "deep"));
            File.WriteAllText(Path.Combine(root, "b", "deep", "z.json"), twice);
            File.WriteAllText(Path.Combine(root, "a.json"), twice);
            File.WriteAllText(Path.Combine(root, "B.json"), Character(""));
            File.WriteAllText(Path.Combine(root, "notes.txt"), "not content");

            // Upper case sorts before lower case in ordinal order, so the files are read as
            // B.json, a.json, b/deep/z.json. The copy in z.json is therefore the later one and
            // takes the blame.
            var error = Assert.Single(new ContentLoader(TestKinds.Registry()).AddFolder(root).TryLoad().Errors);

            Assert.Equal(Path.Join(root, "b/deep/z.json"), error.File);
            Assert.Contains("a.json", error.Message);

            File.Delete(Path.Combine(root, "a.json"));
            var db = new ContentLoader(TestKinds.Registry()).AddFolder(root).Load();
            // B.json and z.json are left, with one asset each. notes.txt must be skipped, or its
            // text would fail as JSON.
            Assert.Equal(2, db.Count);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void AMissingFolder_IsAnErrorNotACrash()
    {
        // A new GUID in the name makes sure that the folder does not exist. AddFolder must not
        // throw for it: the fault comes back from TryLoad as an error whose File is the folder
        // path.
        var missing = Path.Combine(Path.GetTempPath(), "no-such-content-" + Guid.NewGuid());

        var error = Assert.Single(new ContentLoader(TestKinds.Registry()).AddFolder(missing).TryLoad().Errors);

        Assert.Equal(missing, error.File);
        Assert.Contains("not found", error.Message);
    }
}
