using Brackenfall.Engine;

namespace Brackenfall.Game.Fight.View.Effects;

/// <summary>Finds the fight camera's effect side on the main camera.</summary>
public static class FightCameraEffects
{
    public static IFightCameraEffects? OfMainCamera() => Camera.Main?.SceneObject.GetComponent<IFightCameraEffects>();
}
