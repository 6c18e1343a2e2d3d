namespace Brackenfall.Engine;

/// <summary>
/// Base of long-lived services: the first instance to be created becomes <see cref="Instance"/>
/// and its object survives scene loads; a later duplicate is disabled at once, so it receives no
/// further callbacks, and its whole object is destroyed at the end of the frame. The instance is
/// kept per engine loop, so independent loops (parallel tests) never see each other's services.
/// Subclasses put their creation work in <see cref="OnSingletonCreated"/>.
/// </summary>
public abstract class PersistentSingleton<T> : Component where T : PersistentSingleton<T>
{
    /// <summary>The live instance of the current engine loop, or null.</summary>
    public static T? Instance => EngineLoop.CurrentOrNull?.Singletons.Get<T>();

    /// <summary>True on a later duplicate that is being removed.</summary>
    public bool IsDuplicate { get; private set; }

    /// <summary>Whether the object moves to the persistent scene; override with false for a scene-bound singleton.</summary>
    protected virtual bool SurvivesSceneLoads => true;

    protected sealed override void OnCreated()
    {
        var registry = Loop.Singletons;
        var existing = registry.Get<T>();
        if (existing != null && existing != this)
        {
            IsDuplicate = true;
            Log.Info($"{typeof(T).Name}: a second instance on \"{SceneObject.Path}\" is destroyed");
            Enabled = false;
            SceneObject.Destroy();
            return;
        }
        registry.Set((T)this);
        if (SurvivesSceneLoads) SceneObject.SurviveSceneLoads();
        OnSingletonCreated();
    }

    /// <summary>Creation work of the one surviving instance.</summary>
    protected virtual void OnSingletonCreated() { }

    protected sealed override void OnDestroyed()
    {
        if (IsDuplicate) return;
        Loop.Singletons.Clear((T)this);
        OnSingletonDestroyed();
    }

    protected virtual void OnSingletonDestroyed() { }
}

/// <summary>The per-loop table of live singleton instances.</summary>
public sealed class SingletonRegistry
{
    private readonly Dictionary<Type, Component> _instances = new();

    public T? Get<T>() where T : Component =>
        _instances.TryGetValue(typeof(T), out var c) && Component.IsAlive(c) ? (T)c : null;

    internal void Set<T>(T instance) where T : Component => _instances[typeof(T)] = instance;

    internal void Clear<T>(T instance) where T : Component
    {
        if (_instances.TryGetValue(typeof(T), out var c) && c == instance) _instances.Remove(typeof(T));
    }
}
