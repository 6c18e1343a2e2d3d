namespace Brackenfall.Lockstep.Assets;

/// <summary>
/// The assets of a session, by GUID and by runtime id. Assets are added, then the database is
/// frozen, which numbers them 1, 2, 3... in ordinal order of their GUIDs: every peer holding the
/// same assets gets the same ids, whatever order they were loaded in. Id 0 and a null or empty
/// GUID name no asset.
/// </summary>
/// <remarks>
/// Lookup rules: a GUID or id that names no asset gives null and logs an error; asking for an
/// asset as a type it is not throws <see cref="AssetTypeMismatchException"/>.
/// </remarks>
public sealed class AssetDB
{
    private readonly Dictionary<string, AssetObject> _byGuid = new(StringComparer.Ordinal);
    private AssetObject[] _byId = [];

    public bool IsFrozen { get; private set; }

    public int Count => _byGuid.Count;

    /// <summary>Every asset in id order (empty until the database is frozen).</summary>
    public IReadOnlyList<AssetObject> Assets => _byId;

    /// <summary>Adds an asset with a valid GUID that is not in the database yet.</summary>
    public void Add(AssetObject asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (IsFrozen) throw new InvalidOperationException("The asset database is frozen; no asset can be added.");
        if (AssetGuid.Problem(asset.Guid) is { } problem)
            throw new ArgumentException($"Asset {asset.GetType().Name} has a bad GUID \"{asset.Guid}\": {problem}.", nameof(asset));
        if (asset.Database != null)
            throw new ArgumentException($"Asset {asset.Guid} is already in an asset database.", nameof(asset));
        if (!_byGuid.TryAdd(asset.Guid, asset))
            throw new ArgumentException($"Two assets have the GUID {asset.Guid}.", nameof(asset));
        asset.Database = this;
    }

    /// <summary>Ends adding, gives every asset its runtime id by sorted GUID, then lets each asset build its own data (<see cref="AssetObject.OnFrozen"/>).</summary>
    public void Freeze()
    {
        if (IsFrozen) return;
        var guids = _byGuid.Keys.ToArray();
        Array.Sort(guids, StringComparer.Ordinal);
        _byId = new AssetObject[guids.Length];
        for (int i = 0; i < guids.Length; i++)
        {
            var asset = _byGuid[guids[i]];
            asset.Id = i + 1;
            _byId[i] = asset;
        }
        IsFrozen = true;
        foreach (var asset in _byId) asset.OnFrozen(this);
    }

    /// <summary>Looks a GUID up without logging; false for null, empty and unknown GUIDs.</summary>
    public bool TryGet(string? guid, out AssetObject asset)
    {
        if (!string.IsNullOrEmpty(guid) && _byGuid.TryGetValue(guid, out var found))
        {
            asset = found;
            return true;
        }
        asset = null!;
        return false;
    }

    public bool Contains(string? guid) => TryGet(guid, out _);

    /// <summary>The asset with this GUID; null for none, null and an error log for an unknown GUID.</summary>
    public AssetObject? Find(string? guid) => Find<AssetObject>(guid);

    /// <summary>
    /// The asset with this GUID as a <typeparamref name="T"/>: null for a null or empty GUID, null
    /// and an error log for an unknown one; an asset of another type throws.
    /// </summary>
    public T? Find<T>(string? guid) where T : AssetObject
    {
        if (string.IsNullOrEmpty(guid)) return null;
        if (!_byGuid.TryGetValue(guid, out var asset))
        {
            Log.Error($"Asset database: no asset with GUID \"{guid}\" (looked up as {typeof(T).Name}).");
            return null;
        }
        return asset as T ?? throw new AssetTypeMismatchException(asset, typeof(T));
    }

    /// <summary>The asset with this runtime id; null for 0, null and an error log for an unknown id.</summary>
    public AssetObject? Find(int id) => Find<AssetObject>(id);

    /// <summary>As <see cref="Find{T}(string)"/>, by runtime id (0 = none).</summary>
    public T? Find<T>(int id) where T : AssetObject
    {
        var asset = FindObject(id, typeof(T));
        return asset == null ? null : asset as T ?? throw new AssetTypeMismatchException(asset, typeof(T));
    }

    /// <summary>
    /// The asset with this runtime id whatever its type, for callers that check the type
    /// themselves (the frames' generated lookups, which know it when they are compiled);
    /// <paramref name="expected"/> only names the type in the error logged for an unknown id.
    /// </summary>
    public AssetObject? FindObject(int id, Type expected)
    {
        if (!IsFrozen) throw new InvalidOperationException("Runtime ids are given when the asset database is frozen.");
        if (id == 0) return null;
        if ((uint)(id - 1) >= (uint)_byId.Length)
        {
            Log.Error($"Asset database: no asset with id {id} (looked up as {expected.Name}).");
            return null;
        }
        return _byId[id - 1];
    }
}
