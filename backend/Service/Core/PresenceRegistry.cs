using Brackenfall.Backend.Service.Dispatch;
using Brackenfall.Backend.Service.Storage;

namespace Brackenfall.Backend.Service;

/// <summary>
/// Presence kept in the store, so every instance over one database sees every instance's
/// players. Each instance refreshes its rows every <see cref="HeartbeatEvery"/>; a row older than
/// <see cref="Expiry"/> belongs to an instance that died and is neither counted nor kept.
/// </summary>
public sealed class PresenceRegistry(string instanceId, IClock clock, CommandLoop loop) : IPresenceRegistry
{
    public static readonly TimeSpan HeartbeatEvery = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan Expiry = TimeSpan.FromSeconds(30);

    public string InstanceId => instanceId;

    private long FreshAfter => clock.NowMs - (long)Expiry.TotalMilliseconds;

    public IReadOnlyDictionary<string, long> FreeByRegion(CommandScope scope) => new PresenceStore(scope.Store).FreeByRegion(FreshAfter);

    public bool IsOnline(CommandScope scope, string playerId) => new PresenceStore(scope.Store).IsOnline(playerId, FreshAfter);

    public void SetState(CommandScope scope, string playerId, string state) => new PresenceStore(scope.Store).SetState(playerId, state);

    /// <summary>A device bound on this instance (inside the sign-in's transaction).</summary>
    internal void Online(CommandScope scope, string deviceId, string playerId) =>
        new PresenceStore(scope.Store).Online(deviceId, playerId, instanceId, clock.NowMs);

    /// <summary>A device's connection to this instance ended.</summary>
    internal Task OfflineAsync(string deviceId) =>
        loop.RunAsync(scope =>
        {
            new PresenceStore(scope.Store).Offline(deviceId, instanceId);
            return 0;
        });

    /// <summary>Refreshes this instance's rows and sweeps the rows of instances that stopped (a timer job on every instance).</summary>
    internal void Heartbeat(CommandScope scope)
    {
        var store = new PresenceStore(scope.Store);
        store.Heartbeat(instanceId, clock.NowMs);
        store.DropStale(FreshAfter);
    }

    public Task HeartbeatAsync() =>
        loop.RunAsync(scope =>
        {
            Heartbeat(scope);
            return 0;
        });

    /// <summary>A sole instance starting clears what a previous run left.</summary>
    internal Task ClearAsync() =>
        loop.RunAsync(scope =>
        {
            new PresenceStore(scope.Store).Clear();
            return 0;
        });
}
