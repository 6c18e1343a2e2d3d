/*
 * Exercises object pools from single copies up to the sample panel that uses them. Pools sets up a
 * world, a PoolManager and a Missile template; CreatePool fills a queue with idle copies,
 * SpawnSceneObjectPoolItem takes one out, and Recycle or the missile's own timer puts it back.
 * TestPanel builds a larger scene with installed bundles, where the panel's buttons create, use
 * and clear several pools. Time passes only through world.Step and RunUntil, so timers and
 * asynchronous loads move frame by frame.
 */
using System.Numerics;
using Brackenfall.Engine;
using Button = Brackenfall.Engine.Button;

namespace Brackenfall.Framework.Tests.Pool;

public class PoolTests
{
    private static (TestWorld World, PoolManager Pools, Missile Template) Pools(float recycleTime = 3f)
    {
        var world = new TestWorld();
        var pools = new SceneObject("PoolManager").AddComponent<PoolManager>();
        var template = SceneObject.CreateTemplate("Sphere");
        // The time is set on the template before a pool is made, so that the copies carry it.
        var missile = (Missile)template.AddComponent(new Missile { recycleTime = recycleTime });
        return (world, pools, missile);
    }

    [Fact]
    public void A_pool_preloads_numbered_idle_copies_and_grows_when_empty()
    {
        var (world, pools, template) = Pools();
        using var _ = world;
        var pool = pools.CreatePool(template, 6)!;
        Assert.Equal("Sphere Pool", pool.Name);
        Assert.Same(pools.SceneObject, pool.SceneObject.Parent);
        Assert.Equal(Enumerable.Range(1, 6).Select(i => "Sphere" + i), pool.SceneObject.Children.Select(c => c.Name));
        Assert.All(pool.SceneObject.Children, c => Assert.False(c.ActiveSelf));

        // Seven are taken from a pool of six, so the last one has to be made on demand and
        // continues the numbering.
        var spawned = Enumerable.Range(0, 7).Select(_ => pool.SpawnSceneObjectPoolItem(new Vector3(1, 2, 3), Quaternion.Identity)!).ToList();
        Assert.Equal("Sphere7", spawned[^1].Name);
        // A copy in use hangs under no parent, so it is no longer a child of the pool's object.
        Assert.All(spawned, s => Assert.True(s.SceneObject.ActiveSelf && s.SceneObject.Parent == null && !s.IsInPool));
        Assert.Equal(new Vector3(1, 2, 3), spawned[0].Transform.Position);
    }

