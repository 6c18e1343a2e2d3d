using Brackenfall.Backend.Protocol;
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
    public const int MaxBatch = CounterLimits.MaxBatch;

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
        new CounterStore(ctx.Tx.Store).Add(ctx.PlayerId!, code, args, args2, batch, added, ctx.Now);
        return Reply.Ok();
    }
}
