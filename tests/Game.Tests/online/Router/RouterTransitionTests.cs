/*
 * Drives the curtain through whole transitions on a stepped clock and checks its darkness, the
 * loaded scenes and the log. A test stores an action in afterDarkDoAction and calls GoDark; the
 * router fades out, runs the action, waits until its completion is reported, and fades back unless
 * told to stay dark. RouterLoop prepares the engine loop and the router and is also used by the
 * other router tests. The caller disposes the loop it returns.
 */
using Brackenfall.Engine;
using Brackenfall.Game.Online;
using Brackenfall.Tests.Support;

namespace Brackenfall.Game.Tests.Online.Router;

/// <summary>
/// The curtain's transition on the engine clock, with every scene the router may load registered
/// as an empty scene: its timing, its refusal of a second start, actions stored mid-transition, the
/// watchdog for a completion that never comes, and a scene this build does not have.
/// </summary>
public sealed class RouterTransitionTests
{
    /// <summary>
    /// One frame is 0.05 s, so the 40 steps used in several tests are 2 s, longer than the 1.1 s of
    /// a full transition.
    /// </summary>
    private const float Step = 0.05f;

    /// <summary>
    /// The loop is made current before the router is created, and the final step lets the new
    /// router run one frame before a test begins. Without registered scenes, every target points at
    /// a scene the registry does not know.
    /// </summary>
    internal static TestLoop RouterLoop(bool registerScenes = true)
    {
        var loop = new TestLoop();
        loop.Loop.MakeCurrent();
        if (registerScenes)
            foreach (var target in BF_Static_CanvasBlocker.SceneTargets.Values)
                loop.Loop.SceneRegistry.Register(target.Scene, _ => { });
        BF_Static_CanvasBlocker.Ensure();
        loop.Step(1, Step);
        return loop;
    }

    /// <summary>
    /// Needs Ensure to have run, which RouterLoop does.
    /// </summary>
    private static float Darkness => BF_Static_CanvasBlocker.Instance!.Darkness;

    [Fact]
    public void A_transition_fades_pauses_loads_pauses_and_fades_back()
    {
        using var t = RouterLoop();
        float loadedAt = -1f, darkAt = -1f, lightAt = -1f, clock = 0f;
        // The event fires inside a step, before the clock adds that frame, so loadedAt reads up to
        // one frame early.
        t.Loop.SceneRegistry.SceneLoaded += (s, _) => { if (s.Name == BF_Static_CanvasBlocker.ModeArcadeScene) loadedAt = clock; };
        BF_Static_CanvasBlocker.afterDarkDoAction = null;
        BF_Static_CanvasBlocker.afterDarkDoAction = BF_Static_CanvasBlocker.AfterDark_ToArcade;
        BF_Static_CanvasBlocker.GoDark(true);
        for (int i = 0; i < 60; i++)
        {
            t.Step(1, Step);
            clock += Step;
            if (darkAt < 0 && Darkness >= 1f) darkAt = clock;
            // The curtain starts at darkness 0, so the return to light only counts once full
            // darkness has been seen.
            if (darkAt > 0 && lightAt < 0 && Darkness <= 0f) lightAt = clock;
        }
        // 0.25 s fade, 0.3 s pause, the load (end of that frame), 0.3 s pause, 0.25 s fade back.
        Assert.InRange(darkAt, 0.25f - Step, 0.25f + 2 * Step);
        // The load is due at 0.25 + 0.3 = 0.55 s and the end at 0.55 + 0.3 + 0.25 = 1.1 s. The
        // upper margins grow from two to five frames because each stage can only end on a whole
        // frame.
        Assert.InRange(loadedAt, 0.55f - Step, 0.55f + 3 * Step);
        Assert.InRange(lightAt, 1.1f - Step, 1.1f + 5 * Step);
        Assert.False(BF_Static_CanvasBlocker.IsGoingDark);
        Assert.Null(BF_Static_CanvasBlocker.afterDarkDoAction);
    }

    [Fact]
    public void A_second_GoDark_in_the_same_frame_is_refused_and_the_later_action_is_the_one_that_runs()
    {
        using var t = RouterLoop();
        using var log = Log.Capture();
        BF_Static_CanvasBlocker.afterDarkDoAction = BF_Static_CanvasBlocker.AfterDark_ToArcade;
        BF_Static_CanvasBlocker.GoDark(true);
        BF_Static_CanvasBlocker.afterDarkDoAction = null;
        BF_Static_CanvasBlocker.afterDarkDoAction = BF_Static_CanvasBlocker.AfterDark_ToMatch;
        // This call is refused, but the stored action has already been replaced. The running
        // transition reads the slot only at the dark point, so it loads the match scene and never
        // the arcade one.
        BF_Static_CanvasBlocker.GoDark(true);
        t.Step(40, Step);
        Assert.True(log.Contains(LogLevel.Info, "Already going Dark"));
        Assert.True(t.Loop.SceneRegistry.IsLoaded(BF_Static_CanvasBlocker.MatchGameModeReady));
        Assert.False(t.Loop.SceneRegistry.IsLoaded(BF_Static_CanvasBlocker.ModeArcadeScene));
    }

