using Brackenfall.Backend.Service.Dispatch;

namespace Brackenfall.Backend.Service.Counters;

/// <summary>
/// Analytics counters: each event adds its batch to the counter's event count and amount × batch
/// to its total. The request is durable, so a resend with the same key is answered from the
/// stored reply and never counted twice. Some counters carry a time stamp in ticks as their
/// amount ("start_practice"), so any non-negative 64-bit amount is taken, and a total stops at
/// the largest 64-bit number instead of overflowing.
/// </summary>
internal sealed class CounterHandlers
{
    public const long MaxAmount = long.MaxValue;
    public const int MaxBatch = 100;

    [Request("BF_Event_Count")]
    [Attr("Event_code", AttrType.String, Required = true, MinLength = 1, MaxLength = 40, Pattern = "^[a-z0-9_]+$")]
    [Attr("Event_amount", AttrType.Long, Min = 0, Max = MaxAmount)]
    [Attr("Event_batch", AttrType.Int, Min = 1, Max = MaxBatch)]
    [Attr("Event_args", AttrType.String, MaxLength = 128)]
    [Attr("Event_args_2", AttrType.String, MaxLength = 128)]
    private Reply Count(RequestContext ctx)
    {
        string code = ctx.Attrs.GetString("Event_code")!;
        string args = ctx.Attrs.GetString("Event_args") ?? "";
        string args2 = ctx.Attrs.GetString("Event_args_2") ?? "";
        long batch = ctx.Attrs.GetInt("Event_batch") ?? 1;
        long amount = ctx.Attrs.GetLong("Event_amount") ?? 0;
        long added = amount > long.MaxValue / batch ? long.MaxValue : amount * batch;
        var key = new (string, object?)[]
        {
            ("p", ctx.PlayerId), ("c", code), ("a", args), ("a2", args2), ("n", batch), ("t", added), ("at", ctx.Now), ("max", long.MaxValue),
        };
        int updated = ctx.Tx.Execute(
            "UPDATE event_counters SET events = events + @n, total = CASE WHEN total > @max - @t THEN @max ELSE total + @t END, updated_at = @at " +
            "WHERE player_id = @p AND code = @c AND args = @a AND args_2 = @a2", key);
        if (updated == 0)
            ctx.Tx.Execute(
                "INSERT INTO event_counters (player_id, code, args, args_2, events, total, updated_at) VALUES (@p, @c, @a, @a2, @n, @t, @at)", key);
        return Reply.Ok();
    }
}
