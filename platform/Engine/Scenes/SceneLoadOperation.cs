namespace Brackenfall.Engine;

/// <summary>
/// A scene load or unload asked for this frame; it happens at the end of the frame. A routine can
/// yield it to wait until it is done.
/// </summary>
public sealed class SceneLoadOperation : IWaitCondition
{
    internal SceneLoadOperation(string sceneName, LoadSceneMode mode, bool unload)
    {
        SceneName = sceneName;
        Mode = mode;
        IsUnload = unload;
    }

    public string SceneName { get; }
    public LoadSceneMode Mode { get; }
    public bool IsUnload { get; }

    /// <summary>The loaded scene once done (the unloaded one for an unload); null when it failed.</summary>
    public Scene? Scene { get; internal set; }

    public bool IsDone { get; private set; }

    /// <summary>True when the scene was not registered (the error has been logged).</summary>
    public bool Failed { get; private set; }

    /// <summary>0 until done, then 1.</summary>
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>Raised once when the operation is done, successful or not.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal Scene? TargetScene { get; set; }

    internal void Finish(Scene? scene, bool failed)
    {
        Scene = scene;
        Failed = failed;
        IsDone = true;
        var handlers = Completed;
        Completed = null;
        if (handlers == null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<SceneLoadOperation>)handler)(this);
            }
            catch (Exception e)
            {
                Log.Exception($"scene operation \"{SceneName}\" completion handler", e);
            }
        }
    }
}
