using Brackenfall.Engine;

namespace Brackenfall.Game.Fight.Stage;

/// <summary>
/// A move effect that can stand in front of the stage as its cover (a slash drawn over the
/// background while its owner's scripted camera runs). The fight camera keeps at most one.
/// </summary>
public interface IBackgroundCover
{
    /// <summary>The effect's object; a canvas under it is drawn with the fight camera.</summary>
    SceneObject SceneObject { get; }

    /// <summary>The character view whose move made the effect.</summary>
    Component? move_effect_owner { get; }

    /// <summary>Takes the effect away at once.</summary>
    void ForceDespawn();
}
