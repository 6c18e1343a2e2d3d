/*
 * Checks that Destroy only marks an object or component and that the removal happens when the
 * frame ends. Small components call Destroy or observe its effect at chosen points of the frame,
 * and the order of callbacks is read from Journal. Journal.Take also empties the list, so a call
 * between two steps separates their entries.
 */
namespace Brackenfall.Engine.Tests.Objects;

public class DestructionTests
{
    [Fact]
    public void Destroyed_objects_stay_until_the_end_of_the_frame()
    {
        using var t = new TestLoop();
        var root = new SceneObject("root");
        var child = new SceneObject("child", root);
        root.AddComponent<Recorder>();
        child.AddComponent<Recorder>();
        var killer = new SceneObject("killer").AddComponent<DestroysInUpdate>();
        var watcher = new SceneObject("watcher").AddComponent<Watcher>();
        killer.Target = root;
        watcher.Target = root;
        t.Step(); // start everything
        // Drops the entries from starting up, so that the list read later covers only the frame of
        // the destruction.
        Journal.Take();

        killer.Armed = true;
        // BeginFrame and EndFrame are called separately instead of Step, so the asserts between
        // them see the object after Destroy was called but before it is removed.
        t.Loop.BeginFrame(TestLoop.Frame);
        // Later in the same frame the object is still there, findable and alive.
        Assert.True(watcher.SawAliveAfterDestroy);
        Assert.True(SceneObject.IsAlive(root));
        Assert.True(root.IsDestroyPending);
        Assert.Same(root, Engine.Scenes.Find("root"));
        t.Loop.EndFrame();

        Assert.False(SceneObject.IsAlive(root));
        Assert.False(SceneObject.IsAlive(child));
        Assert.Null(Engine.Scenes.Find("root"));
        Assert.DoesNotContain(root, t.Loop.SceneRegistry.ActiveScene.RootObjects);
        var entries = Journal.Take();
        // Disabling runs for the whole tree before destruction, parents first.
        var tail = entries.SkipWhile(e => !e.EndsWith(":Disabled")).ToList();
        // An exact match also shows that no other callback is recorded between or after these
        // four.
        Assert.Equal(new[] { "root:Disabled", "child:Disabled", "root:Destroyed", "child:Destroyed" }, tail);

        t.Step();
        Assert.DoesNotContain(Journal.Take(), e => e.StartsWith("root") || e.StartsWith("child"));
    }

    [Fact]
    public void Destroying_a_component_removes_only_it_at_the_end_of_the_frame()
    {
        using var t = new TestLoop();
        var obj = new SceneObject("o");
        var rec = obj.AddComponent<Recorder>();
        var other = obj.AddComponent<Host>();
        rec.Destroy();
        // Still found here, because the frame has not ended yet.
        Assert.Same(rec, obj.GetComponent<Recorder>());
        t.Step();
        Assert.Null(obj.GetComponent<Recorder>());
        Assert.Same(other, obj.GetComponent<Host>());
        Assert.True(SceneObject.IsAlive(obj));
        Assert.Contains("o:Destroyed", Journal.Take());
    }

    [Fact]
    public void An_object_never_activated_is_destroyed_without_callbacks()
    {
        using var t = new TestLoop();
        var obj = new SceneObject("sleeping");
        // Deactivated before the component is added, so the Recorder never becomes active and not
        // even its destruction is recorded.
        obj.SetActive(false);
        obj.AddComponent<Recorder>();
        obj.Destroy();
        t.Step();
        Assert.Empty(Journal.Take());
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void Objects_destroyed_from_destruction_callbacks_go_in_the_same_frame()
    {
        using var t = new TestLoop();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        // b is marked only while a is being destroyed. One Step must remove both, so the removal
        // has to take in requests made while it runs.
        a.AddComponent<DestroysOnDestroy>().Target = b;
        a.Destroy();
        t.Step();
        Assert.True(a.IsDestroyed);
        Assert.True(b.IsDestroyed);
    }

    /// <summary>
    /// Does nothing until armed, so a first Step can start all the objects without destroying the
    /// target.
    /// </summary>
    private sealed class DestroysInUpdate : Component
    {
        public SceneObject? Target;
        public bool Armed;

        protected override void OnUpdate()
        {
            if (Armed) Target?.Destroy();
        }
    }

    private sealed class Watcher : Component
    {
        public SceneObject? Target;
        public bool SawAliveAfterDestroy;

        /// <summary>
        /// Runs after the killer's OnUpdate in the same frame. The flag is set only if the target
        /// is both marked and alive at that moment, so an immediate removal would leave it false.
        /// </summary>
        protected override void OnLateUpdate()
        {
            if (Target is { IsDestroyPending: true } && SceneObject.IsAlive(Target)) SawAliveAfterDestroy = true;
        }
    }

    private sealed class DestroysOnDestroy : Component
    {
        public SceneObject? Target;
        protected override void OnDestroyed() => Target?.Destroy();
    }
}
