/*
 * Forwards to the scene registry of whichever engine loop is current at the moment of the call and
 * keeps no state of its own. Accepted loads and unloads are only queued there, and run when that
 * loop processes them at the end of the frame.
 */
namespace Brackenfall.Engine;

/// <summary>The current engine loop's scenes, for code that runs inside the loop.</summary>
public static class Scenes
{
    private static SceneRegistry Registry => EngineLoop.Current.SceneRegistry;

    public static Scene ActiveScene => Registry.ActiveScene;
    public static void Register(string name, Action<Scene> build) => Registry.Register(name, build);
    public static void Load(string name, LoadSceneMode mode = LoadSceneMode.Single) => Registry.Load(name, mode);
    public static SceneLoadOperation LoadAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => Registry.LoadAsync(name, mode);
    /// <summary>
    /// True means queued, not gone: IsLoaded still finds the scene until the queue runs.
    /// </summary>
    public static bool Unload(string name) => Registry.Unload(name);
    public static SceneLoadOperation? UnloadAsync(string name) => Registry.UnloadAsync(name);
    public static bool IsLoaded(string name) => Registry.IsLoaded(name);
    public static Scene? GetLoaded(string name) => Registry.GetLoaded(name);
    public static bool SetActiveScene(Scene scene) => Registry.SetActiveScene(scene);
    public static SceneObject? Find(string nameOrPath) => Registry.Find(nameOrPath);
    public static T? FindFirst<T>() where T : class => Registry.FindFirst<T>();

    /// <summary>
    /// The handler joins the registry current at that moment, so unsubscribe while the same loop is
    /// current.
    /// </summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        add => Registry.SceneLoaded += value;
        remove => Registry.SceneLoaded -= value;
    }

    public static event Action<Scene>? SceneUnloaded
    {
        add => Registry.SceneUnloaded += value;
        remove => Registry.SceneUnloaded -= value;
    }
}
