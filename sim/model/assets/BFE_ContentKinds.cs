using Brackenfall.Lockstep.Assets;
using Brackenfall.Lockstep.Assets.Json;

namespace Brackenfall.Sim;

/// <summary>
/// The fight's asset kinds as content names them in "kind", and the loader for fight content.
/// A new kind is its class plus one line here.
/// </summary>
public static class BFE_ContentKinds
{
    public static AssetKindRegistry Registry { get; } = new AssetKindRegistry()
        .Add<BFE_CharacterData>()
        .Add<BFE_MoveData>()
        .Add<BFE_AI>()
        .Add<BFE_MoveFrameData_AnimKeyFrame>()
        .Add<BFE_MoveFrameData_EffectFrame>()
        .Add<BFE_MoveFrameData_MovementFrame>()
        .Add<BFE_MoveFrameData_ObjectFrame>()
        .Add<BFE_MoveFrameData_HitBox_BodyFrame>()
        .Add<BFE_MoveFrameData_HitBox_HitFrame>()
        .Add<BFE_MoveFrameData_HitBox_HurtFrame>()
        .Add<BFE_MoveFrameData_HitBox_ThreadFrame>()
        .Add<BFE_MoveFrameData_TriggerFrame>()
        .Add<BFE_Condition_Input>()
        .Add<BFE_Condition_Event>()
        .Add<BFE_Condition_Meter>()
        .Add<BFE_Condition_Group>()
        .Add<BFE_TutorLesson>()
        .Add<EntityPrototype>();

    /// <summary>A loader for fight content; add folders, files or texts, then load.</summary>
    public static ContentLoader CreateLoader() => new(Registry);

    /// <summary>Loads every *.json under the folder, recursively; throws <see cref="ContentLoadException"/> listing every fault.</summary>
    public static AssetDB LoadFolder(string folder) => ContentLoader.LoadFolder(Registry, folder);
}
