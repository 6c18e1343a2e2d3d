/*
 * Checks how EventDispatcher raises the events held by a frame, and how a frame gives them back
 * when it is reset. FrameAt builds a frame with a tick number, a verified state and a list of
 * TestEvents, whose subscribers record what was raised. The dispatcher keeps its memory of raised
 * and confirmed events between calls, so the order of the Dispatch calls within a test matters.
 * Failures in subscribers or in Release are expected in the captured log, not as exceptions in the
 * test.
 */
namespace Brackenfall.Lockstep.Tests.Simulation;

internal sealed class TestEvent : EventBase<TestEvent>
{
    public int Value;
    public bool IsSynced;
    public Action<TestEvent>? Subscriber;
    public bool FailRelease;

    public override int Id => 1;
    public override bool Synced => IsSynced;
    /// <summary>
    /// The value serves as the hash that tells events of one tick apart: IsConfirmed(3, 1, 2) asks
    /// about tick 3, event id 1 and value 2. Two instances with equal values therefore count as the
    /// same event.
    /// </summary>
    public override int GetHashCode() => Value;
    public override void Raise(object? game) => Subscriber?.Invoke(this);

    public override void Release()
    {
        // Throws before the base call, so the base release does not run for this event.
        if (FailRelease) throw new InvalidOperationException("release failed");
        base.Release();
    }
}

public class EventDispatcherTests
{
    private static RecordingFrame FrameAt(int tick, bool verified, params TestEvent[] events)
    {
        var frame = new RecordingFrame(new List<string>()) { Number = tick, IsVerified = verified };
        // The frame puts the newest event at its head, so the last argument is raised first.
        foreach (var ev in events) frame.AddEvent(ev);
        return frame;
    }

    [Fact]
    public void Each_distinct_event_of_a_tick_is_raised_once_newest_first_and_confirmed_on_verified_frames()
    {
        var raised = new List<(int Value, int Tick)>();
        TestEvent Ev(int value) => new() { Value = value, Subscriber = e => raised.Add((e.Value, e.Tick)) };
        var dispatcher = new EventDispatcher();

        dispatcher.Dispatch(FrameAt(3, false, Ev(1), Ev(2)));
        Assert.False(dispatcher.IsConfirmed(3, 1, 2));
        dispatcher.Dispatch(FrameAt(3, true, Ev(1), Ev(2), Ev(3)));
        dispatcher.Dispatch(FrameAt(4, true, Ev(1)));

        // The predicted frame raises 2, then 1. The verified frame of the same tick adds only 3,
        // as the others have already gone out, and tick 4 raises value 1 again because it is a
        // different tick.
        Assert.Equal([(2, 3), (1, 3), (3, 3), (1, 4)], raised);
        Assert.True(dispatcher.IsConfirmed(3, 1, 2));
    }

    [Fact]
    public void Synced_events_go_out_only_from_verified_frames()
    {
        int raised = 0;
        var dispatcher = new EventDispatcher();
        dispatcher.Dispatch(FrameAt(1, false, new TestEvent { IsSynced = true, Subscriber = _ => raised++ }));
        dispatcher.Dispatch(FrameAt(1, true, new TestEvent { IsSynced = true, Subscriber = _ => raised++ }));
        Assert.Equal(1, raised);
    }

    [Fact]
    public void Subscribers_see_the_frame_their_event_belongs_to_while_it_is_raised_and_none_after()
    {
        var dispatcher = new EventDispatcher();
        var frame = FrameAt(7, true);
        FrameBase? seen = null;
        frame.AddEvent(new TestEvent { Value = 1, Subscriber = _ => seen = dispatcher.DispatchingFrame });
        // Added last, so raised first: the throw comes before the other subscriber looks at
        // DispatchingFrame, which must still be set then and be cleared at the end.
        frame.AddEvent(new TestEvent { Value = 2, Subscriber = _ => throw new InvalidOperationException("view broke") });
        using var log = Log.Capture();
        dispatcher.Dispatch(frame);
        Assert.Same(frame, seen);
        Assert.Null(dispatcher.DispatchingFrame);
    }

    [Fact]
    public void A_failing_subscriber_is_logged_and_the_other_events_still_go_out()
    {
        var raised = new List<int>();
        using var log = Log.Capture();
        new EventDispatcher().Dispatch(FrameAt(1, true,
            new TestEvent { Value = 1, Subscriber = e => raised.Add(e.Value) },
            new TestEvent { Value = 2, Subscriber = _ => throw new InvalidOperationException("view broke") }));
        // Event 2 is the newest and throws first, so seeing 1 here proves that dispatch went on
        // after the failure.
        Assert.Equal([1], raised);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("view broke"));
    }

    [Fact]
    public void A_tick_number_reused_after_the_window_starts_afresh()
    {
        int raised = 0;
        var dispatcher = new EventDispatcher(tickWindow: 4);
        dispatcher.Dispatch(FrameAt(1, true, new TestEvent { Value = 7, Subscriber = _ => raised++ }));
        // With a window of 4, tick 5 lies exactly one window after tick 1. The equal value must
        // not be taken for a repeat, and the confirmation of tick 1 is gone.
        dispatcher.Dispatch(FrameAt(5, true, new TestEvent { Value = 7, Subscriber = _ => raised++ }));
        Assert.Equal(2, raised);
        Assert.False(dispatcher.IsConfirmed(1, 1, 7));
    }

    [Fact]
    public void Reset_returns_events_to_their_pool_and_a_failed_release_still_empties_the_list()
    {
        var pool = new EventPool<TestEvent>();
        var frame = FrameAt(1, false);
        var first = pool.Take();
        frame.AddEvent(first);
        frame.AddEvent(pool.Take());
        frame.Reset();
        Assert.Null(frame.EventHead);
        Assert.Equal(2, pool.Available);
        // Reset releases from the head, so the second event goes back before the first, and the
        // pool hands out the one returned last.
        Assert.Same(first, pool.Take()); // last returned first

        frame.AddEvent(new TestEvent { FailRelease = true });
        using var log = Log.Capture();
        frame.Reset();
        Assert.Null(frame.EventHead);
        Assert.Contains(log.Entries, e => e.Message.Contains("release failed"));
    }

    [Fact]
    public void A_muted_dispatcher_raises_nothing_but_still_keeps_its_bookkeeping()
    {
        int raised = 0;
        TestEvent Ev(int value, bool synced = false) => new() { Value = value, IsSynced = synced, Subscriber = _ => raised++ };
        var dispatcher = new EventDispatcher { Muted = true };

        dispatcher.Dispatch(FrameAt(2, false, Ev(1)));
        dispatcher.Dispatch(FrameAt(2, true, Ev(1), Ev(2, synced: true)));

        Assert.Equal(0, raised);
        // Muting holds back the subscribers only; the verified frame still confirms its event.
        Assert.True(dispatcher.IsConfirmed(2, 1, 1));
    }
}