    [Fact]
    public void An_action_stored_after_the_dark_point_runs_under_the_same_curtain_instead_of_being_dropped()
    {
        using var t = RouterLoop();
        bool late = false;
        // An action that finishes a few frames later, and during that wait another caller stores its own.
        BF_Static_CanvasBlocker.afterDarkDoAction = () =>
            BF_Static_CanvasBlocker.Ensure().StartRoutine(FinishLater(() => BF_Static_CanvasBlocker.afterDarkDoAction = () =>
            {
                late = true;
                // The late action has to report its own end as well, since the curtain stays down
                // until a completion arrives.
                BF_Static_CanvasBlocker.AfterDarkActionCompleted();
            }));
        BF_Static_CanvasBlocker.GoDark(true);
        // The 60 steps are 3 s, well under the ten-second watchdog, so the curtain can only have
        // lifted through the reported completions.
        t.Step(60, Step);
        Assert.True(late, "the action stored mid-transition never ran");
        Assert.Equal(0f, Darkness);
        Assert.False(BF_Static_CanvasBlocker.IsGoingDark);
    }

    /// <summary>
    /// Waits a frame, runs the callback, waits another and then reports completion. At that report
    /// the callback's new action is already in the slot, which is the case under test.
    /// </summary>
    private static System.Collections.IEnumerator FinishLater(Action meanwhile)
    {
        yield return null;
        meanwhile();
        yield return null;
        BF_Static_CanvasBlocker.AfterDarkActionCompleted();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_completion_unseen_for_ten_seconds_is_an_error_and_the_curtain_lifts(bool autoGoLight)
    {
        using var t = RouterLoop();
        using var log = Log.Capture();
        BF_Static_CanvasBlocker.afterDarkDoAction = () => { }; // never reports its end
        BF_Static_CanvasBlocker.GoDark(autoGoLight);
        // After 9.5 s the watchdog, which starts counting only once the action has run, must still
        // be silent under a fully dark curtain.
        t.Step((int)(9.5f / Step), Step);
        Assert.Equal(1f, Darkness);
        Assert.Empty(log.Errors);
        // This brings the total to 11.5 s, enough for about 0.55 s to the action, the ten-second
        // wait and the 0.25 s fade back.
        t.Step((int)(2f / Step), Step);
        Assert.Single(log.Errors, e => e.Contains("no completion"));
        // Holds for autoGoLight false too: after a missing completion the curtain lifts without
        // any GoLight call.
        Assert.Equal(0f, Darkness);
        Assert.False(BF_Static_CanvasBlocker.IsGoingDark);
        // The next transition runs normally.
        BF_Static_CanvasBlocker.afterDarkDoAction = BF_Static_CanvasBlocker.AfterDark_ToArcade;
        BF_Static_CanvasBlocker.GoDark(true);
        t.Step(40, Step);
        Assert.True(t.Loop.SceneRegistry.IsLoaded(BF_Static_CanvasBlocker.ModeArcadeScene));
    }

    [Fact]
    public void GoDark_false_keeps_the_new_scene_under_a_black_curtain_until_GoLight()
    {
        using var t = RouterLoop();
        BF_Static_CanvasBlocker.afterDarkDoAction = BF_Static_CanvasBlocker.AfterDark_ToArcade;
        BF_Static_CanvasBlocker.GoDark(false);
        t.Step(40, Step);
        Assert.True(t.Loop.SceneRegistry.IsLoaded(BF_Static_CanvasBlocker.ModeArcadeScene));
        Assert.Equal(1f, Darkness);
        BF_Static_CanvasBlocker.GoLight();
        // Ten steps are 0.5 s, twice the length of the fade back.
        t.Step(10, Step);
        Assert.Equal(0f, Darkness);
    }

    [Fact]
    public void A_target_called_directly_loads_at_once_and_clears_a_pending_action()
    {
        using var t = RouterLoop();
        bool ran = false;
        BF_Static_CanvasBlocker.afterDarkDoAction = () => ran = true;
        // Calling the target directly bypasses the curtain and empties the slot, so the stored
        // action must not run later.
        BF_Static_CanvasBlocker.AfterDark_ToArcade();
        t.Step(1, Step);
        Assert.True(t.Loop.SceneRegistry.IsLoaded(BF_Static_CanvasBlocker.ModeArcadeScene));
        Assert.Equal(BF_Static_CanvasBlocker.ModeArcadeScene, t.Loop.SceneRegistry.ActiveScene.Name);
        Assert.Null(BF_Static_CanvasBlocker.afterDarkDoAction);
        Assert.False(ran);
        Assert.Equal(0f, Darkness);
    }

    [Fact]
    public void A_scene_this_build_does_not_have_is_logged_and_the_curtain_lifts()
    {
        using var t = RouterLoop(registerScenes: false);
        using var log = Log.Capture();
        BF_Static_CanvasBlocker.afterDarkDoAction = BF_Static_CanvasBlocker.AfterDark_ToArcade;
        BF_Static_CanvasBlocker.GoDark(true);
        t.Step(40, Step);
        Assert.True(log.Contains(LogLevel.Warning, "not part of this build"));
        // A missing scene is only a warning. No error also means the watchdog did not lift the
        // curtain, since the 2 s run ends long before its limit.
        Assert.Empty(log.Errors);
        Assert.Equal(0f, Darkness);
    }
}
