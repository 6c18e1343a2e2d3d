using Brackenfall.Lockstep.Assets;
using Brackenfall.Sim;

namespace Brackenfall.Game.Fight.View.Assets;

public static class BFE_TutorLessonAssetExts
{
    /// <summary>The wrapper the database holds under the record's runtime id, when it is a <see cref="BFE_TutorLessonAsset"/>.</summary>
    public static BFE_TutorLessonAsset? GetEngineAsset(this BFE_TutorLesson? record, EngineAssetDB database) => database.Find<BFE_TutorLessonAsset>(record);
}
