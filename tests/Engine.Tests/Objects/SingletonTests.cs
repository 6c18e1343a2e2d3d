/*
 * Checks PersistentSingleton: the first instance made in a loop holds the place, and later ones
 * are marked as duplicates and removed with their objects. Service is a minimal subclass that
 * counts its creation callback and writes its updates to the Journal, so a duplicate that came
 * alive would leave a trace. Instance answers for whichever loop is current, and destruction takes
 * effect only when a frame is stepped.
 */
namespace Brackenfall.Engine.Tests.Objects;

public class SingletonTests
{
    private sealed class Service : PersistentSingleton<Service>
    {
        public int CreatedCount;
        /// <summary>
        /// Counts per instance, so a duplicate that stays at 0 shows that it was turned away before
        /// this callback.
        /// </summary>
        protected override void OnSingletonCreated() => CreatedCount++;
        protected override void OnUpdate() => Journal.Add(Name + ":Update");
    }

    [Fact]
    public void Later_duplicates_are_destroyed_and_the_first_survives_scene_loads()
    {
        using var t = new TestLoop();
        var scenes = t.Loop.SceneRegistry;
        // Every load of the login scene brings its own copy of the service, as an editor scene would.
        scenes.Register("Login", s => s.CreateObject("service-from-login").AddComponent<Service>());
        scenes.Register("Menu", s => s.CreateObject("menu"));

        scenes.Load("Login");
        t.Step();
        var first = Service.Instance;
        Assert.NotNull(first);
        Assert.Equal("service-from-login", first!.Name);
        // The service was built in the login scene but now belongs to the persistent one, which is
        // why loading the menu does not take it away.
        Assert.True(first.SceneObject.Scene!.IsPersistent);

        scenes.Load("Menu");
        t.Step();
        scenes.Load("Login");
        t.Step();
        Assert.Same(first, Service.Instance);
        Assert.Equal(1, first.CreatedCount);
        // Counts root objects over all loaded scenes, so a leftover duplicate would be found
        // wherever it sits.
        var copies = t.Loop.SceneRegistry.AllScenes.SelectMany(s => s.RootObjects).Count(o => o.Name == "service-from-login");
        Assert.Equal(1, copies);

        // The duplicate never updated: only the first instance's updates are in the journal.
        Journal.Take();
        t.Step();
        Assert.Equal(new[] { "service-from-login:Update" }, Journal.Take());
    }

    [Fact]
    public void A_duplicate_made_in_the_same_frame_gets_no_callbacks_and_goes_at_the_end_of_the_frame()
    {
        using var t = new TestLoop();
        var a = new SceneObject("a").AddComponent<Service>();
        var bObject = new SceneObject("b");
        bObject.AddComponent<Recorder>();
        var b = bObject.AddComponent<Service>();
        // The duplicate is recognised inside AddComponent, with no step needed.
        Assert.True(b.IsDuplicate);
        Assert.False(b.Enabled);
        Assert.Equal(0, b.CreatedCount);
        t.Step();
        // The whole object goes, including the Recorder beside the duplicate, so a singleton
        // should not share its object with parts that must stay.
        Assert.True(bObject.IsDestroyed);
        Assert.Same(a, Service.Instance);
    }

    [Fact]
    public void Destroying_the_instance_frees_the_place_for_a_new_one()
    {
        using var t = new TestLoop();
        var a = new SceneObject("a").AddComponent<Service>();
        a.SceneObject.Destroy();
        // Destruction waits for the end of the frame. A new Service made before this step would
        // still meet the old instance.
        t.Step();
        Assert.Null(Service.Instance);
        var b = new SceneObject("b").AddComponent<Service>();
        Assert.Same(b, Service.Instance);
    }

    [Fact]
    public void Each_loop_has_its_own_instance()
    {
        using var first = new TestLoop();
        var a = new SceneObject("a").AddComponent<Service>();
        // Making the second loop also makes it current, so the same static property now finds b,
        // and b is no duplicate.
        using (var second = new TestLoop())
        {
            var b = new SceneObject("b").AddComponent<Service>();
            Assert.Same(b, Service.Instance);
            Assert.False(b.IsDuplicate);
        }
        // The first loop is made current again by hand before its instance is read.
        first.Loop.MakeCurrent();
        Assert.Same(a, Service.Instance);
    }
}
