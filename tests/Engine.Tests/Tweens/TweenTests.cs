/*
 * Steps a TestLoop by known amounts of time and compares tweened values with results worked out by
 * hand. t.Step(n) runs n frames of 0.25 s, while t.Loop.Step takes the length of one frame in
 * seconds. A tween gets no time in the frame it was made in, so the tests spend one step before
 * they start counting.
 */
using System.Numerics;

namespace Brackenfall.Engine.Tests.Tweens;

public class TweenTests
{
    /// <summary>
    /// For example, InQuad at 0.5 gives 0.5 × 0.5 = 0.25, and OutQuad mirrors it with 1 - 0.25 =
    /// 0.75.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 1f, 1f)]
    [InlineData(Ease.OutBack, 0f, 0f)]
    public void Eases_give_known_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void A_move_waits_its_delay_then_runs_and_completes_once()
    {
        using var t = new TestLoop();
        var obj = new SceneObject("Mover");
        var completed = 0;
        obj.Transform.MoveTo(new Vector3(8f, 0f, 0f), 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnComplete(() => completed++);
        t.Step(1); // the frame it was made in does not count
        t.Step(2); // 0.5 s: the delay
        Assert.Equal(0f, obj.Transform.Position.X, 4);
        t.Step(2); // 0.5 s into the move
        Assert.Equal(4f, obj.Transform.Position.X, 4);
        // Two frames finish the move; the other two would show a second completion or an
        // overshoot.
        t.Step(4);
        Assert.Equal(8f, obj.Transform.Position.X, 4);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_ping_pong_of_two_loops_ends_where_it_began_and_runs_on_real_time_when_unscaled()
    {
        using var t = new TestLoop();
        var values = new List<float>();
        var scaled = 0f;
        Engine.Tweens.Value(0f, 1f, 0.5f, v => values.Add(v)).SetEase(Ease.Linear).SetLoops(2, LoopType.PingPong).SetUnscaled();
        Engine.Tweens.Value(0f, 1f, 1f, v => scaled = v).SetEase(Ease.Linear);
        t.Loop.Clock.TimeScale = 0.5f;
        t.Step(1);
        t.Step(1); // 0.25 real s: half way up
        Assert.Equal(0.5f, values[^1], 4);
        Assert.Equal(0.125f, scaled, 4); // game time runs at half speed
        t.Step(2); // 0.75 s: half way down
        Assert.Equal(0.5f, values[^1], 4);
        t.Step(1);
        Assert.Equal(0f, values[^1], 4);
    }

    [Fact]
    public void A_shake_ends_where_it_began_and_keeps_moves_made_meanwhile()
    {
        using var t = new TestLoop();
        var camera = new SceneObject("Camera");
        camera.Transform.Position = new Vector3(1f, 2f, 3f);
        camera.Transform.ShakePosition(1f, new Vector3(0.5f, 0.5f, 0f), vibrato: 10, seed: 7);
        t.Step(1);
        t.Loop.Step(0.13f);
        Assert.NotEqual(new Vector3(1f, 2f, 3f), camera.Transform.Position);
        Assert.Equal(3f, camera.Transform.Position.Z, 5); // no strength on z
        // The position already contains the current shake offset. The shake may take back only its
        // own offset, giving 1 + 10 = 11 on x; restoring a saved start would throw this move away.
        camera.Transform.Position += new Vector3(10f, 0f, 0f); // the camera follows meanwhile
        t.Step(8);
        Assert.True(Vector3.Distance(new Vector3(11f, 2f, 3f), camera.Transform.Position) < 1e-5f);
        Assert.Equal(0, t.Loop.Tweens.Count);
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_ends_without_its_callback()
    {
        using var t = new TestLoop();
        var obj = new SceneObject("Gone");
        var completed = false;
        obj.Transform.ScaleTo(2f, 1f).OnComplete(() => completed = true);
        t.Step(1);
        obj.Destroy();
        // Eight frames are 2 s, twice the tween's length, so a tween still running would have
        // completed and called back.
        t.Step(8);
        Assert.False(completed);
        Assert.Equal(0, t.Loop.Tweens.Count);
    }
}
