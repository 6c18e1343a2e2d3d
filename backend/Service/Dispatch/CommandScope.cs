using System.Text.Json.Nodes;
using Brackenfall.Backend.Protocol;
using Brackenfall.Backend.Service.Storage;

namespace Brackenfall.Backend.Service.Dispatch;

/// <summary>
/// One command's transaction and the pushes it causes: they are written to the outbox inside the
/// transaction and sent only after it commits.
/// </summary>
public sealed class CommandScope(StoreTransaction tx, IClock clock)
{
    internal readonly List<(string DeviceId, PushFrame Push)> Pushes = [];
    internal readonly List<Action> AfterCommit = [];

    /// <summary>The open transaction; a feature's store class wraps it.</summary>
    public StoreTransaction Store => tx;

    /// <summary>The tables of the service's own machinery (outbox, stored replies, audit).</summary>
    public ServiceStore Shared { get; } = new(tx);

    public int Execute(string sql, params (string Name, object? Value)[] parameters) => tx.Execute(sql, parameters);

    public T? Scalar<T>(string sql, params (string Name, object? Value)[] parameters) => tx.Scalar<T>(sql, parameters);

    /// <summary>Runs after commit, on the loop (never when the command rolls back).</summary>
    public void OnCommit(Action action) => AfterCommit.Add(action);

    /// <summary>A push to one device: written to its outbox with the device's next sequence number.</summary>
    public void PushToDevice(string deviceId, string kind, BackendData body, TimeSpan ttl)
    {
        long seq = Shared.TakePushSeq(deviceId);
        long now = clock.NowMs;
        Shared.AddPush(deviceId, new StoredPush(seq, kind, body.ToJson()), now, now + (long)ttl.TotalMilliseconds);
        Pushes.Add((deviceId, new PushFrame(seq, kind, body.Clone())));
    }

    /// <summary>A push to every device of a player.</summary>
    public void PushToPlayer(string playerId, string kind, BackendData body, TimeSpan ttl)
    {
        foreach (var device in Shared.DevicesOf(playerId)) PushToDevice(device, kind, body, ttl);
    }

    internal static BackendData ParsePayload(string json) => BackendData.From(JsonNode.Parse(json));
}
