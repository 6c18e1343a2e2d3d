using Brackenfall.Game.Fight.Stage;
namespace Brackenfall.Game.Fight.View.Effects;

/// <summary>Where cover slashes meet the fight camera on the main camera; without one, covers are never replaced.</summary>
internal static class MoveEffectCovers
{
    private static BattleCamera? Camera() => Brackenfall.Engine.Camera.Main?.SceneObject.GetComponent<BattleCamera>();

    /// <summary>The slash becomes the camera's background cover when it holds none.</summary>
    public static void Set(BFE_MoveEffectController controller) => Camera()?.SetBGCover(controller);

    /// <summary>The camera holds another cover than this one.</summary>
    public static bool Replaced(BFE_MoveEffectController controller) =>
        Camera()?.custom_bg_cover is { } cover && !ReferenceEquals(cover, controller);

    /// <summary>Before a cover slash starts: the camera ends the cover it holds, unless the frame number is older than its last change.</summary>
    public static void ReInit(BFE_CharacterView view)
    {
        if (Camera() is not { } camera) return;
        var frame = camera.Runner?.Session?.FrameCurrent?.Number ?? 0;
        camera.ReInitBGCover(frame, null, null);
    }
}
