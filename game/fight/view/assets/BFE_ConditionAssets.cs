using Brackenfall.Lockstep.Assets;
using Brackenfall.Sim;

namespace Brackenfall.Game.Fight;

/// <summary>Base of the condition wrappers.</summary>
public abstract class BFE_ConditionAsset : EngineAsset
{
}

public static class BFE_ConditionAssetExts
{
    /// <summary>The wrapper the database holds under the record's runtime id, when it is a <see cref="BFE_ConditionAsset"/>.</summary>
    public static BFE_ConditionAsset? GetEngineAsset(this BFE_Condition? record, EngineAssetDB database) => database.Find<BFE_ConditionAsset>(record);
}

/// <summary>The client's wrapper of a <see cref="BFE_Condition_Event"/>.</summary>
public sealed class BFE_Condition_EventAsset : BFE_ConditionAsset
{
    public BFE_Condition_Event? Settings;

    public override AssetObject? AssetObject => Settings;

    public override void Reset() => Settings = ResetRecord(Settings);
}

public static class BFE_Condition_EventAssetExts
{
    /// <summary>The wrapper the database holds under the record's runtime id, when it is a <see cref="BFE_Condition_EventAsset"/>.</summary>
    public static BFE_Condition_EventAsset? GetEngineAsset(this BFE_Condition_Event? record, EngineAssetDB database) => database.Find<BFE_Condition_EventAsset>(record);
}

/// <summary>The client's wrapper of a <see cref="BFE_Condition_Group"/>, owning the wrappers of its members.</summary>
public sealed class BFE_Condition_GroupAsset : BFE_ConditionAsset
{
    public BFE_Condition_Group? Settings;

    /// <summary>The wrappers of the nested conditions, owned by the group: destroyed with it.</summary>
    public readonly List<BFE_ConditionAsset> condition_list = new();

    public override void Disposed()
    {
        foreach (var nested in condition_list) nested.Destroy();
    }

    public override AssetObject? AssetObject => Settings;

    public override void Reset() => Settings = ResetRecord(Settings);
}

public static class BFE_Condition_GroupAssetExts
{
    /// <summary>The wrapper the database holds under the record's runtime id, when it is a <see cref="BFE_Condition_GroupAsset"/>.</summary>
    public static BFE_Condition_GroupAsset? GetEngineAsset(this BFE_Condition_Group? record, EngineAssetDB database) => database.Find<BFE_Condition_GroupAsset>(record);
}

/// <summary>The client's wrapper of a <see cref="BFE_Condition_Input"/>.</summary>
public sealed class BFE_Condition_InputAsset : BFE_ConditionAsset
{
    public BFE_Condition_Input? Settings;

    public override AssetObject? AssetObject => Settings;

    public override void Reset() => Settings = ResetRecord(Settings);
}

public static class BFE_Condition_InputAssetExts
{
    /// <summary>The wrapper the database holds under the record's runtime id, when it is a <see cref="BFE_Condition_InputAsset"/>.</summary>
    public static BFE_Condition_InputAsset? GetEngineAsset(this BFE_Condition_Input? record, EngineAssetDB database) => database.Find<BFE_Condition_InputAsset>(record);
}

/// <summary>The client's wrapper of a <see cref="BFE_Condition_Meter"/>.</summary>
public sealed class BFE_Condition_MeterAsset : BFE_ConditionAsset
{
    public BFE_Condition_Meter? Settings;

    public override AssetObject? AssetObject => Settings;

    public override void Reset() => Settings = ResetRecord(Settings);
}

public static class BFE_Condition_MeterAssetExts
{
    /// <summary>The wrapper the database holds under the record's runtime id, when it is a <see cref="BFE_Condition_MeterAsset"/>.</summary>
    public static BFE_Condition_MeterAsset? GetEngineAsset(this BFE_Condition_Meter? record, EngineAssetDB database) => database.Find<BFE_Condition_MeterAsset>(record);
}
