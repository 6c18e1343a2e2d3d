using Brackenfall.Engine;

namespace Brackenfall.Game.Fight.Stage;

/// <summary>Keeps its object alive across scene loads.</summary>
public sealed class BG_Layer : Component
{
    protected override void OnStart() => SceneObject.SurviveSceneLoads();
}
