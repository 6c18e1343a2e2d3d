using System.Numerics;
using Brackenfall.Engine;

namespace Brackenfall.Framework;

/// <summary>
/// The scene that tries the framework's start-up: the progress screen while the local bundle
/// folder is brought up to date with the bundle server, then the test panel.
/// </summary>
public static class FrameworkTestScene
{
    public const string Name = "framework-test";

    /// <summary>Registers the scene; with <paramref name="waitForDownloads"/> see <see cref="AssetBundleUpdateManager.WaitsForDownloads"/>.</summary>
    public static void Register(EngineLoop loop, bool waitForDownloads = false) => loop.SceneRegistry.Register(Name, _ => Populate(waitForDownloads));

    /// <summary>Makes the scene's objects in the scene being built (or the active one) and wires the hand-over to the test panel.</summary>
    public static AppStartManager Populate(bool waitForDownloads = false)
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.OrthographicSize = 12f;
        camera.BackgroundColor = new Color(0.1f, 0.12f, 0.16f);

        new SceneObject("AssetBundleManager").AddComponent<AssetBundleManager>();
        new SceneObject("PoolManager").AddComponent<PoolManager>();

        var screens = new SceneObject("UIManager");
        var root = SceneObject.CreateUi("Canvas", screens);
        root.RectTransform!.FillParent();
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        canvas.MatchWidthOrHeight = 1f;
        screens.AddComponent<UIManager>();

        var startObject = new SceneObject("AppStart");
        startObject.AddComponent<ResourceManager>();
        var test = startObject.AddComponent<GameTest>();
        var start = startObject.AddComponent<AppStartManager>();
        start.updateAssetBundleFinishEvent += test.Show_UITest_Panel;

        new SceneObject("AssetBundleUpdateManager").AddComponent<AssetBundleUpdateManager>().WaitsForDownloads = waitForDownloads;
        return start;
    }
}
