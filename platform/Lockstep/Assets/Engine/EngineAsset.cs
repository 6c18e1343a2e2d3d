namespace Brackenfall.Lockstep.Assets;

/// <summary>
/// The client side of a simulation asset: a wrapper that holds the simulation's record (its
/// <see cref="AssetObject"/>) together with what only the client needs of it (scene templates,
/// clips, links to other wrappers). Wrappers are registered with an <see cref="EngineAssetDB"/>,
/// which finds them again by the record's runtime id or GUID.
/// </summary>
public abstract class EngineAsset
{
    /// <summary>The wrapped simulation record, or null while the wrapper holds none.</summary>
    public abstract AssetObject? AssetObject { get; }

    /// <summary>Called once the wrapper is registered and every wrapper of its load is made.</summary>
    public virtual void Loaded() { }

    /// <summary>Called when the wrapper is destroyed; owned wrappers are destroyed with it.</summary>
    public virtual void Disposed() { }

    /// <summary>Prepares a new wrapper: a default record and a GUID when it has none.</summary>
    public abstract void Reset();

    /// <summary>True once the wrapper is destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>The database the wrapper is registered with, or null.</summary>
    public EngineAssetDB? Database { get; internal set; }

    /// <summary>Destroys the wrapper: it leaves its database and <see cref="Disposed"/> runs, once.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Database?.Forget(this);
        Database = null;
        Disposed();
    }

    /// <summary>
    /// The record itself when it is given, else a new one; a record without a GUID (null or empty)
    /// gets a new random one, written in lower case (36 characters); a GUID it has is kept.
    /// </summary>
    protected static T ResetRecord<T>(T? record) where T : AssetObject, new()
    {
        record ??= new T();
        if (string.IsNullOrEmpty(record.Guid)) record.Guid = System.Guid.NewGuid().ToString("D");
        return record;
    }

    public override string ToString() => $"{GetType().Name} {AssetObject?.Guid}";
}
