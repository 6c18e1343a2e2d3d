using System.Runtime.CompilerServices;

namespace Brackenfall.Engine;

/// <summary>
/// The pools of one engine loop, one per template, each made on first use. A copy knows the pool
/// it came from, so code that only holds the copy can give it back.
/// </summary>
public static class ObjectPools
{
    private sealed class LoopPools
    {
        public readonly Dictionary<SceneObject, ObjectPool> ByTemplate = new(ReferenceEqualityComparer.Instance);
        public readonly ConditionalWeakTable<SceneObject, ObjectPool> ByCopy = new();
    }

    /// <summary>The template's pool in the current loop, made on first use.</summary>
    public static ObjectPool For(SceneObject template) => For(template, EngineLoop.Current);

    public static ObjectPool For(SceneObject template, EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(template);
        var pools = loop.State.Get<LoopPools>();
        if (!pools.ByTemplate.TryGetValue(template, out var pool))
        {
            pool = new ObjectPool(template, loop);
            pools.ByTemplate[template] = pool;
        }
        return pool;
    }

    /// <summary>Makes the template's pool ahead of use with <paramref name="preMade"/> copies waiting in it.</summary>
    public static ObjectPool Create(SceneObject template, int preMade = 1)
    {
        var pool = For(template);
        pool.Prewarm(Math.Max(0, preMade));
        return pool;
    }

    /// <summary>Takes a copy of the template from its pool.</summary>
    public static SceneObject Take(SceneObject template, SceneObject? parent = null) => For(template).Take(parent);

    /// <summary>The pool a copy came from; null for an object no pool made.</summary>
    public static ObjectPool? PoolOf(SceneObject copy) =>
        copy.Loop.State.Get<LoopPools>().ByCopy.TryGetValue(copy, out var pool) ? pool : null;

    /// <summary>Gives a copy back to its pool; false for an object that is not out of a pool.</summary>
    public static bool Give(SceneObject copy) => PoolOf(copy)?.Give(copy) ?? false;

    internal static void Remember(SceneObject copy, ObjectPool pool) => pool.Loop.State.Get<LoopPools>().ByCopy.AddOrUpdate(copy, pool);
}
