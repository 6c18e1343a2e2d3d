using Brackenfall.Engine;
using Brackenfall.Engine.Animation;
using Brackenfall.Game.Fight.Stage;
using Brackenfall.Game.Fight.View.Assets;
using Brackenfall.Game.Fight.View.Effects;
using Brackenfall.Sim;

namespace Brackenfall.Game.Fight.View;

/// <summary>
/// The picture and sound of one fighter (or projectile). The view loop binds it to its character
/// every rendered frame and hands it the clip and time to show; the view samples the clip at
/// exactly that time and answers its own character's sound, body-part and camera events.
/// </summary>
public sealed class BFE_CharacterView : Component
{
    /// <summary>Play voice sounds (names containing "vo_").</summary>
    public bool play_vo = true;

    /// <summary>Body parts that simulation events show or hide, by index.</summary>
    public List<SceneObject?> body_parts = new();

    public EntityRefBFE_CharacterEntity entity_ref;

    /// <summary>"_P1" for a team A fighter, "_P2" for team B, empty until bound.</summary>
    public string character_tag = "";

    public EntityRefBFE_MoveEntity move_ref;

    public BFE_MoveDataAsset? move_data_asset;

    /// <summary>The bound move's clips for this fighter facing left and right; null where it has none.</summary>
    public Clip? move_clip_left, move_clip_right;

    /// <summary>Sound item names by the simulation's sound index.</summary>
    public List<string> sound_list = new();

    private Clip? _clip;
    private SkeletonRenderer? _skeleton;

    /// <summary>The clip shown now, or null.</summary>
    public Clip? CurrentClip => _clip;

    /// <summary>The time within <see cref="CurrentClip"/> shown now.</summary>
    public float CurrentTime { get; private set; }

    /// <summary>The body-effect look given last, or null.</summary>
    public BFE_BodyEffectViewAsset? BodyEffect { get; private set; }

    /// <summary>
    /// Binds the move the fighter is in. Its clips are this fighter's own clips of the move's name
    /// ("NAME/left", "NAME/right"), so a move reached through a chain or played on another
    /// fighter is shown in the player's skeleton; the move's own clips serve a view without one.
    /// </summary>
    public void BindMove(EntityRefBFE_MoveEntity move, BFE_MoveDataAsset? asset)
    {
        move_ref = move;
        move_data_asset = asset;
        var skeleton = Skeleton()?.Data;
        var name = asset?.Settings?.move_name;
        move_clip_left = (name == null ? null : skeleton?.FindClip(name + "/left")) ?? asset?.animation_face_left;
        move_clip_right = (name == null ? null : skeleton?.FindClip(name + "/right")) ?? asset?.animation_face_right;
    }

    private SkeletonRenderer? Skeleton() => _skeleton ??= SceneObject.GetComponentInChildren<SkeletonRenderer>(includeInactive: true);

    /// <summary>Shows <paramref name="clip"/> at <paramref name="time"/> seconds: one sample of the pose, whatever the engine's clock.</summary>
    public void UpdateAnimation(Clip clip, float time)
    {
        _clip = clip;
        CurrentTime = time;
        Skeleton()?.Pose?.Sample(clip, time);
    }

    /// <summary>The slash effects of this fighter's clips; null until the view loop gives them.</summary>
    public List<BFE_MoveEffectViewAsset>? move_effects;

    /// <summary>The slash effects running now, in start order.</summary>
    public List<BFE_MoveEffectController> runtime_move_effects = new();

    private BFE_BodyEffectController? _body;

    /// <summary>
    /// Starts every slash effect of the clip whose window holds the time (strictly) and that is
    /// not running, then advances the running ones; those of another clip end, except background
    /// covers, which stay until the camera replaces them.
    /// </summary>
    public void UpdateMoveEffect(System.Numerics.Vector3 position, Clip clip, float time)
    {
        if (move_effects != null)
            foreach (var asset in move_effects)
            {
                if (asset.effect_clip != clip || !asset.InWindow(time) || IsRunning(asset)) continue;
                if (asset.cover_bg_camera) MoveEffectCovers.ReInit(this);
                if (asset.CreateSlashEffect(position, this) is { } made) runtime_move_effects.Add(made);
            }
        for (var i = runtime_move_effects.Count - 1; i >= 0; i--)
        {
            if (i >= runtime_move_effects.Count) continue;
            var running = runtime_move_effects[i];
            if (running.move_effect_asset is not { } asset) continue;
            if (asset.effect_clip == clip) asset.UpdateSlashEffect(running, time);
            else if (!asset.cover_bg_camera) running.ForceDespawn();
        }
    }

