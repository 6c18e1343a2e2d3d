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
        // One statement: a first use inserts the row, later ones add to it (also when two
        // instances make the first use at once).
        tx.Execute(
            "INSERT INTO event_counters (player_id, code, args, args_2, events, total, updated_at) VALUES (@p, @c, @a, @a2, @n, @t, @at) " +
            "ON CONFLICT (player_id, code, args, args_2) DO UPDATE SET events = event_counters.events + excluded.events, " +
            "total = CASE WHEN event_counters.total > @max - excluded.total THEN @max ELSE event_counters.total + excluded.total END, " +
            "updated_at = excluded.updated_at", key);
    }
}
