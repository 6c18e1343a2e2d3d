/*
 * Checks how the screen manager shows, hides, caches and destroys screens, using a temporary
 * device whose bundles hold three templates. Running() builds that device and starts the loader
 * and the manager; the tests that use it call the manager and read the children of
 * UIRootTransform, where the last child is the topmost screen. Destruction takes effect at the end
 * of a frame, so tests that depend on it step the world before looking. The last test skips
 * Running() and drives the update progress display alone, frame by frame.
 */
using Brackenfall.Engine;

namespace Brackenfall.Framework.Tests.Ui;

public class ScreenTests
{
    /// <summary>A device with two screens in its bundles and the loader and screen manager running.</summary>
    private static (TestWorld World, UIManager Screens, AssetBundleManager Loader) Running()
    {
        // The templates are installed before the loader starts, and UIManagerInit() comes last
        // because it preloads UI/Prefab/UITest, which needs a working loader. The caller owns the
        // returned world and must dispose it, which also shuts the loop down.
        var world = new TestWorld();
        world.AddTemplate("UI/Prefab/UITest", "panel");
        world.AddTemplate("UI/Prefab/Other", "other");
        world.AddTemplate("UI/Prefab/Third", "third");
        world.InstallOnDevice();
        var loader = new SceneObject("AssetBundleManager").AddComponent<AssetBundleManager>();
        new SceneObject("AppStart").AddComponent<ResourceManager>();
        var managerObject = new SceneObject("UIManager");
        SceneObject.CreateUi("Canvas", managerObject).AddComponent<Canvas>();
        var screens = managerObject.AddComponent<UIManager>();
        loader.AssetBundleManagerInit();
        screens.UIManagerInit();
        return (world, screens, loader);
    }

    /// <summary>
    /// Leaves out children marked for destruction, because they stay in the list until the frame
    /// ends.
    /// </summary>
    private static List<string> Active(UIManager screens) =>
        screens.UIRootTransform!.Children.Where(c => c.ActiveSelf && !c.IsDestroyPending).Select(c => c.Name).ToList();

    [Fact]
    public void Init_caches_the_test_panel_and_holds_no_bundle()
    {
        var (world, screens, loader) = Running();
        using var _ = world;
        Assert.True(screens.IsCached("UI/Prefab/UITest"));
        Assert.Empty(loader.LoadedBundleNames);
    }

    [Fact]
    public void Showing_a_shown_screen_keeps_one_copy_and_moves_it_on_top()
    {
        var (world, screens, _) = Running();
        using var __ = world;
        screens.UIShow("UITest");
        screens.UIShow("Other");
        var panel = screens.UIRootTransform!.FindChild("UITest");
        screens.UIShow("UITest");
        // The order [UITest, Other] has become [Other, UITest]. Comparing the exact list also
        // rules out a second copy, and Assert.Same below shows that the old object was moved, not
        // replaced.
        Assert.Equal(new[] { "Other", "UITest" }, screens.UIRootTransform.Children.Select(c => c.Name));
        Assert.Same(panel, screens.UIRootTransform.Children[^1]);
    }

