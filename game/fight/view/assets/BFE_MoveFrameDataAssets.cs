using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Assets;
using Brackenfall.Sim;

namespace Brackenfall.Game.Fight;

/// <summary>Base of the frame-record wrappers; owns the wrapper of its record's condition.</summary>
public abstract class BFE_MoveFrameDataAsset : EngineAsset
{
    /// <summary>The condition wrapper of the frame record, destroyed with it.</summary>
    public BFE_ConditionAsset? conditions;

    public override void Disposed() => conditions?.Destroy();
}

public static class BFE_MoveFrameDataAssetExts
{
    /// <summary>The wrapper the database holds under the record's runtime id, when it is a <see cref="BFE_MoveFrameDataAsset"/>.</summary>
    public static BFE_MoveFrameDataAsset? GetEngineAsset(this BFE_MoveFrameData? record, EngineAssetDB database) => database.Find<BFE_MoveFrameDataAsset>(record);
}

/// <summary>Base of the four box-record wrappers.</summary>
public abstract class BFE_MoveFrameData_HitBoxAsset : BFE_MoveFrameDataAsset
{
}

public static class BFE_MoveFrameData_HitBoxAssetExts
{
    /// <summary>The wrapper the database holds under the record's runtime id, when it is a <see cref="BFE_MoveFrameData_HitBoxAsset"/>.</summary>
    public static BFE_MoveFrameData_HitBoxAsset? GetEngineAsset(this BFE_MoveFrameData_HitBox? record, EngineAssetDB database) => database.Find<BFE_MoveFrameData_HitBoxAsset>(record);
}

/// <summary>The client's wrapper of a <see cref="BFE_MoveFrameData_AnimKeyFrame"/>.</summary>
public sealed class BFE_MoveFrameData_AnimKeyFrameAsset : BFE_MoveFrameDataAsset
{
    public BFE_MoveFrameData_AnimKeyFrame? Settings;

    public override AssetObject? AssetObject => Settings;

    public override void Reset() => Settings = ResetRecord(Settings);
}

public static class BFE_MoveFrameData_AnimKeyFrameAssetExts
{
    /// <summary>The wrapper the database holds under the record's runtime id, when it is a <see cref="BFE_MoveFrameData_AnimKeyFrameAsset"/>.</summary>
    public static BFE_MoveFrameData_AnimKeyFrameAsset? GetEngineAsset(this BFE_MoveFrameData_AnimKeyFrame? record, EngineAssetDB database) => database.Find<BFE_MoveFrameData_AnimKeyFrameAsset>(record);
}

/// <summary>The client's wrapper of a <see cref="BFE_MoveFrameData_EffectFrame"/>.</summary>
public sealed class BFE_MoveFrameData_EffectFrameAsset : BFE_MoveFrameDataAsset
{
    public BFE_MoveFrameData_EffectFrame? Settings;

    public override AssetObject? AssetObject => Settings;

    public override void Reset() => Settings = ResetRecord(Settings);
}

public static class BFE_MoveFrameData_EffectFrameAssetExts
{
    /// <summary>The wrapper the database holds under the record's runtime id, when it is a <see cref="BFE_MoveFrameData_EffectFrameAsset"/>.</summary>
    public static BFE_MoveFrameData_EffectFrameAsset? GetEngineAsset(this BFE_MoveFrameData_EffectFrame? record, EngineAssetDB database) => database.Find<BFE_MoveFrameData_EffectFrameAsset>(record);
}

/// <summary>The client's wrapper of a <see cref="BFE_MoveFrameData_MovementFrame"/>.</summary>
public sealed class BFE_MoveFrameData_MovementFrameAsset : BFE_MoveFrameDataAsset
{
    public BFE_MoveFrameData_MovementFrame? Settings;

    public string? Guid => Settings?.Guid;
    public FP FrameBegin => Settings?.frame_begin ?? default;
    public FP FrameEnd => Settings?.frame_end ?? default;

    public override AssetObject? AssetObject => Settings;

    public override void Reset() => Settings = ResetRecord(Settings);
}

public static class BFE_MoveFrameData_MovementFrameAssetExts
{
    /// <summary>The wrapper the database holds under the record's runtime id, when it is a <see cref="BFE_MoveFrameData_MovementFrameAsset"/>.</summary>
    public static BFE_MoveFrameData_MovementFrameAsset? GetEngineAsset(this BFE_MoveFrameData_MovementFrame? record, EngineAssetDB database) => database.Find<BFE_MoveFrameData_MovementFrameAsset>(record);
}

/// <summary>The client's wrapper of a <see cref="BFE_MoveFrameData_ObjectFrame"/>.</summary>
public sealed class BFE_MoveFrameData_ObjectFrameAsset : BFE_MoveFrameDataAsset
{
    public BFE_MoveFrameData_ObjectFrame? Settings;

    public override AssetObject? AssetObject => Settings;

    public override void Reset() => Settings = ResetRecord(Settings);
}

public static class BFE_MoveFrameData_ObjectFrameAssetExts
{
    /// <summary>The wrapper the database holds under the record's runtime id, when it is a <see cref="BFE_MoveFrameData_ObjectFrameAsset"/>.</summary>
    public static BFE_MoveFrameData_ObjectFrameAsset? GetEngineAsset(this BFE_MoveFrameData_ObjectFrame? record, EngineAssetDB database) => database.Find<BFE_MoveFrameData_ObjectFrameAsset>(record);
}

