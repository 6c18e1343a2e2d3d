namespace Brackenfall.Lockstep.Assets;

/// <summary>What every link type shares: the GUID it names and the asset type it expects.</summary>
public interface IAssetLink
{
    string? Guid { get; }

    /// <summary>The type the named asset must have.</summary>
    Type TargetType { get; }
}

/// <summary>
/// A named link type (a move link, a condition link...). Loaders create links through
/// <see cref="Create"/>, bound to the database the content is loaded into.
/// </summary>
public interface IAssetLink<TSelf> : IAssetLink where TSelf : struct, IAssetLink<TSelf>
{
    static abstract TSelf Create(string? guid, AssetDB? database);
}

/// <summary>
/// The shared body of the named link types: a GUID and the database it resolves in. Resolving
/// follows the database's rules (none for a null or empty GUID, none and an error log for an
/// unknown one, an exception for an asset of another type).
/// </summary>
public readonly struct AssetLink<T> : IEquatable<AssetLink<T>> where T : AssetObject
{
    // The database a loaded link belongs to, with the asset once it has been found there: the
    // simulation follows the same links every tick, and a found asset never leaves its database,
    // so each link pays for the GUID lookup once. A link built from a bare GUID has no cell.
    private readonly Cell? _cell;

    public AssetLink(string? guid, AssetDB? database)
    {
        Guid = guid;
        _cell = database == null ? null : new Cell(database);
    }

    public string? Guid { get; }

    /// <summary>The database the link was loaded into, or null for a link built from a bare GUID.</summary>
    public AssetDB? Database => _cell?.Database;

    /// <summary>
    /// The named asset, looked up in the database the link was loaded into. A link that names an
    /// asset but belongs to no database (built from a GUID received from a peer, say) must be
    /// resolved with <see cref="Resolve"/> instead; asking it for its instance is a programming error.
    /// </summary>
    public T? Instance
    {
        get
        {
            if (_cell?.Found is { } found) return found;
            if (string.IsNullOrEmpty(Guid)) return null;
            if (_cell == null)
                throw new InvalidOperationException($"The link to {typeof(T).Name} {Guid} belongs to no asset database; resolve it with Resolve(database).");
            return _cell.Found = _cell.Database.Find<T>(Guid);
        }
    }

    public T? Resolve(AssetDB database)
    {
        if (_cell != null && ReferenceEquals(database, _cell.Database)) return Instance;
        return database.Find<T>(Guid);
    }

    public bool Equals(AssetLink<T> other) => string.Equals(Guid, other.Guid, StringComparison.Ordinal);
    public override bool Equals(object? obj) => obj is AssetLink<T> other && Equals(other);
    public override int GetHashCode() => Guid == null ? 0 : StringComparer.Ordinal.GetHashCode(Guid);
    public override string ToString() => Guid ?? "none";

    // Unknown GUIDs are not remembered (each lookup logs its error), nor assets of another type
    // (each one throws).
    private sealed class Cell(AssetDB database)
    {
        public readonly AssetDB Database = database;
        public T? Found;
    }
}
