namespace Brackenfall.Lockstep.Assets;

/// <summary>
/// Base of every data asset the simulation reads: an immutable record named by a GUID, which
/// links use, and by a 32-bit runtime id, which frames use. The id is given by the
/// <see cref="AssetDB"/> the asset is added to, when that database is frozen; 0 means none.
/// </summary>
public abstract class AssetObject
{
    private string _guid = "";

    /// <summary>The asset's GUID (see <see cref="AssetGuid"/>); fixed once the asset is in a database.</summary>
    public string Guid
    {
        get => _guid;
        set
        {
            if (Database != null)
                throw new InvalidOperationException($"The GUID of asset {_guid} cannot change once it is in an asset database.");
            _guid = value;
        }
    }

    /// <summary>Runtime id, from 1 up, given when the owning database is frozen; 0 before that.</summary>
    public int Id { get; internal set; }

    /// <summary>The database the asset was added to, or null.</summary>
    public AssetDB? Database { get; internal set; }

    /// <summary>
    /// Called once for every asset when its database is frozen, after every asset has its id: an
    /// asset may build read-only data of its own from the assets it links to (an index over its
    /// records, say). Assets do not change once frozen, so that data never goes stale. It must
    /// not throw; an asset that cannot build its data leaves it out and works without it.
    /// </summary>
    protected internal virtual void OnFrozen(AssetDB database)
    {
    }

    public override string ToString() => $"{GetType().Name} {_guid}";
}