    // A loop, not a predicate: a lambda over the loop's asset would allocate on every pass, every frame.
    private bool IsRunning(BFE_MoveEffectViewAsset asset)
    {
        foreach (var running in runtime_move_effects)
            if (running.move_effect_asset == asset) return true;
        return false;
    }

    public void RemoveRuntimMoveEffect(BFE_MoveEffectController effect) => runtime_move_effects.Remove(effect);

    /// <summary>Starts or keeps the body-effect look (flashing every frame), or ends it for null.</summary>
    public void UpdateBodyEffect(BFE_BodyEffectViewAsset? look)
    {
        BodyEffect = look;
        _body ??= BFE_BodyEffectController.Attach(SceneObject);
        if (look != null)
        {
            _body.FluxStart(look);
            _body.UpdateEffects();
        }
        else _body.FluxEnd();
    }

    /// <summary>Puts the object and its descendants on the layer of its tag: "P1", "P2", else "Player".</summary>
    public void SetLayer()
    {
        var name = character_tag switch
        {
            "_P1" => "P1",
            "_P2" => "P2",
            _ => "Player",
        };
        var layer = FightLayers.Names.NameToLayer(name);
        if (layer >= 0) RenderLayers.SetLayerRecursively(SceneObject, layer);
    }

    public void UpdateBodyPartVisibility(int index, bool visible)
    {
        if (index >= 0 && index < body_parts.Count && body_parts[index] is { } part && SceneObject.IsAlive(part)) part.SetActive(visible);
    }

    public void OnBFE_Sound(EventBFE_Sound e)
    {
        if (e.character_entity_ref != entity_ref || !IsOwnLoop()) return;
        if (e.sound_index < 0 || e.sound_index >= sound_list.Count) return;
        var name = sound_list[e.sound_index];
        if (!play_vo && name.Contains("vo_", StringComparison.Ordinal)) return;
        AudioToolkit.Play(Loop, name + character_tag);
    }

    public void OnBodyPartChange(EventBFE_Body_Part_Change e)
    {
        if (e.character_entity_ref != entity_ref || !IsOwnLoop()) return;
        UpdateBodyPartVisibility(e.body_part_index, e.visible);
    }

    public void OnBFE_CameraEffect(EventBFE_CameraEffect e)
    {
        if (e.owner != entity_ref || !IsOwnLoop()) return;
        if (Camera.Main?.SceneObject.GetComponent<BattleCamera>() is { } camera) camera.ControlCamera(e, this);
    }

    // Events are handed out on the call path of the loop whose fight raised them; a view answers only its own loop's.
    private bool IsOwnLoop() => IsAlive(this) && ReferenceEquals(EngineLoop.CurrentOrNull, Loop);

    protected override void OnStart()
    {
        EventBFE_Body_Part_Change.OnRaised -= OnBodyPartChange;
        EventBFE_Body_Part_Change.OnRaised += OnBodyPartChange;
        EventBFE_Sound.OnRaised -= OnBFE_Sound;
        EventBFE_Sound.OnRaised += OnBFE_Sound;
        EventBFE_CameraEffect.OnRaised -= OnBFE_CameraEffect;
        EventBFE_CameraEffect.OnRaised += OnBFE_CameraEffect;
        SetLayer();
    }

    protected override void OnDestroyed()
    {
        BodyEffect = null;
        foreach (var running in runtime_move_effects.ToArray()) running.ForceDespawn();
        runtime_move_effects.Clear();
        EventBFE_Sound.OnRaised -= OnBFE_Sound;
        EventBFE_Body_Part_Change.OnRaised -= OnBodyPartChange;
        EventBFE_CameraEffect.OnRaised -= OnBFE_CameraEffect;
    }
}