    [Fact]
    public void A_hidden_screen_comes_back_as_the_same_object()
    {
        var (world, screens, _) = Running();
        using var __ = world;
        screens.UIShow("UITest");
        var panel = screens.UIRootTransform!.FindChild("UITest")!;
        // The edited text marks this object; a copy made anew from the template would read
        // "panel".
        panel.GetComponent<TextLabel>()!.Text = "changed";
        screens.UIHide("UITest");
        Assert.False(panel.ActiveSelf);
        screens.UIShow("UITest");
        Assert.True(panel.ActiveSelf);
        Assert.Equal("changed", panel.GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void A_screen_not_preloaded_warns_once_and_is_cached_without_holding_its_bundle()
    {
        var (world, screens, loader) = Running();
        using var __ = world;
        using var log = Log.Capture();
        screens.UIShow("Other");
        Assert.Contains("UI/Prefab/Other is not be loaded,you better preload in UIManagerInit() first!", log.Entries.Select(e => e.Message));
        Assert.Empty(loader.LoadedBundleNames);
        // Removes the object but not the cached template. The step completes the destruction, so
        // the second UIShow() has to make a new object, and the unchanged log count shows that it
        // needed no late load.
        screens.UIDestroy("Other");
        world.Step();
        var warnings = log.Entries.Count;
        screens.UIShow("Other");
        Assert.Equal(warnings, log.Entries.Count);
        Assert.Equal("other", screens.UIRootTransform!.FindChild("Other")!.GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void Hide_all_then_show_leaves_one_active_screen_on_top()
    {
        var (world, screens, _) = Running();
        using var __ = world;
        screens.UIShow("UITest");
        screens.UIShow("Other");
        screens.UIShow("Third");
        // Other was shown second of three, so it must become the only active screen and also move
        // to the end of the list.
        screens.UIHideAllThenShow("Other");
        Assert.Equal(new[] { "Other" }, Active(screens));
        Assert.Equal("Other", screens.UIRootTransform!.Children[^1].Name);
    }

    [Fact]
    public void Destroy_all_removes_every_screen_at_the_end_of_the_frame_and_a_fresh_copy_can_follow()
    {
        var (world, screens, _) = Running();
        using var __ = world;
        screens.UIShow("UITest");
        screens.UIShow("Other");
        screens.UIShow("Third");
        // Kept for comparison: the screen being destroyed and the one requested share a name
        // within one frame, so the manager must not hand back the copy that is about to go.
        var old = screens.UIRootTransform!.FindChild("UITest")!;
        screens.UIDestroyAllThenShow("UITest");
        world.Step();
        Assert.True(old.IsDestroyed);
        var fresh = Assert.Single(screens.UIRootTransform.Children);
        Assert.NotSame(old, fresh);
        Assert.Equal("UITest", fresh.Name);
    }

    [Fact]
    public void A_missing_template_is_logged_and_shows_nothing()
    {
        var (world, screens, loader) = Running();
        using var __ = world;
        using var log = Log.Capture();
        screens.UIShow("Nowhere");
        Assert.Contains("load uiPrefabAsset failed, UI/Prefab/Nowhere is not exist", log.Errors);
        Assert.Empty(screens.UIRootTransform!.Children);
        Assert.Empty(loader.LoadedBundleNames);
    }

    [Fact]
    public void A_failed_preload_from_a_bundle_without_the_template_releases_the_bundle()
    {
        var (world, screens, loader) = Running();
        using var __ = world;
        using var log = Log.Capture();

        // Calls the preload directly, without UIShow(). A failed load must leave neither a cache
        // entry nor a held bundle.
        screens.PreLoadUIPrefabAsset("UI/Prefab/Nowhere");

        Assert.Contains("load uiPrefabAsset failed, UI/Prefab/Nowhere is not exist", log.Errors);
        Assert.False(screens.IsCached("UI/Prefab/Nowhere"));
        Assert.Empty(loader.LoadedBundleNames);
    }

    [Fact]
    public void The_progress_display_counts_up_then_fires_once_when_the_bar_is_full()
    {
        using var world = new TestWorld();
        var template = BuiltInResources.LoadTemplate("UI/Prefab/UIShowUpdateAssetBundleProgress")!;
        var progress = SceneObject.Instantiate(template).GetComponent<UIShowUpdateAssetBundlesProgress>()!;
        var fired = 0;
        progress.eventWhenUpdateAssetBundlesComplete = () => fired++;
        var labels = new List<string>();
        // Runs a quarter-second frame and reads the label after it, so labels gains one entry per
        // call, seven in this test.
        void Frame()
        {
            world.Step(1, 0.25f);
            labels.Add(progress.LabelText);
        }
        Frame();
        // The label trails its target: with one of two done, the next two frames read 0/2 and then
        // 1/2.
        progress.SetTargetDownloadedProgress(1, 2);
        Frame();
        Frame();
        progress.SetTargetDownloadedProgress(2, 2);
        progress.TargetDownloadedProgress = 1f;
        Frame();
        Frame();
        Assert.Equal(0, fired); // full, but not yet allowed
        // A full bar alone does not fire the event; NextStep must be set too. Two frames follow,
        // so that a repeated call would raise fired to 2.
        progress.NextStep = true;
        Frame();
        Frame();
        Assert.Equal(new[] { "", "Updating AssetBundles\uFF1A0/2", "Updating AssetBundles\uFF1A1/2", "Updating AssetBundles\uFF1A1/2", "Updating AssetBundles\uFF1A2/2", "Updating AssetBundles\uFF1A2/2", "Updating AssetBundles\uFF1A2/2" }, labels);
        Assert.Equal(1, fired);
        Assert.Equal(1f, progress.SceneObject.FindChild("Scrollbar")!.GetComponent<Scrollbar>()!.Size);
    }
}