    [Fact]
    public void The_copy_returned_first_is_handed_out_next_and_a_second_return_is_refused()
    {
        var (world, pools, template) = Pools();
        using var _ = world;
        var pool = pools.CreatePool(template, 2)!;
        var a = pool.SpawnSceneObjectPoolItem(Vector3.Zero, Quaternion.Identity)!;
        var b = pool.SpawnSceneObjectPoolItem(Vector3.Zero, Quaternion.Identity)!;
        b.Recycle();
        a.Recycle();
        using var log = Log.Capture();
        a.Recycle();
        Assert.Contains("This poolItem has already been recycle !", log.Errors);
        // The queue keeps the order of return, b then a, and the refused call adds nothing. A copy
        // queued twice could be handed to two users at once.
        Assert.Equal(new[] { b, a }, pool.SceneObjectQueue);
        Assert.Same(b, pool.SpawnSceneObjectPoolItem(Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void A_second_pool_for_one_item_is_refused()
    {
        var (world, pools, template) = Pools();
        using var _ = world;
        var first = pools.CreatePool(template, 1);
        using var log = Log.Capture();
        // The refusal still returns the existing pool, so a caller can go on with the result.
        Assert.Same(first, pools.CreatePool(template, 1));
        Assert.Contains(log.Errors, e => e.StartsWith("You have already created the pool for the Sphere", StringComparison.Ordinal));
        Assert.Single(pools.SceneObject.Children);
    }

    [Fact]
    public void Destroying_a_pool_takes_back_its_copies_in_use_and_a_second_destroy_is_logged()
    {
        var (world, pools, template) = Pools();
        using var _ = world;
        var pool = pools.CreatePool(template, 2)!;
        var inUse = pool.SpawnSceneObjectPoolItem(Vector3.Zero, Quaternion.Identity)!;
        pools.DestroyPool(template);
        // Destruction is checked after a frame. The copy in use is not a child of the pool's
        // object, so it goes only because the pool reaches it separately.
        world.Step();
        Assert.True(inUse.SceneObject.IsDestroyed);
        Assert.True(pool.SceneObject.IsDestroyed);
        Assert.False(pools.HasPool(template));

        using var log = Log.Capture();
        pools.DestroyPool(template);
        // The second call logs two lines in this order: the lookup that finds nothing, then the
        // destroy that gives up.
        Assert.Equal(new[] { "GetPool():There is no named Sphere Pool in m_PoolsDictionary", "The Pool has already been destroy which name is : Sphere Pool" }, log.Errors);
    }

    [Fact]
    public void A_missile_returns_to_its_pool_after_its_time_on_the_game_clock()
    {
        var (world, pools, template) = Pools(recycleTime: 1f);
        using var _ = world;
        var pool = pools.CreatePool(template, 1)!;
        world.Step(1, 0.25f);
        var missile = pool.SpawnSceneObjectPoolItem(Vector3.Zero, Quaternion.Identity)!;
        // Three frames make 0.75 s, short of the 1 s limit; the next frame reaches it.
        world.Step(3, 0.25f);
        Assert.False(missile.IsInPool);
        world.Step(1, 0.25f);
        Assert.True(missile.IsInPool);
        Assert.Single(pool.SceneObjectQueue); // the preloaded copy never returned itself twice

        GameTime.TimeScale = 0.5f; // game time runs at half speed: twice the frames
        pool.SpawnSceneObjectPoolItem(Vector3.Zero, Quaternion.Identity);
        // Seven frames make 7 × 0.25 × 0.5 = 0.875 s of game time, and the eighth brings it to 1.
        world.Step(7, 0.25f);
        Assert.False(missile.IsInPool);
        world.Step(1, 0.25f);
        Assert.True(missile.IsInPool);
    }

    /// <summary>The test panel over a device holding the sample content.</summary>
    private static (TestWorld World, UITest Panel) TestPanel()
    {
        var world = new TestWorld();
        world.AddSampleContent();
        world.InstallOnDevice();
        // The camera stands away from the origin, so a spawn position that ignored it would fall
        // outside the range checked later.
        new SceneObject("Main Camera").AddComponent<Camera>().Transform.Position = new Vector3(100, 0, -10);
        new SceneObject("PoolManager").AddComponent<PoolManager>();
        new SceneObject("AppStart").AddComponent<ResourceManager>();
        // The managers and the installed content come first, because the panel's template is
        // itself loaded from a bundle.
        new SceneObject("AssetBundleManager").AddComponent<AssetBundleManager>().AssetBundleManagerInit();
        var template = AssetBundleManager.GetInstance()!.LoadAsset<SceneObject>("UI/Prefab/UITest")!;
        // The template outlives its bundle, so the reference is given back at once, which lets a
        // later check expect no loaded bundles.
        AssetBundleManager.GetInstance()!.UnloadAssetBundleManually("UI/Prefab/UITest");
        var panel = SceneObject.Instantiate(template).GetComponent<UITest>()!;
        return (world, panel);
    }

    /// <summary>
    /// First throws if no object bears the name, so a renamed button fails here and not in a later
    /// assertion.
    /// </summary>
    private static void Click(UITest panel, string button) =>
        panel.SceneObject.SelfAndDescendants().First(o => o.Name == button).GetComponent<Button>()!.Click();

    [Fact]
    public void The_test_panel_warns_until_its_pools_exist_then_spawns_in_front_of_the_camera()
    {
        var (world, panel) = TestPanel();
        using var _ = world;
        Assert.Equal(UITest.WarningBlue, panel.WarningText!.Color);
        Click(panel, "SpawnCubeButton");
        Assert.Equal(UITest.WarningRed, panel.WarningText.Color);

        Click(panel, "CreatePoolsButton");
        Assert.False(panel.WarningText.SceneObject.ActiveSelf);
        // The sphere's template arrives by an asynchronous load, so its pool appears some frames
        // after the click.
        world.RunUntil(() => panel.SpherePool != null, "the sphere template");
        Assert.All(new[] { panel.SpherePool, panel.CubePool, panel.CylinderPool, panel.CapsulePool }, p => Assert.Equal(6, p!.SceneObjectQueue.Count));
        // The pools work from the templates alone; the panel has released the bundles they came
        // from.
        Assert.Empty(AssetBundleManager.GetInstance()!.LoadedBundleNames);

        var spawned = panel.Spawn(panel.CubePool)!;
        var p = spawned.Transform.Position;
        // The camera is at (100, 0, -10): X and Y may stray by 10 either way, and Z lies 15 in
        // front, at 5.
        Assert.True(p.X is >= 90 and <= 110 && p.Y is >= -10 and <= 10 && p.Z == 5, p.ToString());
    }

    [Fact]
    public void Clearing_before_the_sphere_arrives_logs_its_missing_item_and_the_sphere_pool_still_comes()
    {
        var (world, panel) = TestPanel();
        using var _ = world;
        // No frame runs between creating and clearing, so the sphere's load is still under way and
        // its item is null when the clearing reaches it.
        panel.CreateSomeSceneObjectPool();
        using var log = Log.Capture();
        panel.ClearAllSceneObjectPool();
        Assert.Contains("The Pool Item can not be null!", log.Errors);
        Assert.False(panel.PoolsCreated);
        world.RunUntil(() => panel.SpherePool != null, "the sphere template");
        // Clearing does not cancel the load under way: the other pools are gone, and the sphere's
        // is the one that remains.
        Assert.Equal(1, PoolManager.GetInstance()!.PoolCount);
    }
}
