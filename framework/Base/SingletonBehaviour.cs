using Brackenfall.Engine;

namespace Brackenfall.Framework;

/// <summary>
/// Base of the framework's long-lived components. The object whose creation step ran last is the
/// registered instance of its engine loop: there is no duplicate check, no lazy creation and no
/// survival across scene loads here; a subclass that must outlive its scene asks for that in its
/// own creation step.
/// </summary>
public abstract class SingletonBehaviour<T> : Component where T : SingletonBehaviour<T>
{
    /// <summary>The registered instance of the current loop, alive or not.</summary>
    protected static T? ms_Instance
    {
        get => PerLoop<FrameworkState>.Current.Singleton<T>();
        set => PerLoop<FrameworkState>.Current.Register(value);
    }

    /// <summary>The registered instance; null before any object of the type was created or once it was destroyed.</summary>
    public static T? GetInstance() => ms_Instance is { } instance && IsAlive(instance) ? instance : null;

    /// <summary>The creation step: registers this object with its loop. Subclasses call the base first.</summary>
    protected override void OnCreated() => Loop.State.Get<FrameworkState>().Register((T)this);
}
