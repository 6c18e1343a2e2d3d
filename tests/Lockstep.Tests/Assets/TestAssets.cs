/*
 * Supplies what the content tests share: two asset kinds with a nested record and a link type, a
 * registry that knows both kinds, sample GUIDs and JSON, and helpers to load texts and write a
 * database back. Load feeds named texts to a new ContentLoader and returns faults in its result,
 * so tests can inspect them. Field names and defaults here are spelled out in the tests, so a
 * change must be made in both places.
 */
using Brackenfall.Lockstep.Assets;
using Brackenfall.Lockstep.Assets.Json;

namespace Brackenfall.Lockstep.Tests.Assets;

// Small asset kinds that exercise every value form of the content format.

public enum TestColor
{
    Red = 0,
    Green = 1,
    Blue = 2,
}

[Flags]
public enum TestFlags
{
    None = 0,
    A = 1,
    B = 2,
    C = 4,
    /// <summary>
    /// The sign bit: A | C | High is a negative int, so reading and writing flags must cope with
    /// negative values.
    /// </summary>
    High = int.MinValue,
}

/// <summary>
/// Only hp must be given; a field left out of the JSON keeps the value set by its initializer here.
/// </summary>
public class TestCharacter : AssetObject
{
    [ContentRequired] public FP hp;
    public string? name = "unnamed";
    public int count;
    public TestColor color = TestColor.Blue;
    public TestFlags flags;
    public FPVector2 offset;
    public FPVector3 angles;
    public List<TestMoveLink> moves = new();
    public TestNested nested = new();
    public List<TestNested> nested_list = new();
}

public class TestMove : AssetObject
{
    public string? name;
    public TestMoveLink next;
}

public class TestNested
{
    [ContentRequired] public int start_frame;
    public TestColor color;
}

public readonly struct TestMoveLink : IAssetLink<TestMoveLink>
{
    private readonly AssetLink<TestMove> _link;

    /// <summary>
    /// Holds just the GUID; a link made through Create can carry a database too, while Resolve
    /// takes one from the caller.
    /// </summary>
    public TestMoveLink(string? guid) => _link = new AssetLink<TestMove>(guid, null);

    private TestMoveLink(string? guid, AssetDB? database) => _link = new AssetLink<TestMove>(guid, database);

    public string? Guid => _link.Guid;
    public TestMove? Instance => _link.Instance;
    public TestMove? Resolve(AssetDB database) => _link.Resolve(database);
    public static implicit operator TestMove?(TestMoveLink link) => link.Instance;

    Type IAssetLink.TargetType => typeof(TestMove);
    static TestMoveLink IAssetLink<TestMoveLink>.Create(string? guid, AssetDB? database) => new(guid, database);
}

internal static class TestKinds
{
    public const string Character = "0f8b6c1e-3a57-4c2d-9e10-5b7a2f64c0d9";
    public const string Move1 = "1a000000-0000-4000-8000-000000000001";
    public const string Move2 = "1a000000-0000-4000-8000-000000000002";
    public const string Unknown = "99999999-9999-4999-8999-999999999999";

    public static AssetKindRegistry Registry() => new AssetKindRegistry()
        .Add<TestCharacter>()
        .Add<TestMove>();

    /// <summary>
    /// Move1 links forward to Move2, and Move2 puts its kind last, so a reader must cope with link
    /// targets and kinds that come late.
    /// </summary>
    public static string Moves => $$"""
        [
          { "guid": "{{Move1}}", "kind": "TestMove", "name": "one", "next": "{{Move2}}" },
          { "guid": "{{Move2}}", "name": "two", "next": null, "kind": "TestMove" }
        ]
        """;

    /// <summary>Every asset of a database as the content format writes it, with its id and type.</summary>
    public static string[] Written(AssetDB db)
    {
        var options = ContentLoader.CreateOptions(Registry(), null);
        return db.Assets.Select(a => $"{a.Id} {a.GetType().Name} {System.Text.Json.JsonSerializer.Serialize(a, options)}").ToArray();
    }

    public static ContentLoadResult Load(params (string Name, string Json)[] files)
    {
        var loader = new ContentLoader(Registry());
        foreach (var (name, json) in files) loader.AddText(name, json);
        return loader.TryLoad();
    }
}
