using Brackenfall.Lockstep.Assets;
using Brackenfall.Sim;

namespace Brackenfall.Game.Fight;

/// <summary>The client's wrapper of a <see cref="BFE_TutorLesson"/>.</summary>
public sealed class BFE_TutorLessonAsset : EngineAsset
{
    public BFE_TutorLesson? Settings;

    public override AssetObject? AssetObject => Settings;

    public override void Reset() => Settings = ResetRecord(Settings);
}

public static class BFE_TutorLessonAssetExts
{
    /// <summary>The wrapper the database holds under the record's runtime id, when it is a <see cref="BFE_TutorLessonAsset"/>.</summary>
    public static BFE_TutorLessonAsset? GetEngineAsset(this BFE_TutorLesson? record, EngineAssetDB database) => database.Find<BFE_TutorLessonAsset>(record);
}

/// <summary>The client's wrapper of a <see cref="BFE_AI"/>.</summary>
public sealed class BFE_AIAsset : EngineAsset
{
    public BFE_AI? Settings;

    public override AssetObject? AssetObject => Settings;

    public override void Reset() => Settings = ResetRecord(Settings);
}

public static class BFE_AIAssetExts
{
    /// <summary>The wrapper the database holds under the record's runtime id, when it is a <see cref="BFE_AIAsset"/>.</summary>
    public static BFE_AIAsset? GetEngineAsset(this BFE_AI? record, EngineAssetDB database) => database.Find<BFE_AIAsset>(record);
}
