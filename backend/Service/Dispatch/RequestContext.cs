using System.Text.Json.Nodes;
using Brackenfall.Backend.Protocol;
using Brackenfall.Backend.Service.Storage;

namespace Brackenfall.Backend.Service.Dispatch;

/// <summary>Everything a handler sees of one request: who sent it, its attributes, the store and the pushes.</summary>
public sealed class RequestContext
{
    internal RequestContext(BackendService service, Connection connection, RequestFrame request)
    {
        Service = service;
        Connection = connection;
        Request = request;
    }

    public BackendService Service { get; }
    public Connection Connection { get; }
    public RequestFrame Request { get; }
    public BackendData Attrs => Request.Attrs;
    public long Now => Service.Clock.NowMs;

    /// <summary>The signed-in player (S); null before sign-in. Never read from an attribute.</summary>
    public string? PlayerId => Connection.PlayerId;

    /// <summary>The signed-in device (D).</summary>
    public string? DeviceId => Connection.DeviceId;

    /// <summary>The open transaction of a handler that runs on the loop.</summary>
    public CommandScope Tx => _scope ?? throw new InvalidOperationException("no transaction: the handler runs off the loop");

    private CommandScope? _scope;

    internal RequestContext WithScope(CommandScope? scope)
    {
        _scope = scope;
        return this;
    }
}

/// <summary>
/// One command's transaction and the pushes it causes: they are written to the outbox inside the
/// transaction and sent only after it commits.
/// </summary>
public sealed class CommandScope(StoreTransaction tx, IClock clock)
{
    internal readonly List<(string DeviceId, PushFrame Push)> Pushes = [];
    internal readonly List<Action> AfterCommit = [];

    public StoreTransaction Store => tx;

    public int Execute(string sql, params (string Name, object? Value)[] parameters) => tx.Execute(sql, parameters);

    public T? Scalar<T>(string sql, params (string Name, object? Value)[] parameters) => tx.Scalar<T>(sql, parameters);

    /// <summary>Runs after commit, on the loop (never when the command rolls back).</summary>
    public void OnCommit(Action action) => AfterCommit.Add(action);

    /// <summary>A push to one device: written to its outbox with the device's next sequence number.</summary>
    public void PushToDevice(string deviceId, string kind, BackendData body, TimeSpan ttl)
    {
        long seq = (tx.Scalar<long>("SELECT push_seq FROM devices WHERE device_id = @d", ("d", deviceId))) + 1;
        tx.Execute("UPDATE devices SET push_seq = @s WHERE device_id = @d", ("s", seq), ("d", deviceId));
        long now = clock.NowMs;
        tx.Execute("INSERT INTO push_outbox (device_id, seq, kind, payload_json, created_at, expires_at) VALUES (@d, @s, @k, @p, @c, @e)",
            ("d", deviceId), ("s", seq), ("k", kind), ("p", body.ToJson()), ("c", now), ("e", now + (long)ttl.TotalMilliseconds));
        Pushes.Add((deviceId, new PushFrame(seq, kind, body.Clone())));
    }

    /// <summary>A push to every device of a player.</summary>
    public void PushToPlayer(string playerId, string kind, BackendData body, TimeSpan ttl)
    {
        var devices = tx.Query("SELECT device_id FROM devices WHERE player_id = @p ORDER BY device_id", r => r.GetString(0), ("p", playerId));
        foreach (var device in devices) PushToDevice(device, kind, body, ttl);
    }

    internal static BackendData ParsePayload(string json) => BackendData.From(JsonNode.Parse(json));
}
