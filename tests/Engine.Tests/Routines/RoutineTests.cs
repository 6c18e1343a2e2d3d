/*
 * Checks when routines go on after each kind of wait and what ends them early. Mark is the usual
 * probe: it writes one entry, yields the given wait and writes another, so the Journal shows
 * between which steps the routine resumed. StartRoutine runs a body up to its first wait at once,
 * and later parts run while t.Step plays frames. Host is the component that owns the routines, and
 * their life is bound to its object.
 */
using System.Collections;

namespace Brackenfall.Engine.Tests.Routines;

public class RoutineTests
{
    /// <summary>
    /// As an iterator, none of this runs until the routine is started. A null wait means going on
    /// in the next frame.
    /// </summary>
    private static IEnumerator Mark(string before, object? wait, string after)
    {
        Journal.Add(before);
        yield return wait;
        Journal.Add(after);
    }

    /// <summary>Frame number (1 = the first stepped frame) in which the routine went on, or -1.</summary>
    private static long ResumeFrame(TestLoop t, Func<object?> wait, float timeScale, int maxFrames = 40)
    {
        var host = new SceneObject("host").AddComponent<Host>();
        t.Loop.Clock.TimeScale = timeScale;
        long resumed = -1;
        host.StartRoutine(Body());
        // Stops as soon as the routine has gone on. A wait that never ends uses up maxFrames and
        // leaves resumed at -1.
        for (var i = 0; i < maxFrames && resumed < 0; i++) t.Step();
        return resumed;

        IEnumerator Body()
        {
            // The wait is made here, inside the running routine, so its time starts at the yield
            // and with the time scale already set.
            yield return wait();
            resumed = t.Loop.Clock.FrameCount;
        }
    }

    /// <summary>
    /// The expected frame is the wait divided by the time that passes in one frame. At half speed a
    /// frame adds 0.125 s of game time, so 1 s takes 8 frames.
    /// </summary>
    [Theory]
    // frames of 0.25 s real time
    [InlineData("next", 0f, 1f, 1)]
    [InlineData("scaled", 1f, 1f, 4)]
    [InlineData("scaled", 1f, 0.5f, 8)] // half speed: 1 s of game time takes 2 s
    [InlineData("scaled", 0f, 1f, 1)] // a zero wait still yields the frame
    [InlineData("real", 1f, 0.001f, 4)] // real time ignores the hit-stop scale
    [InlineData("real", 0.5f, 0f, 2)]
    [InlineData("scaled", 1f, 0f, -1)] // stopped game time never ends a game-time wait
    public void Waits_resume_on_the_expected_frame(string kind, float seconds, float timeScale, long expectedFrame)
    {
        using var t = new TestLoop();
        Func<object?> wait = kind switch
        {
            "next" => () => null,
            "scaled" => () => new WaitSeconds(seconds),
            _ => () => new WaitRealSeconds(seconds),
        };
        Assert.Equal(expectedFrame, ResumeFrame(t, wait, timeScale));
    }

    [Fact]
    public void A_routine_runs_at_once_up_to_its_first_wait()
    {
        using var t = new TestLoop();
        var host = new SceneObject("h").AddComponent<Host>();
        host.StartRoutine(Mark("before", null, "after"));
        Assert.Equal(new[] { "before" }, Journal.Take());
        t.Step();
        Assert.Equal(new[] { "after" }, Journal.Take());
    }

    [Fact]
    public void Conditions_that_already_hold_cost_no_frame_and_others_are_checked_each_frame()
    {
        using var t = new TestLoop();
        var host = new SceneObject("h").AddComponent<Host>();
        host.StartRoutine(Mark("a", new WaitUntil(() => true), "a-done"));
        // Both entries are there without a step, because the condition is tested before the
        // routine gives up the frame.
        Assert.Equal(new[] { "a", "a-done" }, Journal.Take());

        var open = false;
        host.StartRoutine(Mark("b", new WaitUntil(() => open), "b-done"));
        t.Step(3);
        Assert.Equal(new[] { "b" }, Journal.Take());
        // The lambda reads the variable itself, so the next check sees the new value.
        open = true;
        t.Step();
        Assert.Equal(new[] { "b-done" }, Journal.Take());
    }

