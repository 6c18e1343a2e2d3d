/*
 * Exercises the shared event_buffer, in which LogEventInGame collects fight counters until
 * LogBuffedEvents sends them. Equal counters merge into one entry whose batch is the repeat count,
 * and an entry is marked in_flight from its sending until the reply. A flush is spread over
 * frames, so the tests step the loop before they look at the FakeBackend requests, then answer
 * these with Ok or Fail. What remains in the buffer afterwards shows what a later flush would
 * send.
 */
using Brackenfall.Engine;
using Brackenfall.Game.Online;
using static Brackenfall.Game.Online.GameServicesManagerModel;

namespace Brackenfall.Game.Tests.Online.Services;

public sealed class CounterBufferTests
{
    /// <summary>
    /// The amount is part of a counter's identity: recording 5, 6, 5 gives one entry of batch 2 and
    /// one of batch 1, so a repeat also finds an entry that is not the last. 250 repeats split into
    /// 100 + 100 + 50. Survival starts nothing only in practice.
    /// </summary>
    public static TheoryData<BFMT_MatchMode, bool, (string Code, long Amount)[], string[]> Merges => new()
    {
        // mode, survival practice, recorded counters, buffer afterwards (code:amount:batch)
        { BFMT_MatchMode.BF_Rank, false, Repeat(("in_game_tech", 0), 5), ["in_game_tech:0:5"] },
        // The service takes at most 100 repeats an event: a longer run fills further entries.
        { BFMT_MatchMode.BF_Rank, false, Repeat(("in_game_tech", 0), 250), ["in_game_tech:0:100", "in_game_tech:0:100", "in_game_tech:0:50"] },
        { BFMT_MatchMode.BF_Arcade, false, Repeat(("in_game_tech", 0), 3), [] },
        { BFMT_MatchMode.BF_Personal, false, [("in_game_combo", 6)], [] },
        { BFMT_MatchMode.BF_Survival, true, [("in_game_fhgb", 0)], [] },
        { BFMT_MatchMode.BF_Survival, false, [("in_game_fhgb", 0)], ["in_game_fhgb:0:1"] },
        { BFMT_MatchMode.None, false, [("in_game_combo", 5), ("in_game_combo", 6), ("in_game_combo", 5)], ["in_game_combo:5:2", "in_game_combo:6:1"] },
    };

    private static (string, long)[] Repeat((string, long) counter, int times) => Enumerable.Repeat(counter, times).ToArray();

    [Theory]
    [MemberData(nameof(Merges))]
    public void Repeats_merge_into_one_batch_and_some_modes_start_nothing(BFMT_MatchMode mode, bool practice, (string Code, long Amount)[] recorded, string[] expected)
    {
        using var world = new OnlineLoop();
        // The mode is read from CommonState when a counter is recorded, so it has to be set before
        // the first call.
        EngineLoop.Current.State.Get<CommonState>().MatchMode = mode;
        EngineLoop.Current.State.Get<CommonState>().PractiseSurvival = practice;

        foreach (var (code, amount) in recorded) LogEventInGame(code, amount, mode.ToString(), "_c01", false);

        Assert.Equal(expected, event_buffer.Select(e => $"{e.code}:{e.amount}:{e.batch}").ToArray());
    }

    /// <summary>
    /// With one entry of batch 1 the repeat gives 2. With a full entry of 100 it opens another with
    /// batch 1, even though this mode starts no new counters.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 2 })]
    [InlineData(100, new[] { 100, 1 })] // the entry is full: the repeat continues the counter in a new one
    public void A_mode_that_starts_nothing_still_counts_repeats_of_an_equal_entry(int before, int[] batches)
    {
        using var world = new OnlineLoop();
        for (int i = 0; i < before; i++) LogEventInGame("in_game_tech", 0, "m", "_c01");
        // Only the state changes here while the text argument stays "m", which shows that the
        // state decides whether a counter may start.
        EngineLoop.Current.State.Get<CommonState>().MatchMode = BFMT_MatchMode.BF_Arcade;

        LogEventInGame("in_game_tech", 0, "m", "_c01");
        LogEventInGame("in_game_other", 0, "m", "_c01"); // a new counter is not started

        Assert.Equal(batches, event_buffer.Select(e => e.batch));
    }

    [Fact]
    public void A_flush_sends_one_event_per_counter_with_its_batch()
    {
        using var world = new OnlineLoop();
        var backend = Services(world);
        for (int i = 0; i < 5; i++) LogEventInGame("in_game_combo", 5, "BF_Rank", "_c01");
        LogEventInGame("in_game_combo", 6, "BF_Rank", "_c01");
        int refreshed = 0;
        CountersAcknowledged += () => refreshed++;

        LogBuffedEvents();
        // Enough frames for the flush to send both entries before they are answered.
        world.Step(4);
        foreach (var sent in backend.Requests) sent.Ok();
        world.Step();

        // Six recordings become two requests: amount 5 with batch 5, and amount 6 with batch 1.
        Assert.Equal([("5", "5"), ("6", "1")], backend.Requests.Select(r => (r.Attrs.GetLong("Event_amount")!.Value.ToString(), r.Attrs.GetInt("Event_batch")!.Value.ToString())).ToArray());
        Assert.All(backend.Requests, r => Assert.True(r.Durable));
        Assert.Empty(event_buffer);
        // The event is raised once for the whole flush, not once per reply.
        Assert.Equal(1, refreshed);
    }

