using System.Numerics;
using Brackenfall.Engine;

namespace Brackenfall.Framework;

/// <summary>A pooled object's component: it knows its pool and whether it is idle in it.</summary>
public class PoolItem : Component
{
    protected bool m_IsInPool;
    private Pool? m_Pool;

    public bool IsInPool => m_IsInPool;
    public Pool? Pool => m_Pool;

    /// <summary>Names the copy, puts it under the pool's object, deactivates it and marks it idle.</summary>
    public void Initialize(string name, SceneObject transformParent, Pool pool)
    {
        SceneObject.Name = name;
        SceneObject.SetParent(transformParent, keepWorldPlacement: true);
        m_Pool = pool;
        SceneObject.SetActive(false);
        m_IsInPool = true;
    }

    /// <summary>Places the copy in the world, detached, active and in use.</summary>
    public void Reuse(Vector3 position, Quaternion rotation)
    {
        Transform.Position = position;
        Transform.Rotation = rotation;
        SceneObject.SetParent(null, keepWorldPlacement: true);
        m_IsInPool = false;
        SceneObject.SetActive(true);
    }

    /// <summary>Returns the copy to its pool.</summary>
    public void Recycle() => m_Pool?.Return(this);

    internal void MarkIdle() => m_IsInPool = true;
}
