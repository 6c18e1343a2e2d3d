using System.Numerics;
using Brackenfall.Engine;
using Brackenfall.Lockstep;

namespace Brackenfall.App;

/// <summary>
/// What the window shows while the first scene's content loads: a drawn loading screen at the
/// window's full size from the first frame. The loading runs off the frame loop; when it is done
/// the next scene is opened on the frame loop.
/// </summary>
internal static class LoadingScene
{
    public const string Name = "Loading";

    /// <summary>The localisation key of the loading line ("Loading..." in English).</summary>
    public const string TextKey = "Loading_Text";

    /// <summary>
    /// Shows the loading screen, runs <paramref name="load"/> in the background, then calls
    /// <paramref name="ready"/> on the frame loop. With <paramref name="wait"/> the frame after the
    /// first waits for the loading, so a run of counted frames (a screenshot) always sees the same ones.
    /// </summary>
    public static void Show<T>(EngineLoop loop, Func<T> load, Action<T> ready, bool wait = false)
    {
        loop.SceneRegistry.Register(Name, scene => Build(scene, Task.Run(load), ready, wait));
        loop.SceneRegistry.Load(Name);
    }

    private static void Build<T>(Scene scene, Task<T> loading, Action<T> ready, bool wait)
    {
        var camera = scene.CreateObject("Camera").AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.07f, 0.08f, 0.11f);
        var bar = scene.CreateObject("Bar").AddComponent<RectangleRenderer>();
        bar.Size = new Vector2(12f, 0.2f);
        bar.Color = new Color(0.25f, 0.2f, 0.16f);
        bar.Transform.LocalPosition = new Vector3(0f, -1.2f, 0f);

        StartScene.AddTitle(scene, anchorY: 0.5f, titleY: 60f, noticeY: -40f, TextKey);

        var waiter = scene.CreateObject("Waiter").AddComponent<LoadingWaiter<T>>();
        waiter.Loading = loading;
        waiter.Ready = ready;
        waiter.Wait = wait;
    }

    /// <summary>Hands the loaded content over on the frame loop, once.</summary>
    private sealed class LoadingWaiter<T> : Component
    {
        public Task<T>? Loading { get; set; }
        public Action<T>? Ready { get; set; }
        public bool Wait { get; set; }

        protected override void OnUpdate()
        {
            if (Wait) ((IAsyncResult?)Loading)?.AsyncWaitHandle.WaitOne();
            if (Loading is not { IsCompleted: true } done || Ready is not { } ready) return;
            Loading = null;
            Ready = null;
            if (done.IsCompletedSuccessfully)
            {
                ready(done.Result);
                return;
            }
            // The loader reports its own problems; an exception here is a fault in it.
            Log.Exception("the content could not be loaded", done.Exception!.GetBaseException());
            StartScene.Register(Loop);
        }
    }
}
