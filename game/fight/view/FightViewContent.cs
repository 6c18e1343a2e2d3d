using System.Numerics;
using System.Text.Json;
using Brackenfall.Engine;
using Brackenfall.Engine.Animation;
using Brackenfall.Game.Fight.View.Assets;
using Brackenfall.Lockstep.Assets;
using Brackenfall.Sim;

namespace Brackenfall.Game.Fight.View;

/// <summary>
/// Builds the client's wrappers of a fight's assets, one per record and under the record's GUID:
/// moves get their clips, characters their two looks, entity templates their scene template.
/// A character's look is the skeleton in <c>art/ID/ID.skeleton.json</c> of its roster identifier,
/// or, for a spawned object, the first skeleton there with a clip for each of its moves; its
/// team A and team B pictures are the atlas images "p1" and "p2". Missing art leaves the
/// character without a look (logged), never the fight without its data.
/// </summary>
public static class FightViewContent
{
    public const string ArtFolder = "art";
    public const string CharacterSoundBank = "sounds/characters.json";

    /// <summary>Wraps every asset of <paramref name="content"/>; textures load through <paramref name="loop"/> when given.</summary>
    public static EngineAssetDB Load(FightContent content, EngineLoop? loop = null)
    {
        var skeletons = LoadSkeletons(Path.Combine(content.Root, ArtFolder));
        var sounds = LoadSoundList(Path.Combine(content.Root, CharacterSoundBank));
        return Wrap(content.Fight, record => SkeletonOf(content, record, skeletons), sounds, loop);
    }

    /// <summary>Wraps every asset of a frozen database; <paramref name="skeletonOf"/> names each character's skeleton, or null for none.</summary>
    public static EngineAssetDB Wrap(AssetDB assets, Func<BFE_CharacterData, SkeletonData?> skeletonOf, IReadOnlyList<string> soundList, EngineLoop? loop = null)
    {
        var db = new EngineAssetDB();
        foreach (var record in assets.Assets)
            if (WrapperOf(record) is { } wrapper) db.Add(wrapper);

        foreach (var wrapper in db.Assets.ToList())
            switch (wrapper)
            {
                case BFE_MoveDataAsset move:
                    foreach (var link in move.Settings!.move_frame_data)
                        if (db.Find(link.Guid) is BFE_MoveFrameDataAsset frame) move.frame_data_asset_list.Add(frame);
                    break;
                case BFE_MoveFrameDataAsset frame when frame.AssetObject is BFE_MoveFrameData record:
                    frame.conditions = db.Find(record.conditions.Guid) as BFE_ConditionAsset;
                    break;
                case BFE_Condition_GroupAsset group:
                    foreach (var link in group.Settings!.condition_list)
                        if (db.Find(link.Guid) is BFE_ConditionAsset member) group.condition_list.Add(member);
                    break;
                case BFE_CharacterDataAsset character:
                    var skeleton = skeletonOf(character.Settings!);
                    foreach (var link in character.CharacterMoveList)
                        if (db.Find(link.Guid) is BFE_MoveDataAsset move)
                        {
                            move.character_data_asset ??= character;
                            move.animation_face_left ??= skeleton?.FindClip(move.Settings!.move_name + "/left");
                            move.animation_face_right ??= skeleton?.FindClip(move.Settings!.move_name + "/right");
                        }
                    if (skeleton != null)
                    {
                        character.prefab_color_p1 = Look(skeleton, "p1", soundList, loop);
                        character.prefab_color_p2 = Look(skeleton, "p2", soundList, loop);
                    }
                    break;
                case EntityTemplateAsset template:
                    template.Template = SceneObject.CreateTemplate(template.Settings!.name ?? "Entity");
                    template.Template.AddComponent<EntityTemplateRoot>();
                    break;
            }
        foreach (var wrapper in db.Assets) wrapper.Loaded();
        return db;
    }