    [Fact]
    public void A_reply_that_removes_an_entry_mid_flush_does_not_skip_the_next()
    {
        using var world = new OnlineLoop();
        var backend = Services(world);
        LogEventInGame("a", 0, "", "");
        LogEventInGame("b", 0, "", "");
        LogEventInGame("c", 0, "", "");

        LogBuffedEvents();
        // Answering in every frame removes entries while the flush is still running. If it
        // advanced an index past a removed entry, "b" would move into the freed place and be
        // missed.
        for (int frame = 0; frame < 8; frame++)
        {
            // ToList fixes the selection first, because Ok changes the buffer that the filter
            // reads. The in_flight test keeps a request from being answered twice, as its entry is
            // gone by then.
            foreach (var sent in backend.Requests.Where(r => r.Attrs.GetString("Event_code") is { } c && event_buffer.Any(e => e.code == c && e.in_flight)).ToList())
                sent.Ok();
            world.Step();
        }

        Assert.Equal(["a", "b", "c"], backend.Requests.Select(r => r.Attrs.GetString("Event_code") ?? "").ToArray());
        Assert.Empty(event_buffer);
    }

    /// <summary>Sent totals per counter after a flush, a repeat while in flight, a second flush and the replies in the given order.</summary>
    [Theory]
    [InlineData("first,second")]
    [InlineData("second,first")]
    [InlineData("late-first")]
    public void Each_repeat_is_sent_and_counted_once_whatever_the_reply_order(string order)
    {
        using var world = new OnlineLoop();
        var backend = Services(world);
        LogEventInGame("in_game_tech", 0, "m", "_c01");
        LogEventInGame("in_game_tech", 0, "m", "_c01");

        LogBuffedEvents();                            // sends batch 2
        LogEventInGame("in_game_tech", 0, "m", "_c01"); // recorded while in flight
        LogBuffedEvents();                            // overlapping flush: the entry is in flight, nothing sent
        world.Step(2);
        // Neither the repeat nor the overlapping flush may cause a second request while the first
        // is unanswered.
        Assert.Single(backend.Requests);

        if (order == "late-first")
        {
            world.Step(200);                          // both flush runs have given up waiting
            // An answer that arrives after the flush stopped waiting must still take its 2 repeats
            // off the entry. The one recorded in flight stays and grows to 2 with the next.
            backend.Requests[0].Ok();
            LogEventInGame("in_game_tech", 0, "m", "_c01"); // a repeat after the late acknowledgement
            LogBuffedEvents();
            world.Step(2);
            backend.Requests[1].Ok();
        }
        else
        {
            // Only the 2 repeats that were sent are acknowledged; the entry stays with the third,
            // which the next flush sends as batch 1.
            backend.Requests[0].Ok();
            LogBuffedEvents();                        // the repeat recorded in flight goes now
            world.Step(2);
            backend.Requests[1].Ok();
        }
        world.Step(2);

        // The batches must add up to what was recorded: 2 + 1 = 3, or 2 + 2 = 4 for the late
        // answer. A higher sum means a repeat was sent twice, a lower one that it was lost.
        int counted = backend.Requests.Sum(r => r.Attrs.GetInt("Event_batch")!.Value);
        int recorded = order == "late-first" ? 4 : 3;
        Assert.Equal(recorded, counted);
        Assert.Empty(event_buffer);
    }

    [Theory]
    [InlineData("Internal", 1)]      // refused for now: kept, sent again by the next flush
    [InlineData("RateLimited", 1)]
    [InlineData("Timeout", 0)]       // unanswered: the durable outbox resends it, the buffer lets go
    [InlineData("InvalidAttribute", 0)] // refused for good: dropped
    public void Failed_sends_are_kept_only_when_a_resend_can_help(string error, int left)
    {
        using var world = new OnlineLoop();
        var backend = Services(world);
        LogEventInGame("in_game_tech", 0, "m", "_c01");

        LogBuffedEvents();
        world.Step(2);
        // The buffer is checked without another step, so the failure has to be handled inside the
        // reply callback.
        backend.Requests[0].Fail(error);

        Assert.Equal(left, event_buffer.Count);
        // A kept entry must lose its in_flight mark, since a flush passes over marked entries and
        // would never resend it.
        Assert.All(event_buffer, e => Assert.False(e.in_flight));
    }

    [Fact]
    public void An_empty_buffer_flushes_to_nothing()
    {
        using var world = new OnlineLoop();
        var backend = Services(world);
        int refreshed = 0;
        CountersAcknowledged += () => refreshed++;

        LogBuffedEvents();
        world.Step(3);

        Assert.Empty(backend.Requests);
        // With nothing sent there is nothing to acknowledge, so listeners must not be called.
        Assert.Equal(0, refreshed);
    }

    [Theory]
    [InlineData("RateLimited", true)]
    [InlineData("Internal", true)]
    [InlineData("InvalidAttribute", false)]
    public void A_refused_counter_is_one_warning_naming_it_and_stays_only_when_a_resend_can_succeed(string code, bool kept)
    {
        using var world = new OnlineLoop();
        var backend = Services(world);
        LogEventInGame("in_game_tech", 0, "BF_Rank", "_c01");
        using var log = Log.Capture();

        LogBuffedEvents();
        world.Step(2);
        Assert.Single(backend.Requests).Fail(code);
        world.Step();

        // The predicate demands exactly one matching warning, so a refusal logged twice fails,
        // while unrelated entries are ignored.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("in_game_tech") && e.Message.Contains("refused"));
        Assert.Equal(kept, event_buffer.Count == 1);
    }

    /// <summary>
    /// Adds the component that runs the flushes and then installs the fake. The loop parameter
    /// makes callers create the loop first.
    /// </summary>
    private static FakeBackend Services(OnlineLoop world)
    {
        new SceneObject("Services").AddComponent<GameServicesManagerModel>();
        return FakeBackend.Install();
    }
}
