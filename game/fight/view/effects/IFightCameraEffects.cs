using System.Numerics;
using Brackenfall.Engine;

namespace Brackenfall.Game.Fight;

/// <summary>What hit and move effects ask of the fight camera on the main camera's object.</summary>
public interface IFightCameraEffects
{
    /// <summary>Shakes the camera by <paramref name="amount"/> per axis for <paramref name="seconds"/>; with <paramref name="groundShock"/> the stage backgrounds shake too.</summary>
    void ShakeCamera(Vector3 amount, float seconds, bool groundShock);

    /// <summary>Blinks a coloured cover over the picture.</summary>
    void FlashCamera(Color color, float seconds);

    /// <summary>Holds a coloured cover over the picture.</summary>
    void BeamCamera(Color color, float seconds);
}

/// <summary>Finds the fight camera's effect side on the main camera.</summary>
public static class FightCameraEffects
{
    public static IFightCameraEffects? OfMainCamera() => Camera.Main?.SceneObject.GetComponent<IFightCameraEffects>();
}
