/*
 * Checks that PersistentMap does not change in place: SetItem, Add and Remove return a map, and
 * earlier ones keep their contents. It also covers failing lookups, and compares random edits with
 * a SortedDictionary, which gives the expected ascending key order.
 */
using CsCheck;

namespace Brackenfall.Lockstep.Tests.Collections;

public class PersistentMapTests
{
    [Fact]
    public void Storing_ReturnsANewMap_AndLeavesTheOldOneUnchanged()
    {
        var empty = PersistentMap<int, string>.Empty;
        var one = empty.SetItem(1, "a");
        var replaced = one.SetItem(1, "b");
        var two = replaced.Add(0, "z");
        var removed = two.Remove(1);

        // The checks come after all the edits, so an edit that altered an older map would show
        // here.
        Assert.Empty(empty);
        Assert.Equal("a", Assert.Single(one).Value);
        Assert.Equal("b", replaced[1]);
        Assert.Equal(2, two.Count);
        Assert.False(one.ContainsKey(0));
        Assert.Equal([new KeyValuePair<int, string>(0, "z")], removed);
        Assert.Equal("b", two[1]);
        Assert.Same(removed, removed.Remove(42));
    }

    [Fact]
    public void Lookup_OfAMissingKey_FailsClearly()
    {
        var map = PersistentMap<int, string>.Empty.SetItem(3, "c");
        Assert.False(map.TryGetValue(2, out var missing));
        Assert.Null(missing);
        Assert.True(map.TryGetValue(3, out var found));
        Assert.Equal("c", found);
        Assert.Throws<KeyNotFoundException>(() => map[4]);
        // Add refuses a key that is present, whereas SetItem replaces its value.
        Assert.Throws<ArgumentException>(() => map.Add(3, "again"));
    }

    [Fact]
    public void Iteration_IsInAscendingKeyOrder_WhateverTheInsertionOrder()
    {
        Gen.Int[-20, 20].Array[0, 12].Sample(keys =>
        {
            var map = PersistentMap<int, int>.Empty;
            var reference = new SortedDictionary<int, int>();
            foreach (int key in keys)
            {
                // Mixes removals in: with keys -5 then 5, the 5 first removes -5 and then stores
                // itself. Key 0 is its own negative, so a second 0 removes and restores the same
                // entry.
                if (key % 5 == 0 && reference.Remove(-key)) map = map.Remove(-key);
                map = map.SetItem(key, key * 10);
                reference[key] = key * 10;
            }
            Assert.Equal(reference.ToList(), map.ToList());
            Assert.Equal(reference.Count, map.Count);
            foreach (var (key, value) in reference)
            {
                Assert.True(map.TryGetValue(key, out int got));
                Assert.Equal(value, got);
            }
        }, iter: 500);
    }
}
