namespace Brackenfall.Engine;

/// <summary>
/// Scenes of one engine loop: builders registered by name, the loaded scenes in load order, the
/// active scene (where new objects go) and the persistent scene of objects kept across loads.
/// Loads and unloads asked for during a frame happen at its end, in the order asked; a loaded
/// scene's objects get their creation and enabling callbacks once the whole scene is built, and
/// <see cref="SceneLoaded"/> is raised after that.
/// </summary>
public sealed class SceneRegistry
{
    /// <summary>The scene an engine loop starts with, so objects always have somewhere to live.</summary>
    public const string StartSceneName = "Untitled";

    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = new();
    private readonly List<SceneLoadOperation> _pending = new();
    private Scene? _building;

    internal SceneRegistry()
    {
        PersistentScene = new Scene("(kept across loads)", persistent: true) { IsLoaded = true };
        var start = new Scene(StartSceneName) { IsLoaded = true };
        _loaded.Add(start);
        ActiveScene = start;
    }

    /// <summary>Raised after a scene has loaded and its objects are created, with the mode it was loaded in.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Raised after a scene's objects were destroyed.</summary>
    public event Action<Scene>? SceneUnloaded;

    /// <summary>Raised when another scene becomes the active one (old, new).</summary>
    public event Action<Scene, Scene>? ActiveSceneChanged;

    public Scene ActiveScene { get; private set; }

    /// <summary>The scene of objects kept across single loads.</summary>
    public Scene PersistentScene { get; }

    /// <summary>Loaded scenes in load order (the persistent scene is not among them).</summary>
    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>Loaded scenes in load order, then the persistent scene: the order in which they are drawn.</summary>
    public IEnumerable<Scene> AllScenes
    {
        get
        {
            foreach (var s in _loaded) yield return s;
            yield return PersistentScene;
        }
    }

    internal Scene SceneForNewObjects => _building ?? ActiveScene;

    /// <summary>Registers the code that builds a scene; a second registration of a name replaces the first.</summary>
    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        _builders[name] = build;
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public bool IsLoaded(string name) => GetLoaded(name) != null;

    /// <summary>The most recently loaded scene of that name, or null.</summary>
    public Scene? GetLoaded(string name)
    {
        for (var i = _loaded.Count - 1; i >= 0; i--)
            if (_loaded[i].Name == name) return _loaded[i];
        return null;
    }

    /// <summary>Loads a scene at the end of this frame.</summary>
    public void Load(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadAsync(name, mode);

    /// <summary>Loads a scene at the end of this frame; a routine can yield the returned operation.</summary>
    public SceneLoadOperation LoadAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneLoadOperation(name, mode, unload: false);
        if (!_builders.ContainsKey(name))
        {
            Log.Error($"scene \"{name}\" cannot be loaded: it is not registered");
            op.Finish(null, failed: true);
            return op;
        }
        _pending.Add(op);
        return op;
    }

    /// <summary>Unloads the scene of that name at the end of this frame; false when it is not loaded or is the only one.</summary>
    public bool Unload(string name) => UnloadAsync(name) != null;

    /// <summary>Unloads the scene of that name at the end of this frame; null when it is not loaded or is the only one.</summary>
    public SceneLoadOperation? UnloadAsync(string name)
    {
        Scene? scene = null;
        for (var i = _loaded.Count - 1; i >= 0 && scene == null; i--)
            if (_loaded[i].Name == name && !_loaded[i].IsUnloadPending) scene = _loaded[i];
        if (scene == null) return null;
        var remaining = _loaded.Count(s => !s.IsUnloadPending);
        if (remaining <= 1)
        {
            Log.Warning($"scene \"{name}\" is the only loaded scene and is not unloaded");
            return null;
        }
        scene.IsUnloadPending = true;
        var op = new SceneLoadOperation(name, LoadSceneMode.Additive, unload: true) { TargetScene = scene };
        _pending.Add(op);
        return op;
    }

