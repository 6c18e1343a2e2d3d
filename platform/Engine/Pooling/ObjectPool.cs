using System.Numerics;

namespace Brackenfall.Engine;

/// <summary>
/// Copies of one template, kept for reuse. Taking gives a free copy (a new one when none is free)
/// placed under the given parent and switched on; giving back switches it off and parks it under
/// the pool's holder. Once the pool has enough copies, taking and giving back make nothing new.
/// </summary>
public sealed class ObjectPool
{
    private readonly Stack<SceneObject> _free = new();
    private readonly HashSet<SceneObject> _taken = new(ReferenceEqualityComparer.Instance);
    private SceneObject? _holder;

    internal ObjectPool(SceneObject template, EngineLoop loop)
    {
        Template = template;
        Loop = loop;
    }

    public SceneObject Template { get; }
    public EngineLoop Loop { get; }

    /// <summary>Copies out of the pool right now.</summary>
    public int CountTaken => _taken.Count;

    /// <summary>Copies waiting in the pool.</summary>
    public int CountFree => _free.Count;

    /// <summary>Makes copies ahead of use until <paramref name="count"/> are free.</summary>
    public void Prewarm(int count)
    {
        while (_free.Count < count) _free.Push(Park(Make()));
    }

    /// <summary>A copy of the template under <paramref name="parent"/> (a scene root for null), switched on.</summary>
    public SceneObject Take(SceneObject? parent = null)
    {
        var obj = NextFree() ?? Make();
        obj.SetParent(parent, keepWorldPlacement: false);
        obj.Transform.CopyLocalPlacementFrom(Template.Transform);
        _taken.Add(obj);
        obj.SetActive(true);
        return obj;
    }

    /// <summary>A copy placed at a world position and rotation.</summary>
    public SceneObject Take(Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var obj = Take(parent);
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        return obj;
    }

    /// <summary>Takes the copy back; false (and nothing happens) for an object that is not out of this pool.</summary>
    public bool Give(SceneObject obj)
    {
        if (!_taken.Remove(obj)) return false;
        if (!SceneObject.IsAlive(obj) || obj.IsDestroyPending) return true; // destroyed while out: forgotten
        _free.Push(Park(obj));
        return true;
    }

    /// <summary>Whether the object is a copy of this pool that is out right now.</summary>
    public bool IsTaken(SceneObject obj) => _taken.Contains(obj);

    private SceneObject? NextFree()
    {
        while (_free.Count > 0)
        {
            var obj = _free.Pop();
            if (SceneObject.IsAlive(obj) && !obj.IsDestroyPending) return obj;
        }
        return null;
    }

    private SceneObject Make()
    {
        var obj = SceneObject.Instantiate(Template, Holder());
        ObjectPools.Remember(obj, this);
        return obj;
    }

    private SceneObject Park(SceneObject obj)
    {
        obj.SetActive(false);
        obj.SetParent(Holder(), keepWorldPlacement: false);
        return obj;
    }

    /// <summary>The switched-off object that keeps the free copies; made again when its scene went away.</summary>
    private SceneObject Holder()
    {
        if (_holder == null || !SceneObject.IsAlive(_holder) || _holder.IsDestroyPending)
        {
            _holder = new SceneObject("Pool " + Template.Name);
            _holder.SetActive(false);
        }
        return _holder;
    }
}
