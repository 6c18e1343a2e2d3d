/*
 * Keeps idle copies of a template in a queue for reuse. Initialize comes first, storing the
 * template and filling the queue; spawning then takes the copy idle longest, or makes one when
 * none is left, and Return puts it back. Copies in use are not tracked here.
 */
using System.Numerics;
using Brackenfall.Engine;

namespace Brackenfall.Framework;

/// <summary>Copies of one template, made ahead of time and handed out first in, first out.</summary>
public sealed class Pool : Component
{
    private SceneObject? m_Prefab;
    /// <summary>
    /// Counts every copy instantiated, even one then rejected for lacking a PoolItem, and numbers
    /// the copies' names.
    /// </summary>
    private int m_HitstoryCounter;
    private bool m_IsInitialized;
    private Queue<PoolItem> m_SceneObjectQueue = new();

    public Queue<PoolItem> SceneObjectQueue => m_SceneObjectQueue;
    public int CopiesMade => m_HitstoryCounter;
    public bool IsInitialized => m_IsInitialized;

    public void Initialize(SceneObject sceneObjectPrefab, int preloadAmount)
    {
        if (m_IsInitialized)
        {
            Log.Error("SceneObjectPool has already been initialized !");
            return;
        }
        m_SceneObjectQueue = new Queue<PoolItem>(Math.Max(0, preloadAmount));
        m_Prefab = sceneObjectPrefab;
        // Failed copies are skipped, so fewer than preloadAmount may be queued.
        for (var i = 0; i < preloadAmount; i++)
            if (MakeCopy() is { } item) m_SceneObjectQueue.Enqueue(item);
        m_IsInitialized = true;
    }

    public PoolItem? SpawnSceneObjectPoolItem(Vector3 position, Quaternion rotation)
    {
        var item = m_SceneObjectQueue.Count > 0 ? m_SceneObjectQueue.Dequeue() : MakeCopy();
        item?.Reuse(position, rotation);
        return item;
    }

    /// <summary>Forgets the template and destroys every idle copy; copies in use are left alone.</summary>
    public void PoolOnDestroy()
    {
        m_Prefab = null;
        m_HitstoryCounter = 0;
        while (m_SceneObjectQueue.Count > 0) m_SceneObjectQueue.Dequeue().SceneObject.Destroy();
    }

    internal void Return(PoolItem item)
    {
        // Queued twice, one copy could be handed to two users at once.
        if (m_SceneObjectQueue.Contains(item))
        {
            Log.Error("This poolItem has already been recycle !");
            return;
        }
        item.SceneObject.SetParent(SceneObject, keepWorldPlacement: true);
        item.MarkIdle();
        item.SceneObject.SetActive(false);
        m_SceneObjectQueue.Enqueue(item);
    }

    private PoolItem? MakeCopy()
    {
        // A template can be destroyed while this reference to it remains, so null alone is not
        // enough to test.
        if (m_Prefab == null || !SceneObject.IsAlive(m_Prefab))
        {
            Log.Error($"pool \"{Name}\" has no template to copy");
            return null;
        }
        var copy = SceneObject.Instantiate(m_Prefab);
        m_HitstoryCounter++;
        var item = copy.GetComponent<PoolItem>();
        if (item == null)
        {
            Log.Error($"template \"{m_Prefab.Name}\" has no pool-item component");
            copy.Destroy();
            return null;
        }
        // The counter has already been raised, so the first copy's name ends in 1.
        item.Initialize(string.Format("{0}{1}", copy.Name, m_HitstoryCounter), SceneObject, this);
        return item;
    }
}
