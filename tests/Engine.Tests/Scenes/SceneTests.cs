/*
 * Checks that scene loads and unloads are requests which take effect at the end of a frame. The
 * tests make a TestLoop, register small scenes through RegisterScenes, ask for a load and call
 * t.Step() before they look at the result. The Recorder on each scene's root writes its lifecycle
 * callbacks to the Journal. TestLoop's constructor starts a new journal, so the loop has to be
 * made before the scenes whose entries a test reads.
 */
using System.Collections;

namespace Brackenfall.Engine.Tests.Scenes;

public class SceneTests
{
    /// <summary>
    /// Registering only stores a builder for each name; the objects are made when a scene is
    /// loaded. The child carries no Recorder, so the journal entries of a scene come from its root
    /// alone.
    /// </summary>
    private static void RegisterScenes(SceneRegistry scenes)
    {
        foreach (var name in new[] { "Title", "Lobby", "Fight", "Profile" })
            scenes.Register(name, scene =>
            {
                // The foreach variable is new on each pass, so the builder kept for "Title" still
                // makes "TitleRoot" when it runs after the loop has ended.
                var root = scene.CreateObject(name + "Root");
                root.AddComponent<Recorder>();
                new SceneObject(name + "Child", root);
            });
    }

    [Fact]
    public void A_single_load_replaces_the_loaded_scenes_at_the_end_of_the_frame()
    {
        using var t = new TestLoop();
        var scenes = t.Loop.SceneRegistry;
        RegisterScenes(scenes);
        var loadedEvents = new List<string>();
        // The handler puts the newest journal entry into its own text, so the string shows what
        // had already happened when the event was raised.
        scenes.SceneLoaded += (s, mode) => loadedEvents.Add($"{s.Name}/{mode}/{Journal.Entries.LastOrDefault()}");

        scenes.Load("Title");
        Assert.False(scenes.IsLoaded("Title"));
        t.Step();
        Assert.True(scenes.IsLoaded("Title"));
        Assert.False(scenes.IsLoaded(SceneRegistry.StartSceneName));
        Assert.Equal("Title", scenes.ActiveScene.Name);
        // The loaded event comes after the scene's objects were created and enabled.
        Assert.Equal(new[] { "Title/Single/TitleRoot:Enabled" }, loadedEvents);

        scenes.Load("Lobby");
        t.Step();
        Assert.False(scenes.IsLoaded("Title"));
        Assert.Null(Engine.Scenes.Find("TitleRoot"));
        Assert.NotNull(Engine.Scenes.Find("LobbyRoot/LobbyChild"));
        Assert.Contains("TitleRoot:Destroyed", Journal.Entries);
    }

    [Fact]
    public void Additive_loads_add_scenes_and_unloads_remove_them()
    {
        using var t = new TestLoop();
        var scenes = t.Loop.SceneRegistry;
        RegisterScenes(scenes);
        scenes.Load("Lobby");
        t.Step();
        scenes.Load("Fight", LoadSceneMode.Additive);
        t.Step();

        Assert.True(scenes.IsLoaded("Lobby"));
        Assert.True(scenes.IsLoaded("Fight"));
        Assert.Equal("Lobby", scenes.ActiveScene.Name); // an additive load does not take over
        Assert.Equal(new[] { "Lobby", "Fight" }, scenes.LoadedScenes.Select(s => s.Name));

        // True means the request was accepted, not that the scene is gone. Once the step has
        // removed it, the same call returns false.
        Assert.True(scenes.Unload("Fight"));
        Assert.True(scenes.IsLoaded("Fight")); // until the end of the frame
        t.Step();
        Assert.False(scenes.IsLoaded("Fight"));
        Assert.Null(Engine.Scenes.Find("FightRoot"));
        Assert.False(scenes.Unload("Fight"));
    }

    [Fact]
    public void The_last_loaded_scene_is_not_unloaded_and_unknown_scenes_fail_with_a_log()
    {
        using var cap = Log.Capture();
        using var t = new TestLoop();
        var scenes = t.Loop.SceneRegistry;
        RegisterScenes(scenes);
        scenes.Load("Lobby");
        t.Step();
        Assert.False(scenes.Unload("Lobby"));
        Assert.True(cap.Contains(LogLevel.Warning, "only loaded scene"));

        // An unknown name is found out during the call, so the operation is finished and failed
        // before any frame has run.
        var op = scenes.LoadAsync("Nowhere");
        Assert.True(op.IsDone);
        Assert.True(op.Failed);
        Assert.Contains(cap.Errors, e => e.Contains("\"Nowhere\""));
        // The step would carry out a load still waiting, so it shows that the failed one does not
        // replace "Lobby".
        t.Step();
        Assert.True(scenes.IsLoaded("Lobby"));
    }

    [Fact]
    public void Objects_kept_across_loads_survive_single_loads()
    {
        using var t = new TestLoop();
        var scenes = t.Loop.SceneRegistry;
        RegisterScenes(scenes);
        scenes.Load("Title");
        t.Step();
        var service = new SceneObject("Service");
        var child = new SceneObject("ServiceChild", service);
        child.SurviveSceneLoads(); // acts on the whole tree from its root
        // The call was made on the child, yet the root is checked: the two have to move to the
        // persistent scene together.
        Assert.True(service.Scene!.IsPersistent);

        scenes.Load("Lobby");
        t.Step();
        Assert.True(SceneObject.IsAlive(service));
        Assert.Same(service, Engine.Scenes.Find("Service"));

        // Moving it under an object of a loaded scene ends its protection.
        var holder = new SceneObject("holder");
        // The holder was made while "Lobby" was active and belongs to it. The service joins that
        // scene and is destroyed with it when "Title" takes over.
        service.SetParent(holder);
        scenes.Load("Title");
        t.Step();
        Assert.False(SceneObject.IsAlive(service));
    }

    [Fact]
    public void An_asynchronous_load_can_be_awaited_by_a_routine_that_outlives_the_scene()
    {
        using var t = new TestLoop();
        var scenes = t.Loop.SceneRegistry;
        RegisterScenes(scenes);
        scenes.Load("Lobby");
        t.Step();
        var keeper = new SceneObject("keeper");
        keeper.SurviveSceneLoads();
        var host = keeper.AddComponent<Host>();
        SceneLoadOperation? op = null;
        host.StartRoutine(LoadFight());
        // StartRoutine runs LoadFight up to its first yield before it returns, which is why op is
        // already set here.
        Assert.False(op!.IsDone);
        t.Step(); // loads at the end of this frame
        Assert.True(op.IsDone);
        Assert.DoesNotContain(Journal.Entries, e => e.StartsWith("loaded"));
        t.Step(); // the routine goes on in the next frame
        Assert.Contains("loaded Fight", Journal.Entries);
        Assert.Same(scenes.GetLoaded("Fight"), op.Scene);

        IEnumerator LoadFight()
        {
            op = scenes.LoadAsync("Fight", LoadSceneMode.Additive);
            yield return op;
            Journal.Add("loaded " + op.Scene!.Name);
        }
    }

    [Fact]
    public void New_objects_go_to_the_active_scene()
    {
        using var t = new TestLoop();
        var scenes = t.Loop.SceneRegistry;
        RegisterScenes(scenes);
        scenes.Load("Lobby");
        t.Step();
        scenes.Load("Profile", LoadSceneMode.Additive);
        t.Step();
        Assert.Equal("Lobby", new SceneObject("x").Scene!.Name);
        Assert.True(scenes.SetActiveScene(scenes.GetLoaded("Profile")!));
        Assert.Equal("Profile", new SceneObject("y").Scene!.Name);
    }
}
