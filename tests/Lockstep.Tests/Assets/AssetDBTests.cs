/*
 * Checks the two phases of AssetDB and the links that point into it. Add collects assets by guid;
 * Freeze then ends adding, numbers the assets and opens lookups by guid or id. Lookups separate
 * three outcomes: an empty reference is a silent null, an unknown one is null with a logged error,
 * and an asset of the wrong type throws. Links follow the same rules, through their own database
 * or one passed to Resolve.
 */
using Brackenfall.Lockstep.Assets;
using CsCheck;

namespace Brackenfall.Lockstep.Tests.Assets;

public class AssetDBTests
{
    /// <summary>
    /// Returns a database ready for lookups. It needs new assets on each call, since an asset
    /// already added elsewhere is refused.
    /// </summary>
    private static AssetDB Frozen(params AssetObject[] assets)
    {
        var db = new AssetDB();
        foreach (var asset in assets) db.Add(asset);
        db.Freeze();
        return db;
    }

    [Fact]
    public void Ids_FollowSortedGuids_WhateverTheAddOrder()
    {
        // Distinct is needed because Add refuses duplicate guids. The sizes include 0, so freezing
        // an empty database is covered as well.
        var gen = Gen.Guid.Array[0, 40]
            .Select(a => a.Select(g => g.ToString("D")).Distinct().ToArray())
            .SelectMany(guids => Gen.Shuffle(guids.ToArray()).Select(shuffled => (guids, shuffled)));

        gen.Sample((guids, shuffled) =>
        {
            var first = Frozen(guids.Select(g => (AssetObject)new TestMove { Guid = g }).ToArray());
            var second = Frozen(shuffled.Select(g => (AssetObject)new TestMove { Guid = g }).ToArray());
            // Ordinal order makes the ids independent of culture and of the order of adding.
            // Numbering starts at 1, which keeps 0 free to mean no asset.
            var sorted = guids.Order(StringComparer.Ordinal).ToArray();
            for (int i = 0; i < sorted.Length; i++)
            {
                Assert.Equal(i + 1, first.Find(sorted[i])!.Id);
                Assert.Equal(i + 1, second.Find(sorted[i])!.Id);
                Assert.Same(second.Find(sorted[i]), second.Find(i + 1));
            }
        });
    }

    [Fact]
    public void GuidLookup_FollowsTheRules()
    {
        var move = new TestMove { Guid = TestKinds.Move1 };
        var db = Frozen(move, new TestCharacter { Guid = TestKinds.Character });
        using var log = Log.Capture();

        Assert.Same(move, db.Find<TestMove>(TestKinds.Move1));
        Assert.Same(move, db.Find(TestKinds.Move1));
        Assert.Null(db.Find<TestMove>(null));
        Assert.Null(db.Find<TestMove>(""));
        Assert.Empty(log.Errors);

        // Unlike null or empty text, an unknown guid points at something that should exist, so the
        // error names it.
        Assert.Null(db.Find<TestMove>(TestKinds.Unknown));
        Assert.Contains(log.Errors, e => e.Contains(TestKinds.Unknown));

        var wrong = Assert.Throws<AssetTypeMismatchException>(() => db.Find<TestMove>(TestKinds.Character));
        Assert.Contains("TestCharacter", wrong.Message);
        Assert.Contains("TestMove", wrong.Message);
    }

    [Fact]
    public void IdLookup_FollowsTheRules()
    {
        var move = new TestMove { Guid = TestKinds.Move1 };
        var character = new TestCharacter { Guid = TestKinds.Character };
        var db = Frozen(move, character);
        using var log = Log.Capture();

        Assert.Same(character, db.Find<TestCharacter>(character.Id));
        Assert.Null(db.Find<TestMove>(0));
        Assert.Empty(log.Errors);

        // Two assets take the ids 1 and 2, so 3 and -1 both lie outside the range and log one
        // error each, whereas 0 above stays silent.
        Assert.Null(db.Find(3));
        Assert.Null(db.Find(-1));
        Assert.Equal(2, log.Errors.Count());

        Assert.Throws<AssetTypeMismatchException>(() => db.Find<TestMove>(character.Id));
    }

    [Fact]
    public void Adding_RejectsWhatWouldBreakLookups()
    {
        var db = new AssetDB();
        var move = new TestMove { Guid = TestKinds.Move1 };
        db.Add(move);

        Assert.Throws<ArgumentException>(() => db.Add(new TestMove { Guid = TestKinds.Move1 }));
        // Guids differing only in case count as the same asset.
        Assert.Throws<ArgumentException>(() => db.Add(new TestMove { Guid = TestKinds.Move1.ToUpperInvariant() }));
        Assert.Throws<ArgumentException>(() => db.Add(new TestMove()));
        Assert.Throws<ArgumentException>(() => new AssetDB().Add(move));
        // The guid is the lookup key, so it is locked once the asset has been added. Finding by id
        // is refused too, because ids do not exist until Freeze.
        Assert.Throws<InvalidOperationException>(() => move.Guid = TestKinds.Move2);
        Assert.Throws<InvalidOperationException>(() => db.Find(1));

        db.Freeze();
        Assert.Throws<InvalidOperationException>(() => db.Add(new TestMove { Guid = TestKinds.Move2 }));
        // The refused additions leave no trace: the single accepted asset gets the first id.
        Assert.Equal(1, move.Id);
    }

    [Fact]
    public void Links_ResolveInTheirDatabase_OrExplicitly()
    {
        var move = new TestMove { Guid = TestKinds.Move1 };
        var db = Frozen(move);

        var bare = new TestMoveLink(TestKinds.Move1);
        Assert.Same(move, bare.Resolve(db));
        // A link with a guid but no database cannot answer by itself and throws, while an empty
        // link has nothing to look up and gives null.
        Assert.Throws<InvalidOperationException>(() => bare.Instance);
        Assert.Null(new TestMoveLink(null).Instance);
        Assert.Null(default(TestMoveLink).Instance);
    }

    // A loaded link remembers the asset it found, but never a failure, and never answers for
    // another database with the asset it found in its own.
    [Fact]
    public void LoadedLinks_RememberOnlyWhatTheyFound()
    {
        var move = new TestMove { Guid = TestKinds.Move1 };
        var character = new TestCharacter { Guid = TestKinds.Character };
        var db = Frozen(move, character);
        // Same guid but a separate object, so Assert.Same can tell which database answered.
        var other = new TestMove { Guid = TestKinds.Move1 };
        var otherDb = Frozen(other);
        using var log = Log.Capture();

        var found = new AssetLink<TestMove>(TestKinds.Move1, db);
        Assert.Same(move, found.Instance);
        Assert.Same(move, found.Instance);
        Assert.Same(move, found.Resolve(db));
        Assert.Same(other, found.Resolve(otherDb));
        Assert.Same(db, found.Database);

        var unknown = new AssetLink<TestMove>(TestKinds.Unknown, db);
        Assert.Null(unknown.Instance);
        Assert.Null(unknown.Instance);
        // Two reads give two errors, which proves that the second read searched again.
        Assert.Equal(2, log.Errors.Count(e => e.Contains(TestKinds.Unknown)));

        var wrong = new AssetLink<TestMove>(TestKinds.Character, db);
        Assert.Throws<AssetTypeMismatchException>(() => wrong.Instance);
        Assert.Throws<AssetTypeMismatchException>(() => wrong.Instance);
    }
}
