using Brackenfall.Backend.Service.Storage;

namespace Brackenfall.Backend.Service.Counters;

/// <summary>The SQL of the per-player event counters.</summary>
internal sealed class CounterStore(StoreTransaction tx)
{
    /// <summary>
    /// Adds events to a counter (made on first use) and <paramref name="added"/> to its total,
    /// which stops at the largest 64-bit number instead of overflowing.
    /// </summary>
    public void Add(string playerId, string code, string args, string args2, long events, long added, long now)
    {
        var key = new (string, object?)[]
        {
            ("p", playerId), ("c", code), ("a", args), ("a2", args2), ("n", events), ("t", added), ("at", now), ("max", long.MaxValue),
        };
        int updated = tx.Execute(
            "UPDATE event_counters SET events = events + @n, total = CASE WHEN total > @max - @t THEN @max ELSE total + @t END, updated_at = @at " +
            "WHERE player_id = @p AND code = @c AND args = @a AND args_2 = @a2", key);
        if (updated == 0)
            tx.Execute(
                "INSERT INTO event_counters (player_id, code, args, args_2, events, total, updated_at) VALUES (@p, @c, @a, @a2, @n, @t, @at)", key);
    }
}
