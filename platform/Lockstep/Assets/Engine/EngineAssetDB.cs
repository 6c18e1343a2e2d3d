namespace Brackenfall.Lockstep.Assets;

/// <summary>
/// The client's wrappers of a session's assets, by the wrapped record's runtime id and GUID, so a
/// frame's asset reference or a record finds the wrapper that shows it. Built next to the
/// session's <see cref="AssetDB"/>: one GUID names the record and its wrapper.
/// </summary>
public sealed class EngineAssetDB
{
    private readonly Dictionary<string, EngineAsset> _byGuid = new(StringComparer.Ordinal);
    private EngineAsset?[] _byId = [];

    public int Count => _byGuid.Count;

    public IEnumerable<EngineAsset> Assets => _byGuid.Values;

    /// <summary>Registers a wrapper whose record is in a frozen asset database; a second wrapper of the same record is refused.</summary>
    public void Add(EngineAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var record = asset.AssetObject ?? throw new ArgumentException($"{asset.GetType().Name} holds no record.", nameof(asset));
        if (record.Id <= 0) throw new ArgumentException($"The record {record.Guid} has no runtime id: its asset database is not frozen.", nameof(asset));
        if (asset.Database != null || asset.IsDestroyed) throw new ArgumentException($"{asset} is registered already or destroyed.", nameof(asset));
        if (!_byGuid.TryAdd(record.Guid, asset)) throw new ArgumentException($"Two wrappers hold the record {record.Guid}.", nameof(asset));
        if (record.Id > _byId.Length) Array.Resize(ref _byId, Math.Max(record.Id, _byId.Length * 2));
        _byId[record.Id - 1] = asset;
        asset.Database = this;
    }

    /// <summary>The wrapper of a runtime id; null for 0, an unknown id or a destroyed wrapper.</summary>
    public EngineAsset? Find(int id) =>
        (uint)(id - 1) < (uint)_byId.Length && _byId[id - 1] is { IsDestroyed: false } found ? found : null;

    /// <summary>The wrapper of a GUID; null for null, empty or unknown GUIDs.</summary>
    public EngineAsset? Find(string? guid) =>
        !string.IsNullOrEmpty(guid) && _byGuid.TryGetValue(guid, out var found) && !found.IsDestroyed ? found : null;

    /// <summary>The wrapper held under a record's runtime id when it is a <typeparamref name="T"/>; null for no record or a wrapper of another kind.</summary>
    public T? Find<T>(AssetObject? record) where T : EngineAsset => record == null ? null : Find(record.Id) as T;

    internal void Forget(EngineAsset asset)
    {
        if (asset.AssetObject is not { } record || !_byGuid.TryGetValue(record.Guid, out var held) || !ReferenceEquals(held, asset)) return;
        _byGuid.Remove(record.Guid);
        if ((uint)(record.Id - 1) < (uint)_byId.Length) _byId[record.Id - 1] = null;
    }
}
