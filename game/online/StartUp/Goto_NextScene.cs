using Brackenfall.Engine;

namespace Brackenfall.Game.Online.StartUp;

/// <summary>The boot scene's one component: loads the title on its first frame.</summary>
public sealed class Goto_NextScene : Component
{
    public const string BootScene = "Boot";

    private bool _done;

    protected override void OnUpdate()
    {
        if (_done) return;
        _done = true;
        Loop.SceneRegistry.Load(BF_GUI_FirstInGame.SceneName);
    }
}