    private static EngineAsset? WrapperOf(AssetObject record) => record switch
    {
        BFE_CharacterData r => new BFE_CharacterDataAsset { Settings = r },
        BFE_MoveData r => new BFE_MoveDataAsset { Settings = r },
        BFE_MoveFrameData_AnimKeyFrame r => new BFE_MoveFrameData_AnimKeyFrameAsset { Settings = r },
        BFE_MoveFrameData_EffectFrame r => new BFE_MoveFrameData_EffectFrameAsset { Settings = r },
        BFE_MoveFrameData_MovementFrame r => new BFE_MoveFrameData_MovementFrameAsset { Settings = r },
        BFE_MoveFrameData_ObjectFrame r => new BFE_MoveFrameData_ObjectFrameAsset { Settings = r },
        BFE_MoveFrameData_HitBox_BodyFrame r => new BFE_MoveFrameData_HitBox_BodyFrameAsset { Settings = r },
        BFE_MoveFrameData_HitBox_HitFrame r => new BFE_MoveFrameData_HitBox_HitFrameAsset { Settings = r },
        BFE_MoveFrameData_HitBox_HurtFrame r => new BFE_MoveFrameData_HitBox_HurtFrameAsset { Settings = r },
        BFE_MoveFrameData_HitBox_ThreadFrame r => new BFE_MoveFrameData_HitBox_ThreadFrameAsset { Settings = r },
        BFE_MoveFrameData_TriggerFrame r => new BFE_MoveFrameData_TriggerFrameAsset { Settings = r },
        BFE_Condition_Event r => new BFE_Condition_EventAsset { Settings = r },
        BFE_Condition_Group r => new BFE_Condition_GroupAsset { Settings = r },
        BFE_Condition_Input r => new BFE_Condition_InputAsset { Settings = r },
        BFE_Condition_Meter r => new BFE_Condition_MeterAsset { Settings = r },
        BFE_TutorLesson r => new BFE_TutorLessonAsset { Settings = r },
        BFE_AI r => new BFE_AIAsset { Settings = r },
        EntityPrototype r => new EntityTemplateAsset { Settings = r },
        _ => null,
    };

    /// <summary>
    /// A look: the character view on a child turned so the skeleton's up is the scene's height
    /// (the fight plane's y, scene z), drawing the skeleton with one colourway of its atlas.
    /// </summary>
    private static SceneObject Look(SkeletonData skeleton, string image, IReadOnlyList<string> sounds, EngineLoop? loop)
    {
        var look = SceneObject.CreateTemplate($"{skeleton.Name}_{image}");
        look.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        // Voice lines play (play_vo keeps its default): the record's Play_VO flag is authored data no rule reads.
        var view = look.AddComponent<BFE_CharacterView>();
        view.sound_list = sounds.ToList();
        var renderer = look.AddComponent<SkeletonRenderer>();
        renderer.Data = skeleton;
        if (loop != null && skeleton.Images.TryGetValue(image, out var file))
            renderer.Atlas = loop.Content.Load<Texture>($"{ArtFolder}/{skeleton.Name}/{file}");
        return look;
    }

    private static Dictionary<string, SkeletonData> LoadSkeletons(string folder)
    {
        var found = new Dictionary<string, SkeletonData>(StringComparer.Ordinal);
        if (!Directory.Exists(folder)) return found;
        foreach (var file in Directory.EnumerateFiles(folder, "*" + SkeletonJson.FileExtension, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            try
            {
                var data = SkeletonJson.Load(file);
                found.TryAdd(data.Name, data);
            }
            catch (Exception e) when (e is SkeletonFormatException or IOException or JsonException)
            {
                Log.Warning($"skeleton {file} cannot be used: {e.Message}");
            }
        return found;
    }

    private static SkeletonData? SkeletonOf(FightContent content, BFE_CharacterData character, Dictionary<string, SkeletonData> skeletons)
    {
        var found = FindSkeleton(content, character, skeletons);
        if (found == null) Log.Warning($"character {character.Guid} has no skeleton under {ArtFolder}/: it is not drawn");
        return found;
    }

    private static SkeletonData? FindSkeleton(FightContent content, BFE_CharacterData character, Dictionary<string, SkeletonData> skeletons)
    {
        if (content.CharacterId(character.Guid) is { } id) return skeletons.GetValueOrDefault(id);
        var names = character.character_move_list
            .Select(l => content.Fight.TryGet(l.Guid, out var m) ? (m as BFE_MoveData)?.move_name : null)
            .Where(n => n != null).ToList();
        return skeletons.Values.FirstOrDefault(s => names.Count > 0 && names.All(n => s.FindClip(n + "/right") != null));
    }

    private static List<string> LoadSoundList(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            return doc.RootElement.GetProperty("soundList").EnumerateArray().Select(e => e.GetString() ?? "").ToList();
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Warning($"the character sound list {path} cannot be read ({e.Message}): fighters play no sounds");
            return [];
        }
    }
}
