namespace Brackenfall.Backend.Service.Storage;

/// <summary>The SQL of the presence table, which every service instance over one database shares.</summary>
public sealed class PresenceStore(StoreTransaction tx)
{
    /// <summary>The device is connected to the instance (a device that moved instances moves its row).</summary>
    public void Online(string deviceId, string playerId, string instanceId, long now) =>
        tx.Execute("""
            INSERT INTO presence (device_id, player_id, instance_id, state, seen_at) VALUES (@d, @p, @i, 'idle', @n)
            ON CONFLICT (device_id) DO UPDATE SET player_id = excluded.player_id, instance_id = excluded.instance_id, state = 'idle', seen_at = excluded.seen_at
            """, ("d", deviceId), ("p", playerId), ("i", instanceId), ("n", now));

    /// <summary>The device left this instance; a row another instance took over stays.</summary>
    public void Offline(string deviceId, string instanceId) =>
        tx.Execute("DELETE FROM presence WHERE device_id = @d AND instance_id = @i", ("d", deviceId), ("i", instanceId));

    public void SetState(string playerId, string state) =>
        tx.Execute("UPDATE presence SET state = @s WHERE player_id = @p", ("s", state), ("p", playerId));

    /// <summary>Refreshes the heartbeat of every row the instance holds.</summary>
    public int Heartbeat(string instanceId, long now) =>
        tx.Execute("UPDATE presence SET seen_at = @n WHERE instance_id = @i", ("n", now), ("i", instanceId));

    /// <summary>Drops the rows whose heartbeat is older than <paramref name="before"/>.</summary>
    public int DropStale(long before) =>
        tx.Execute("DELETE FROM presence WHERE seen_at < @b", ("b", before));

    /// <summary>Drops every row (a sole instance starting: any row is left from a run that ended).</summary>
    public void Clear() => tx.Execute("DELETE FROM presence");

    /// <summary>Idle players with a fresh heartbeat, per lobby region, over every instance.</summary>
    public Dictionary<string, long> FreeByRegion(long freshAfter) =>
        tx.Query("""
            SELECT pl.region, COUNT(DISTINCT pr.player_id) FROM presence pr JOIN players pl ON pl.player_id = pr.player_id
            WHERE pr.seen_at > @f AND pr.state = 'idle' AND pl.region IS NOT NULL GROUP BY pl.region
            """, r => (Region: r.GetString(0), Count: r.GetInt64(1)), ("f", freshAfter))
            .ToDictionary(x => x.Region, x => x.Count, StringComparer.Ordinal);

    /// <summary>Whether any device of the player is connected to some instance with a fresh heartbeat.</summary>
    public bool IsOnline(string playerId, long freshAfter) =>
        tx.Scalar<long>("SELECT COUNT(*) FROM presence WHERE player_id = @p AND seen_at > @f", ("p", playerId), ("f", freshAfter)) > 0;
}
