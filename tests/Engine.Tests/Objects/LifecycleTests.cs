/*
 * Fixes the order and timing of component callbacks by comparing the entries that Recorder
 * components write to the Journal with an exact list. Journal.Take hands over the entries so far
 * and empties the journal, so each assertion covers just what happened since the previous Take.
 * Changes made between frames show which callbacks run inside the call itself, and t.Step shows
 * which wait for the frame. The small components at the end each provoke one special case:
 * spawning, throwing, counting fixed steps, or looking up another object on creation.
 */
namespace Brackenfall.Engine.Tests.Objects;

public class LifecycleTests
{
    [Fact]
    public void Callbacks_run_in_order_over_a_component_life()
    {
        using var t = new TestLoop();
        t.Loop.Clock.FixedDeltaTime = TestLoop.Frame; // one fixed step per frame
        var obj = new SceneObject("a");
        var rec = obj.AddComponent<Recorder>();
        rec.RecordFixed = true;
        // Created and Enabled run inside AddComponent, before any frame. Start waits for the first
        // step.
        Assert.Equal(new[] { "a:Created", "a:Enabled" }, Journal.Take());

        t.Step();
        Assert.Equal(new[] { "a:Start", "a:Fixed", "a:Update", "a:Late" }, Journal.Take());

        t.Step();
        Assert.Equal(new[] { "a:Fixed", "a:Update", "a:Late" }, Journal.Take());

        // Disabling and enabling write their entries at once, and the step between them adds none.
        // Start does not come again after the second enabling.
        rec.Enabled = false;
        t.Step();
        rec.Enabled = true;
        t.Step();
        Assert.Equal(new[] { "a:Disabled", "a:Enabled", "a:Fixed", "a:Update", "a:Late" }, Journal.Take());

        // Destroy only marks the object. It still runs one full frame, and Disabled and Destroyed
        // follow after its late update.
        obj.Destroy();
        Assert.Empty(Journal.Take());
        t.Step();
        Assert.Equal(new[] { "a:Fixed", "a:Update", "a:Late", "a:Disabled", "a:Destroyed" }, Journal.Take());

        t.Step();
        Assert.Empty(Journal.Take());
    }

    [Fact]
    public void Inactive_objects_wait_for_activation_and_children_follow_their_parent()
    {
        using var t = new TestLoop();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child", parent);
        // Under an inactive parent even Created is held back, so the journal stays empty through
        // the step.
        child.AddComponent<Recorder>();
        var hidden = new SceneObject("hidden", parent);
        hidden.SetActive(false);
        hidden.AddComponent<Recorder>();
        t.Step();
        Assert.Empty(Journal.Take());

        // Only child wakes. The object hidden has its own flag off, so an active parent is not
        // enough for it.
        parent.SetActive(true);
        Assert.Equal(new[] { "child:Created", "child:Enabled" }, Journal.Take());
        Assert.False(hidden.ActiveInHierarchy);

        parent.SetActive(false);
        Assert.Equal(new[] { "child:Disabled" }, Journal.Take());

        // A child moved under an active parent wakes up; one moved out of it goes to sleep.
        var other = new SceneObject("other");
        // Created is missing from the expected list because it already ran on the first
        // activation. A later wake-up brings only Enabled.
        child.SetParent(other);
        Assert.Equal(new[] { "child:Enabled" }, Journal.Take());
        child.SetParent(parent);
        Assert.Equal(new[] { "child:Disabled" }, Journal.Take());
    }

    [Fact]
    public void Start_runs_once_even_across_disable_and_reactivation()
    {
        using var t = new TestLoop();
        var obj = new SceneObject("a");
        obj.AddComponent<Recorder>();
        // This step lets Start run once before the object is switched off and on, so a second
        // Start in the next frame would show as two entries.
        t.Step();
        obj.SetActive(false);
        obj.SetActive(true);
        t.Step();
        var entries = Journal.Take();
        Assert.Single(entries, e => e == "a:Start");
        Assert.Single(entries, e => e == "a:Created");
    }