    /// <summary>Makes a loaded scene the one that receives new objects.</summary>
    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene.IsPersistent || !_loaded.Contains(scene)) return false;
        if (scene == ActiveScene) return true;
        var old = ActiveScene;
        ActiveScene = scene;
        Raise(ActiveSceneChanged, old, scene);
        return true;
    }

    /// <summary>
    /// The first active object with that name, or at that path of names from a root
    /// ("Canvas/Panel/Ok"), looking through the loaded scenes in order and then the persistent one.
    /// </summary>
    public SceneObject? Find(string nameOrPath)
    {
        var path = nameOrPath.TrimStart('/');
        var rootOnly = nameOrPath.StartsWith('/');
        var slash = path.IndexOf('/');
        foreach (var scene in AllScenes)
        {
            foreach (var root in scene.RootList)
            {
                if (slash >= 0)
                {
                    if (root.Name != path[..slash]) continue;
                    var found = root.Find(path[(slash + 1)..]);
                    if (found is { ActiveInHierarchy: true }) return found;
                }
                else if (rootOnly)
                {
                    if (root.Name == path && root.ActiveInHierarchy) return root;
                }
                else
                {
                    foreach (var o in root.SelfAndDescendants())
                        if (o.Name == path && o.ActiveInHierarchy) return o;
                }
            }
        }
        return null;
    }

    /// <summary>The first enabled component of the kind on an active object, in scene and tree order.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var scene in AllScenes)
            foreach (var root in scene.RootList.ToArray())
                foreach (var o in root.SelfAndDescendants())
                    if (o.ActiveInHierarchy)
                        foreach (var c in o.Components)
                            if (c is T t && c.IsActiveAndEnabled) return t;
        return null;
    }

    internal void AttachRoot(SceneObject obj, Scene scene) => obj.SetRootScene(scene);

    internal void MoveRootTo(SceneObject root, Scene scene)
    {
        root.Scene?.RootList.Remove(root);
        root.SetRootScene(scene);
    }

    internal bool HasPending => _pending.Count > 0;

    /// <summary>Runs the loads and unloads asked for; called by the loop at the end of a frame.</summary>
    internal void ProcessPending()
    {
        while (_pending.Count > 0)
        {
            var op = _pending[0];
            _pending.RemoveAt(0);
            if (op.IsUnload) RunUnload(op);
            else RunLoad(op);
        }
    }

    private void RunLoad(SceneLoadOperation op)
    {
        if (op.Mode == LoadSceneMode.Single)
            foreach (var old in _loaded.ToArray())
                UnloadNow(old, allowLast: true);

        var scene = new Scene(op.SceneName);
        _loaded.Add(scene);
        var previousBuilding = _building;
        _building = scene;
        scene.IsBuilding = true;
        try
        {
            _builders[op.SceneName](scene);
        }
        catch (Exception e)
        {
            Log.Exception($"building scene \"{op.SceneName}\"", e);
        }
        finally
        {
            scene.IsBuilding = false;
            _building = previousBuilding;
        }

        scene.IsLoaded = true;
        if (op.Mode == LoadSceneMode.Single || !ActiveScene.IsLoaded) SetActiveScene(scene);
        foreach (var root in scene.RootList.ToArray()) root.ActivateTree();
        op.Finish(scene, failed: false);
        Raise(SceneLoaded, scene, op.Mode);
    }

    private void RunUnload(SceneLoadOperation op)
    {
        var scene = op.TargetScene!;
        UnloadNow(scene, allowLast: false);
        op.Finish(scene, failed: false);
    }

    private void UnloadNow(Scene scene, bool allowLast)
    {
        if (!scene.IsLoaded) return;
        if (!allowLast && _loaded.Count <= 1)
        {
            scene.IsUnloadPending = false;
            Log.Warning($"scene \"{scene.Name}\" is the only loaded scene and is not unloaded");
            return;
        }
        // Marked unloaded first: objects made by destruction callbacks in this scene never wake up.
        scene.IsLoaded = false;
        while (scene.RootList.Count > 0) scene.RootList[0].DestroyNow();
        scene.IsUnloadPending = false;
        _loaded.Remove(scene);
        if (ActiveScene == scene && _loaded.Count > 0) SetActiveScene(_loaded[0]);
        Raise(SceneUnloaded, scene);
    }

    private static void Raise<T1>(Action<T1>? handlers, T1 a)
    {
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<T1>)h)(a); }
            catch (Exception e) { Log.Exception("scene event handler", e); }
        }
    }

    private static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 a, T2 b)
    {
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<T1, T2>)h)(a, b); }
            catch (Exception e) { Log.Exception("scene event handler", e); }
        }
    }
}
