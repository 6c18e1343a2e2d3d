using Brackenfall.Engine;

namespace Brackenfall.Framework;

/// <summary>
/// What the framework keeps for one engine loop: the settings record in use and the registered
/// instance of each singleton type. Reached through <see cref="PerLoop{T}"/> or the loop's state.
/// </summary>
public sealed class FrameworkState
{
    private readonly Dictionary<Type, Component> _singletons = new();

    /// <summary>The settings record, once installed or found; null until then.</summary>
    public ConfigurationAsset? Configuration { get; set; }

    /// <summary>The registered instance of <typeparamref name="T"/>, alive or not; null when none was registered.</summary>
    public T? Singleton<T>() where T : Component => _singletons.TryGetValue(typeof(T), out var instance) ? (T)instance : null;

    /// <summary>Makes <paramref name="instance"/> the registered instance of its type <typeparamref name="T"/> (null forgets it).</summary>
    public void Register<T>(T? instance) where T : Component
    {
        if (instance == null) _singletons.Remove(typeof(T));
        else _singletons[typeof(T)] = instance;
    }
}
