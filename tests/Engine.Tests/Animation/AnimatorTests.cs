/*
 * Drives an Animator through a small hand-built controller, moving time only with Advance so that
 * states and events fall at known moments. Counter builds the looping Idle, a Hit that returns to
 * Idle when it ends, and an End reached through a flag.
 */
namespace Brackenfall.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// A null source lets a transition start from whichever state is current. Restart sits at 0.5,
    /// exactly the length of Hit, so it tests an event on the final instant.
    /// </summary>
    private static AnimatorController Counter()
    {
        var c = new AnimatorController();
        c.AddState("Idle", 1f, loop: true).Event(0.5f, "Tick");
        c.AddState("Hit", 0.5f).Event(0.25f, "Print").Event(0.5f, "Restart");
        c.AddState("End", 1f);
        c.Transition(null, "Hit", AnimatorController.Trigger("AddHit"));
        c.Transition("Hit", "Idle", AnimatorController.Ended);
        c.Transition(null, "End", AnimatorController.IsTrue("bIfEnd"));
        return c;
    }

    [Fact]
    public void A_trigger_takes_its_transition_once_and_events_fire_at_their_times()
    {
        using var t = new TestLoop();
        var animator = new SceneObject("Digits").AddComponent<Animator>();
        animator.Controller = Counter();
        var events = new List<string>();
        animator.EventRaised += events.Add;

        animator.Advance(1.25f); // a loop and a quarter: one tick
        Assert.Equal(["Tick"], events);
        animator.SetTrigger("AddHit");
        animator.Advance(0.01f);
        Assert.True(animator.IsInState("Hit"));
        Assert.False(animator.IsTriggerSet("AddHit"));
        // Hit is now at about 0.31 s, past Print at 0.25 but short of Restart at 0.5.
        animator.Advance(0.3f);
        Assert.Equal(["Tick", "Print"], events);
        animator.Advance(0.3f); // passes the end: its last event, then back to idle
        Assert.Equal(["Tick", "Print", "Restart"], events);
        Assert.True(animator.IsInState("Idle"));
    }

    [Fact]
    public void A_flag_holds_its_state_and_play_jumps_by_name()
    {
        using var t = new TestLoop();
        var animator = new SceneObject("Combo").AddComponent<Animator>();
        animator.Controller = Counter();
        animator.SetBool("bIfEnd", true);
        animator.Advance(0.1f);
        Assert.True(animator.IsInState("End"));
        animator.SetBool("bIfEnd", false);
        animator.Play("Hit", 0.5f);
        // The second argument of Play is a fraction of the state's length: 0.5 of Hit's 0.5 s is
        // 0.25 s.
        Assert.Equal(0.25f, animator.StateTime, 5);
        // An unknown name is ignored without an exception, and the current state stays.
        animator.Play("NoSuchState");
        Assert.True(animator.IsInState("Hit"));
    }
}
