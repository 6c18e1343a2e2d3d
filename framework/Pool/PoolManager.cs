/*
 * Creates, finds and tears down object pools, kept in one dictionary keyed by the template's
 * PoolItem. CreatePool adds a child object with a Pool, initializes it with the template and
 * preload count, then registers it; GetPool and HasPool look it up with the same key. Teardown
 * first recycles the copies still out in the scenes, then shuts the pool down and destroys its
 * object.
 */
using Brackenfall.Engine;

namespace Brackenfall.Framework;

/// <summary>One pool per template, registered under the template's pool-item component; the pools live under the manager's object.</summary>
public sealed class PoolManager : SingletonBehaviour<PoolManager>
{
    private const string NullItem = "The Pool Item can not be null!";

    /// <summary>
    /// Keys match by instance, so a lookup needs the very component that was given to CreatePool; a
    /// spawned copy's own PoolItem is a different key.
    /// </summary>
    private readonly Dictionary<PoolItem, Pool> m_PoolsDictionary = new(ReferenceEqualityComparer.Instance);

    public int PoolCount => m_PoolsDictionary.Count;

    protected override void OnCreated()
    {
        base.OnCreated();
        SceneObject.SurviveSceneLoads();
    }

    public Pool? CreatePool(PoolItem? poolItem, int preloadNum)
    {
        if (poolItem == null)
        {
            Log.Error(NullItem);
            return null;
        }
        if (m_PoolsDictionary.TryGetValue(poolItem, out var existing))
        {
            // A repeated call gets the first pool back, and its preloadNum is ignored.
            Log.Error(string.Format("You have already created the pool for the {0} !", poolItem.SceneObject));
            return existing;
        }
        var poolObject = new SceneObject(string.Format("{0} Pool", poolItem.Name), SceneObject);
        var pool = poolObject.AddComponent<Pool>();
        pool.Initialize(poolItem.SceneObject, preloadNum);
        RegistPoolToPoolsDictionary(poolItem, pool);
        return pool;
    }

    public bool HasPool(PoolItem? poolItem)
    {
        if (poolItem == null)
        {
            Log.Error(NullItem);
            return false;
        }
        return m_PoolsDictionary.ContainsKey(poolItem);
    }

    public Pool? GetPool(PoolItem? poolItem)
    {
        if (poolItem == null)
        {
            Log.Error(NullItem);
            return null;
        }
        if (m_PoolsDictionary.TryGetValue(poolItem, out var pool)) return pool;
        Log.Error(string.Format("GetPool():There is no named {0} Pool in m_PoolsDictionary", poolItem.Name));
        return null;
    }

    public void DestroyPool(PoolItem? poolItem)
    {
        if (poolItem == null)
        {
            Log.Error(NullItem);
            return;
        }
        var pool = GetPool(poolItem);
        if (pool == null)
        {
            Log.Error(string.Format("The Pool has already been destroy which name is : {0} Pool", poolItem.Name));
            return;
        }
        // Reuse detached these copies from the pool's object, so destroying that object alone
        // would leave them in the scene.
        foreach (var item in ItemsInUse())
            if (item.Pool == pool) item.Recycle();
        pool.PoolOnDestroy();
        UnRegistPoolFromPoolsDictionary(poolItem);
        pool.SceneObject.Destroy();
    }

    public void DestroyAllPools()
    {
        foreach (var item in ItemsInUse()) item.Recycle();
        foreach (var pool in m_PoolsDictionary.Values)
        {
            // A pool destroyed elsewhere can still be registered; it is skipped here and its entry
            // goes with the Clear below.
            if (!Component.IsAlive(pool)) continue;
            pool.PoolOnDestroy();
            pool.SceneObject.Destroy();
        }
        m_PoolsDictionary.Clear();
    }

    /// <summary>
    /// Add throws on a key already present, which is why CreatePool looks the key up first.
    /// </summary>
    public void RegistPoolToPoolsDictionary(PoolItem poolItem, Pool pool) => m_PoolsDictionary.Add(poolItem, pool);

    public void UnRegistPoolFromPoolsDictionary(PoolItem poolItem)
    {
        if (!m_PoolsDictionary.Remove(poolItem))
            Log.Error(string.Format("UnRegist():There is no named {0} Pool in m_PoolsDictionary", poolItem.Name));
    }

    /// <summary>Every active pool item in the loaded scenes that is in use (owned by a pool and out of it).</summary>
    private List<PoolItem> ItemsInUse()
    {
        // The list is finished before a caller recycles anything, so changes to the hierarchy
        // cannot disturb this walk. An item that was never initialized has no Pool and is left
        // out.
        var list = new List<PoolItem>();
        foreach (var scene in Loop.SceneRegistry.AllScenes)
            foreach (var root in scene.RootObjects.ToArray())
                foreach (var item in root.GetComponentsInChildren<PoolItem>())
                    if (item.Pool != null && !item.IsInPool) list.Add(item);
        return list;
    }
}
