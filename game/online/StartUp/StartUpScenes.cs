using Brackenfall.Engine;

namespace Brackenfall.Game.Online.StartUp;

/// <summary>
/// The start-up scenes: the boot scene, the title and the login. They are loaded directly, not
/// through the router; the router and the integrator are made here, before anything leaves them.
/// </summary>
public static class StartUpScenes
{
    public static void Register(EngineLoop loop)
    {
        loop.MakeCurrent();
        BF_Static_CanvasBlocker.Ensure();
        Ostrel_Integrator.Ensure();
        var registry = loop.SceneRegistry;
        registry.Register(Goto_NextScene.BootScene, scene =>
        {
            StartUpLook.Canvas(scene);
            scene.CreateObject("Boot").AddComponent<Goto_NextScene>();
        });
        registry.Register(BF_GUI_FirstInGame.SceneName, BF_GUI_FirstInGame.Build);
        registry.Register(BF_GUI_LogIn.SceneName, BF_GUI_LogIn.Build);
    }
}
