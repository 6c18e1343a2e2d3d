namespace Brackenfall.Engine;

public enum LoadSceneMode
{
    /// <summary>Replaces every loaded scene; objects kept across loads stay.</summary>
    Single,

    /// <summary>Adds the scene beside the loaded ones.</summary>
    Additive,
}

/// <summary>One loaded scene: a name and its ordered root objects.</summary>
public sealed class Scene
{
    private static int _nextHandle;

    internal Scene(string name, bool persistent = false)
    {
        Name = name;
        IsPersistent = persistent;
        Handle = Interlocked.Increment(ref _nextHandle);
    }

    public string Name { get; }

    /// <summary>Distinguishes two loads of the same scene.</summary>
    public int Handle { get; }

    /// <summary>The engine's scene of objects kept across scene loads.</summary>
    public bool IsPersistent { get; }

    public bool IsLoaded { get; internal set; }

    /// <summary>The scene's code is still building it; its objects wake up once it is done.</summary>
    internal bool IsBuilding { get; set; }

    internal bool IsUnloadPending { get; set; }

    internal List<SceneObject> RootList { get; } = new();

    public IReadOnlyList<SceneObject> RootObjects => RootList;

    /// <summary>Adds a root object to this scene (used by scene builders).</summary>
    public SceneObject CreateObject(string name)
    {
        var obj = new SceneObject(name);
        if (obj.Scene != this) obj.Loop.SceneRegistry.MoveRootTo(obj, this);
        return obj;
    }

    /// <summary>Adds a root interface object (with a rect transform) to this scene.</summary>
    public SceneObject CreateUiObject(string name)
    {
        var obj = SceneObject.CreateUi(name);
        if (obj.Scene != this) obj.Loop.SceneRegistry.MoveRootTo(obj, this);
        return obj;
    }

    public override string ToString() => Name;
}
