/*
 * Checks how two boxes are intersected and what happens when the pool of collision entities runs
 * out. Both tests call HitboxEntityCollide inside a fixture tick, because the result is an entity
 * of the running frame, and assert on copied values once the tick has ended. One runs a table of
 * box pairs; the other uses up the pool within a single tick and then runs a second tick on the
 * same frame.
 */
using Brackenfall.Lockstep;

namespace Brackenfall.Sim.Tests.Systems.Hits;

public unsafe class OverlapTests
{
    private static BFE_Hitbox Data(string x, string y, string ex, string ey, string z = "0") => new()
    {
        center = new FPVector2(FP.FromString(x), FP.FromString(y)),
        extends = new FPVector2(FP.FromString(ex), FP.FromString(ey)),
        Z_position = FP.FromString(z),
    };

    /// <summary>
    /// Expected extents are half of the centre distance minus both sizes, so they are negative when
    /// boxes overlap: 1.5 apart with sizes 1 and 1 gives (1.5 - 2) / 2 = -0.25. A result of zero is
    /// only a touch and yields null. The centre is the middle of the shared region; for the
    /// contained box that is x 0 to 2, hence 1, while its extent is still (1 - 4) / 2 = -1.5.
    /// </summary>
    public static TheoryData<string, BFE_Hitbox, BFE_Hitbox, string?, string?, string?, string?> Cases => new()
    {
        // name, a, b, expected Center.x, Center.y, Extends.x, Extends.y (null: no overlap)
        { "centres 2 apart only touch", Data("0", "0", "1", "1"), Data("2", "0", "1", "1"), null, null, null, null },
        { "touching on y only", Data("0", "0", "1", "1"), Data("0", "2", "1", "1"), null, null, null, null },
        { "centres 1.5 apart", Data("0", "0", "1", "1"), Data("1.5", "0", "1", "1"), "0.75", "0", "-0.25", "-1" },
        { "inner edges at 1 and 2", Data("0", "0", "2", "1"), Data("3", "0", "2", "1"), "1.5", "0", "-0.5", "-1" },
        { "b left of a, offset in y", Data("0", "0", "2", "1"), Data("-3", "1", "2", "1"), "-1.5", "0.5", "-0.5", "-0.5" },
        { "one inside the other", Data("0", "0", "3", "3"), Data("1", "0", "1", "1"), "1", "0", "-1.5", "-2" },
        { "negative extents count by size", Data("0", "0", "-1", "1"), Data("1.5", "0", "1", "-1"), "0.75", "0", "-0.25", "-1" },
        { "depths 2 apart still meet", Data("0", "0", "1", "1", "0"), Data("1", "0", "1", "1", "2"), "0.5", "0", "-0.5", "-1" },
        { "depths more than 2 apart never meet", Data("0", "0", "5", "5", "0"), Data("0", "0", "5", "5", "2.01"), null, null, null, null },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Overlap_GivesTheInnerEdgesMiddleAndMinusHalfTheDepth(string name, BFE_Hitbox a, BFE_Hitbox b, string? cx, string? cy, string? ex, string? ey)
    {
        _ = name;
        using var fx = new HitFixture();
        (bool hit, FPVector2 center, FPVector2 extends, bool valid) result = default;
        fx.Tick(f =>
        {
            // A null return leaves the default result, whose hit is false, which the no-overlap
            // rows expect.
            var c = BFE_GameSystem_Helper.HitboxEntityCollide(f, a, b);
            if (c != null) result = (true, c->Center, c->Extends, c->Valid);
        });

        if (cx == null)
        {
            Assert.False(result.hit);
            return;
        }
        Assert.True(result.hit);
        Assert.True(result.valid);
        Assert.Equal(new FPVector2(FP.FromString(cx), FP.FromString(cy!)), result.center);
        Assert.Equal(new FPVector2(FP.FromString(ex!), FP.FromString(ey!)), result.extends);
    }

    [Fact]
    public void FullCollisionPool_ReportsNoOverlap_AndLogsTheDroppedOverlap()
    {
        using var fx = new HitFixture();
        using var log = Log.Capture();
        // Starts true so that the assertion fails if the final call is never reached.
        bool lastFound = true;
        int made = 0;
        fx.Tick(f =>
        {
            // Each pair is 1 apart with a reach of 2, so only a lack of slots can make a call
            // return null.
            for (int i = 0; i < BFE_CollisionEntity.MAX_COUNT; i++)
            {
                var c = BFE_GameSystem_Helper.HitboxEntityCollide(f, Data("0", "0", "1", "1"), Data("1", "0", "1", "1"));
                if (c == null) continue;
                made++;
                f.DestroyBFE_CollisionEntity(c); // as the solver does: the slot stays taken until the tick ends
            }
            lastFound = BFE_GameSystem_Helper.HitboxEntityCollide(f, Data("0", "0", "1", "1"), Data("1", "0", "1", "1")) != null;
        });

        Assert.Equal(BFE_CollisionEntity.MAX_COUNT, made);
        Assert.False(lastFound);
        Assert.Contains(log.Errors, e => e.Contains("collision pool is full"));

        // The drain after the tick frees the pool: the next tick records overlaps again.
        bool nextTick = false;
        fx.Tick(f => nextTick = BFE_GameSystem_Helper.HitboxEntityCollide(f, Data("0", "0", "1", "1"), Data("1", "0", "1", "1")) != null);
        Assert.True(nextTick);
    }
}
