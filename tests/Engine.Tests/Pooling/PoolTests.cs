/*
 * Checks that pools hand out copies of a template and take them back for reuse. ObjectPools finds
 * the pool for a template or for a copy, and the pool itself counts what is taken and what is
 * free.
 */
namespace Brackenfall.Engine.Tests.Pooling;

public class PoolTests
{
    private static SceneObject Template(string name = "Spark")
    {
        var template = SceneObject.CreateTemplate(name);
        template.AddComponent<RectangleRenderer>();
        return template;
    }

    [Fact]
    public void A_copy_given_back_is_the_one_taken_next_under_the_new_parent()
    {
        using var t = new TestLoop();
        var template = Template();
        var parentA = new SceneObject("A");
        var parentB = new SceneObject("B");
        var pool = ObjectPools.For(template);

        var first = pool.Take(parentA);
        Assert.Same(parentA, first.Parent);
        Assert.True(first.ActiveInHierarchy);
        Assert.Same(pool, ObjectPools.PoolOf(first));

        // The static Give finds the pool from the copy alone, so the caller need not know it.
        Assert.True(ObjectPools.Give(first));
        Assert.False(first.ActiveSelf);
        // A second entry in the free list would let two later takers receive the same object.
        Assert.False(ObjectPools.Give(first)); // given back twice: refused
        Assert.Equal((0, 1), (pool.CountTaken, pool.CountFree));

        var again = pool.Take(parentB);
        Assert.Same(first, again);
        Assert.Same(parentB, again.Parent);
        Assert.True(again.ActiveInHierarchy);
        Assert.Same(pool, ObjectPools.For(template)); // one pool per template
    }

    [Fact]
    public void A_premade_pool_holds_its_copy_before_any_take_and_a_destroyed_copy_is_replaced()
    {
        using var t = new TestLoop();
        var pool = ObjectPools.Create(Template(), preMade: 1);
        Assert.Equal(1, pool.CountFree);

        var copy = pool.Take();
        Assert.Null(copy.Parent);
        copy.Destroy();
        // The destruction is complete only after this step, so the pool is then handed a dead
        // copy.
        t.Step();
        Assert.True(pool.Give(copy)); // forgotten, not parked
        var fresh = pool.Take();
        Assert.NotSame(copy, fresh);
        // Take makes the count 1, giving back the dead copy makes it 0, and the fresh one makes it
        // 1 again.
        Assert.Equal(1, pool.CountTaken);
    }

    [Fact]
    public void Taking_and_giving_back_allocate_nothing_once_warm()
    {
        using var t = new TestLoop();
        var pool = ObjectPools.For(Template());
        var parent = new SceneObject("Parent");
        // The first round builds the copy, and the rest let caches and lists reach their final
        // size before measuring.
        for (var i = 0; i < 4; i++) pool.Give(pool.Take(parent));

        // This counter covers the current thread only, so tests running on other threads do not
        // disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) pool.Give(pool.Take(parent));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