/// <summary>The client's wrapper of a <see cref="BFE_MoveFrameData_HitBox_BodyFrame"/>.</summary>
public sealed class BFE_MoveFrameData_HitBox_BodyFrameAsset : BFE_MoveFrameData_HitBoxAsset
{
    public BFE_MoveFrameData_HitBox_BodyFrame? Settings;

    public override AssetObject? AssetObject => Settings;

    public override void Reset() => Settings = ResetRecord(Settings);
}

public static class BFE_MoveFrameData_HitBox_BodyFrameAssetExts
{
    /// <summary>The wrapper the database holds under the record's runtime id, when it is a <see cref="BFE_MoveFrameData_HitBox_BodyFrameAsset"/>.</summary>
    public static BFE_MoveFrameData_HitBox_BodyFrameAsset? GetEngineAsset(this BFE_MoveFrameData_HitBox_BodyFrame? record, EngineAssetDB database) => database.Find<BFE_MoveFrameData_HitBox_BodyFrameAsset>(record);
}

/// <summary>The client's wrapper of a <see cref="BFE_MoveFrameData_HitBox_HitFrame"/>.</summary>
public sealed class BFE_MoveFrameData_HitBox_HitFrameAsset : BFE_MoveFrameData_HitBoxAsset
{
    public BFE_MoveFrameData_HitBox_HitFrame? Settings;

    public override AssetObject? AssetObject => Settings;

    public override void Reset() => Settings = ResetRecord(Settings);
}

public static class BFE_MoveFrameData_HitBox_HitFrameAssetExts
{
    /// <summary>The wrapper the database holds under the record's runtime id, when it is a <see cref="BFE_MoveFrameData_HitBox_HitFrameAsset"/>.</summary>
    public static BFE_MoveFrameData_HitBox_HitFrameAsset? GetEngineAsset(this BFE_MoveFrameData_HitBox_HitFrame? record, EngineAssetDB database) => database.Find<BFE_MoveFrameData_HitBox_HitFrameAsset>(record);
}

/// <summary>The client's wrapper of a <see cref="BFE_MoveFrameData_HitBox_HurtFrame"/>.</summary>
public sealed class BFE_MoveFrameData_HitBox_HurtFrameAsset : BFE_MoveFrameData_HitBoxAsset
{
    public BFE_MoveFrameData_HitBox_HurtFrame? Settings;

    public override AssetObject? AssetObject => Settings;

    public override void Reset() => Settings = ResetRecord(Settings);
}

public static class BFE_MoveFrameData_HitBox_HurtFrameAssetExts
{
    /// <summary>The wrapper the database holds under the record's runtime id, when it is a <see cref="BFE_MoveFrameData_HitBox_HurtFrameAsset"/>.</summary>
    public static BFE_MoveFrameData_HitBox_HurtFrameAsset? GetEngineAsset(this BFE_MoveFrameData_HitBox_HurtFrame? record, EngineAssetDB database) => database.Find<BFE_MoveFrameData_HitBox_HurtFrameAsset>(record);
}

/// <summary>The client's wrapper of a <see cref="BFE_MoveFrameData_HitBox_ThreadFrame"/>.</summary>
public sealed class BFE_MoveFrameData_HitBox_ThreadFrameAsset : BFE_MoveFrameData_HitBoxAsset
{
    public BFE_MoveFrameData_HitBox_ThreadFrame? Settings;

    public override AssetObject? AssetObject => Settings;

    public override void Reset() => Settings = ResetRecord(Settings);
}

public static class BFE_MoveFrameData_HitBox_ThreadFrameAssetExts
{
    /// <summary>The wrapper the database holds under the record's runtime id, when it is a <see cref="BFE_MoveFrameData_HitBox_ThreadFrameAsset"/>.</summary>
    public static BFE_MoveFrameData_HitBox_ThreadFrameAsset? GetEngineAsset(this BFE_MoveFrameData_HitBox_ThreadFrame? record, EngineAssetDB database) => database.Find<BFE_MoveFrameData_HitBox_ThreadFrameAsset>(record);
}

/// <summary>The client's wrapper of a <see cref="BFE_MoveFrameData_TriggerFrame"/>.</summary>
public sealed class BFE_MoveFrameData_TriggerFrameAsset : BFE_MoveFrameDataAsset
{
    public BFE_MoveFrameData_TriggerFrame? Settings;

    public override AssetObject? AssetObject => Settings;

    public override void Reset() => Settings = ResetRecord(Settings);
}

public static class BFE_MoveFrameData_TriggerFrameAssetExts
{
    /// <summary>The wrapper the database holds under the record's runtime id, when it is a <see cref="BFE_MoveFrameData_TriggerFrameAsset"/>.</summary>
    public static BFE_MoveFrameData_TriggerFrameAsset? GetEngineAsset(this BFE_MoveFrameData_TriggerFrame? record, EngineAssetDB database) => database.Find<BFE_MoveFrameData_TriggerFrameAsset>(record);
}