    [Fact]
    public void End_of_frame_waits_resume_after_late_update_and_before_destruction()
    {
        using var t = new TestLoop();
        var obj = new SceneObject("r");
        obj.AddComponent<Recorder>();
        var host = obj.AddComponent<Host>();
        // Plays one frame first so that the Start entry is out of the way and the measured frame
        // holds only repeating callbacks.
        t.Step();
        Journal.Take();

        host.StartRoutine(EndOfFrameThenDestroy());
        t.Step();
        // The destruction asked for at the end of the frame is still carried out in that same
        // frame.
        Assert.Equal(new[] { "r:Update", "r:Late", "eof", "r:Disabled", "r:Destroyed" }, Journal.Take());

        IEnumerator EndOfFrameThenDestroy()
        {
            yield return WaitEndOfFrame.Instance;
            Journal.Add("eof");
            obj.Destroy();
        }
    }

    [Fact]
    public void Nested_routines_run_inside_and_waiting_on_another_routine_waits_for_its_end()
    {
        using var t = new TestLoop();
        var host = new SceneObject("h").AddComponent<Host>();
        var inner = host.StartRoutine(Mark("inner", new WaitSeconds(0.5f), "inner-done"));
        host.StartRoutine(Outer());
        // The outer routine starts its nested one without losing a frame, so all three entries
        // come before the first step.
        Assert.Equal(new[] { "inner", "outer", "nested" }, Journal.Take());
        t.Step(); // nested wait of one frame ends
        Assert.Equal(new[] { "nested-done", "outer-after-nested" }, Journal.Take());
        t.Step(); // 0.5 s: the inner routine ends and the outer one sees it in the same pass or the next
        t.Step();
        var entries = Journal.Take();
        Assert.Equal(new[] { "inner-done", "outer-done" }, entries);
        Assert.True(inner.IsFinished);

        IEnumerator Outer()
        {
            Journal.Add("outer");
            // A yielded enumerator is run as part of this routine, which goes on when it ends.
            yield return Mark("nested", null, "nested-done");
            Journal.Add("outer-after-nested");
            // A yielded routine handle is only waited for. The inner routine keeps running on its
            // own and is not started again.
            yield return inner;
            Journal.Add("outer-done");
        }
    }

    [Fact]
    public void Routines_stop_with_their_owner_and_on_request()
    {
        using var t = new TestLoop();
        var obj = new SceneObject("o");
        var host = obj.AddComponent<Host>();
        var counting = host.StartRoutine(Count("owned"));
        var other = new SceneObject("other").AddComponent<Host>();
        var stopped = other.StartRoutine(Count("stopped"));
        t.Step(2);
        Journal.Take();

        // The two ways of stopping differ in timing: Destroy waits for the end of the frame, so
        // the owned routine writes once more, while StopRoutine works at once.
        obj.Destroy();
        other.StopRoutine(stopped);
        t.Step(); // the owned routine still runs in the destroying frame
        Assert.Equal(new[] { "owned" }, Journal.Take());
        t.Step(3);
        Assert.Empty(Journal.Take());
        Assert.True(counting.IsFinished);
        Assert.True(stopped.IsFinished);

        static IEnumerator Count(string tag)
        {
            // The loop has no end of its own, so IsFinished can only become true by stopping it
            // from outside.
            while (true)
            {
                yield return null;
                Journal.Add(tag);
            }
        }
    }

    [Fact]
    public void Deactivating_the_owner_stops_its_routines_and_inactive_objects_start_none()
    {
        using var cap = Log.Capture();
        using var t = new TestLoop();
        var obj = new SceneObject("o");
        var host = obj.AddComponent<Host>();
        var routine = host.StartRoutine(Mark("a", null, "never"));
        obj.SetActive(false);
        t.Step();
        // Deactivation ends the routine instead of pausing it, so the second entry is never
        // written.
        Assert.True(routine.IsFinished);
        Assert.Equal(new[] { "a" }, Journal.Take());

        // The caller gets a routine that is already finished, not null, and nothing of the body
        // runs, so no b is written.
        var refused = host.StartRoutine(Mark("b", null, "c"));
        Assert.True(refused.IsFinished);
        Assert.Empty(Journal.Take());
        Assert.True(cap.Contains(LogLevel.Warning, "not started"));
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ended()
    {
        using var cap = Log.Capture();
        using var t = new TestLoop();
        var host = new SceneObject("h").AddComponent<Host>();
        var routine = host.StartRoutine(Throws());
        // The first step resumes the routine and makes it throw. The second shows that the loop
        // still runs afterwards.
        t.Step(2);
        Assert.True(routine.IsFinished);
        Assert.True(cap.Contains(LogLevel.Exception, "broken routine"));

        static IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("broken routine");
        }
    }
}
