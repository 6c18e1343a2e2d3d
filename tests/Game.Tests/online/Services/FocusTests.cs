/*
 * Checks that GameServicesManagerModel turns the loop's focus changes into FocusRegained while its
 * component lives. The tests switch focus on the loop and count the raised events; repeating the
 * current state must raise none.
 */
using Brackenfall.Engine;
using Brackenfall.Game.Online;

namespace Brackenfall.Game.Tests.Online.Services;

public sealed class FocusTests
{
    [Fact]
    public void Focus_changes_reach_the_backend_client_once_each_and_leave_the_frame_pacing_alone()
    {
        using var world = new OnlineLoop();
        new SceneObject("Services").AddComponent<GameServicesManagerModel>();
        var clock = world.Loop.Clock;
        var pacing = (clock.TimeScale, clock.TargetFrameRate, clock.FixedDeltaTime);
        int regained = 0;
        GameServicesManagerModel.FocusRegained += () => regained++;

        world.Loop.SetApplicationFocus(true); // no change: the window starts focused
        world.Loop.SetApplicationFocus(false);
        world.Loop.SetApplicationFocus(false);
        world.Step(3);
        double before = clock.TimeAsDouble;
        // Four frames of 0.25 s must advance the clock by exactly 1.0 s, so losing focus neither
        // pauses nor slows time.
        world.Step(4, delta: 0.25f);
        world.Loop.SetApplicationFocus(true);

        Assert.Equal(1, regained);
        Assert.Equal(1.0, clock.TimeAsDouble - before, 6); // unfocused frames run at full pace
        Assert.Equal(pacing, (clock.TimeScale, clock.TargetFrameRate, clock.FixedDeltaTime));
    }

    [Fact]
    public void A_destroyed_backend_client_no_longer_hears_focus_changes()
    {
        using var world = new OnlineLoop();
        var services = new SceneObject("Services").AddComponent<GameServicesManagerModel>();
        int regained = 0;
        GameServicesManagerModel.FocusRegained += () => regained++;
        // The step after Destroy lets the removal take effect before focus changes; a subscription
        // left behind would then raise the count.
        services.SceneObject.Destroy();
        world.Step();

        world.Loop.SetApplicationFocus(false);
        world.Loop.SetApplicationFocus(true);

        Assert.Equal(0, regained);
    }
}
