/*
 * Exposes a tutor lesson record to the asset system through Settings, which Reset replaces with
 * what ResetRecord returns for it.
 */
using Brackenfall.Lockstep.Assets;
using Brackenfall.Sim;

namespace Brackenfall.Game.Fight.View.Assets;

/// <summary>The client's wrapper of a <see cref="BFE_TutorLesson"/>.</summary>
public sealed class BFE_TutorLessonAsset : EngineAsset
{
    public BFE_TutorLesson? Settings;

    public override AssetObject? AssetObject => Settings;

    public override void Reset() => Settings = ResetRecord(Settings);
}