    [Fact]
    public void A_component_added_during_an_update_starts_and_updates_from_the_next_frame()
    {
        using var t = new TestLoop();
        var spawner = new SceneObject("spawner").AddComponent<Spawner>();
        t.Step();
        // The new component gets Created and Enabled inside the spawner's update, but neither its
        // update nor its late update runs in that same frame.
        Assert.Equal(new[] { "spawned:Created", "spawned:Enabled" }, Journal.Take());
        t.Step();
        Assert.Equal(new[] { "spawned:Start", "spawned:Update", "spawned:Late" }, Journal.Take().Where(e => e.StartsWith("spawned")));
        Assert.NotNull(spawner);
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_the_frame_goes_on()
    {
        using var cap = Log.Capture();
        using var t = new TestLoop();
        new SceneObject("bad").AddComponent<Throwing>();
        new SceneObject("good").AddComponent<Recorder>();
        // Drops the Created and Enabled entries of the good object.
        Journal.Take();
        t.Step();
        Assert.Contains("good:Update", Journal.Take());
        // The log entry names both the component type and the callback, so the failing code can be
        // found from it.
        Assert.True(cap.Contains(LogLevel.Exception, "Throwing.OnUpdate"));
    }

    /// <summary>
    /// The expected count is timeScale × frame × frames / 0.02. The second row gives 0.5 × 0.02 ×
    /// 20 / 0.02 = 10.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 0.1f, 10, 50)] // five 0.02 s steps per frame
    [InlineData(0.5f, 0.02f, 20, 10)] // half speed: one step every other frame
    [InlineData(0f, 0.25f, 4, 0)] // stopped game time runs no fixed step
    [InlineData(1.0f, 1.0f, 1, 8)] // a one-second stall owes 50 steps but runs at most 8
    public void Fixed_steps_follow_game_time(float timeScale, float frame, int frames, int expected)
    {
        using var t = new TestLoop();
        t.Loop.Clock.FixedDeltaTime = 0.02f;
        // The limit is raised to 1 s so that the one-second frame is not cut short, and the last
        // row tests the cap on steps.
        t.Loop.Clock.MaximumDeltaTime = 1f;
        var counter = new SceneObject("c").AddComponent<FixedCounter>();
        // A frame of zero length owes no fixed step, so the count is still 0 when the measured
        // frames begin.
        t.Step(1, 0f); // starts the component
        t.Loop.Clock.TimeScale = timeScale;
        t.Step(frames, frame);
        Assert.Equal(expected, counter.Count);
    }

    [Fact]
    public void Scene_objects_are_created_once_the_whole_scene_is_built()
    {
        using var t = new TestLoop();
        string? seen = null;
        t.Loop.SceneRegistry.Register("Level", scene =>
        {
            var first = scene.CreateObject("first").AddComponent<LooksUp>();
            // The action is set after AddComponent has returned and is still called, so creation
            // callbacks in a scene under construction must wait. Run inside AddComponent they
            // would find no action, and seen would stay null.
            first.OnCreatedAction = () => seen = Engine.Scenes.Find("second")?.Name;
            scene.CreateObject("second");
        });
        t.Loop.SceneRegistry.Load("Level");
        t.Step();
        Assert.Equal("second", seen);
    }

    private sealed class Spawner : Component
    {
        /// <summary>
        /// Limits the spawning to one object. Otherwise the second frame would add further spawned
        /// entries and break the exact list.
        /// </summary>
        private bool _done;

        protected override void OnUpdate()
        {
            if (_done) return;
            _done = true;
            new SceneObject("spawned").AddComponent<Recorder>();
        }
    }

    private sealed class Throwing : Component
    {
        protected override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    private sealed class FixedCounter : Component
    {
        public int Count;
        protected override void OnFixedUpdate() => Count++;
    }

    private sealed class LooksUp : Component
    {
        public Action? OnCreatedAction;
        protected override void OnStart() { }
        protected override void OnCreated() => OnCreatedAction?.Invoke();
    }
}
