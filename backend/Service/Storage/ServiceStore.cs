namespace Brackenfall.Backend.Service.Storage;

/// <summary>
/// The SQL of the tables the service's own machinery keeps, whatever the feature: the per-device
/// push outbox and its sequence, the stored replies of keyed requests and the audit log.
/// </summary>
public sealed class ServiceStore(StoreTransaction tx)
{
    // ---- push outbox ----------------------------------------------------------------------------

    /// <summary>The device's next push number, taken (the device row keeps the last one given).</summary>
    public long TakePushSeq(string deviceId)
    {
        long seq = tx.Scalar<long>("SELECT push_seq FROM devices WHERE device_id = @d", ("d", deviceId)) + 1;
        tx.Execute("UPDATE devices SET push_seq = @s WHERE device_id = @d", ("s", seq), ("d", deviceId));
        return seq;
    }

    public void AddPush(string deviceId, StoredPush push, long now, long expiresAt) =>
        tx.Execute("INSERT INTO push_outbox (device_id, seq, kind, payload_json, created_at, expires_at) VALUES (@d, @s, @k, @p, @c, @e)",
            ("d", deviceId), ("s", push.Seq), ("k", push.Kind), ("p", push.PayloadJson), ("c", now), ("e", expiresAt));

    /// <summary>Forgets the device's pushes whose time has passed.</summary>
    public void DropExpiredPushes(string deviceId, long now) =>
        tx.Execute("DELETE FROM push_outbox WHERE device_id = @d AND expires_at <= @n", ("d", deviceId), ("n", now));

    /// <summary>The device's unacknowledged pushes in order.</summary>
    public List<StoredPush> PendingPushes(string deviceId) =>
        tx.Query("SELECT seq, kind, payload_json FROM push_outbox WHERE device_id = @d ORDER BY seq",
            r => new StoredPush(r.GetInt64(0), r.GetString(1), r.GetString(2)), ("d", deviceId));

    /// <summary>The device's unexpired pushes numbered above <paramref name="afterSeq"/>, in order.</summary>
    public List<StoredPush> PendingPushesAfter(string deviceId, long afterSeq, long now) =>
        tx.Query("SELECT seq, kind, payload_json FROM push_outbox WHERE device_id = @d AND seq > @s AND expires_at > @n ORDER BY seq",
            r => new StoredPush(r.GetInt64(0), r.GetString(1), r.GetString(2)), ("d", deviceId), ("s", afterSeq), ("n", now));

    /// <summary>Forgets every device's pushes whose time has passed (a timer job).</summary>
    public int DropAllExpiredPushes(long now) =>
        tx.Execute("DELETE FROM push_outbox WHERE expires_at <= @n", ("n", now));

    public void AcknowledgePushes(string deviceId, long upToSeq) =>
        tx.Execute("DELETE FROM push_outbox WHERE device_id = @d AND seq <= @s", ("d", deviceId), ("s", upToSeq));

    /// <summary>The highest push number the device has acknowledged: one below its oldest pending push, or the last one given.</summary>
    public long LastAcknowledgedPush(string deviceId) =>
        (tx.Scalar<long?>("SELECT MIN(seq) FROM push_outbox WHERE device_id = @d", ("d", deviceId))
            ?? 1 + tx.Scalar<long>("SELECT push_seq FROM devices WHERE device_id = @d", ("d", deviceId))) - 1;

    /// <summary>Every device of a player, in a fixed order.</summary>
    public List<string> DevicesOf(string playerId) =>
        tx.Query("SELECT device_id FROM devices WHERE player_id = @p ORDER BY device_id", r => r.GetString(0), ("p", playerId));

    // ---- keyed requests -------------------------------------------------------------------------

    /// <summary>The reply stored for a player's request key, or null on the key's first use.</summary>
    public StoredReply? StoredReply(string playerId, string key) =>
        tx.Single("SELECT op_code, request_hash, reply_json FROM request_dedupe WHERE player_id = @p AND dedupe_key = @k",
            r => new StoredReply(r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.GetString(2)), ("p", playerId), ("k", key));

    public void StoreReply(string playerId, string key, string code, string requestHash, string replyJson, long now) =>
        tx.Execute("INSERT INTO request_dedupe (player_id, dedupe_key, op_code, request_hash, reply_json, created_at) VALUES (@p, @k, @c, @h, @r, @t)",
            ("p", playerId), ("k", key), ("c", code), ("h", requestHash), ("r", replyJson), ("t", now));

    /// <summary>Forgets stored replies made before <paramref name="before"/> (a timer job; resends come within days).</summary>
    public int DropRepliesBefore(long before) =>
        tx.Execute("DELETE FROM request_dedupe WHERE created_at < @b", ("b", before));

    // ---- audit ----------------------------------------------------------------------------------

    /// <summary>One audit row: who ran which code and its outcome, never the request's values.</summary>
    public void Audit(string entryId, long at, string? playerId, string? deviceId, string code, string outcome) =>
        tx.Execute("INSERT INTO audit_log (entry_id, at, player_id, device_id, code, outcome, detail_json) VALUES (@e, @a, @p, @d, @c, @o, @j)",
            ("e", entryId), ("a", at), ("p", playerId), ("d", deviceId), ("c", code), ("o", outcome), ("j", "{}"));
}
