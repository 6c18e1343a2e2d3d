using System.Numerics;
using Brackenfall.Engine;
using Brackenfall.Engine.Animation;
using Brackenfall.Game.Fight.Stage;
using Brackenfall.Game.Fight.View.Assets;
using Brackenfall.Game.Fight.View.Effects;
using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Assets;
using Brackenfall.Sim;

namespace Brackenfall.Game.Fight.View;

/// <summary>
/// Turns the running fight into scene objects once per rendered frame, after the runner has
/// advanced it: every character entity of the current frame gets one object made from its
/// template (made again when the template changes, destroyed when the entity is gone), placed
/// at (X, 0, Y) of its simulation position; each fighter's view is bound to its character and
/// shown in its move's clip at the time the move's frame counter gives. It reads the frames
/// through the session interface, so a local, an online and a replayed fight look alike.
/// Nothing is interpolated: a frame shows the current frame's positions as they are.
/// </summary>
public sealed unsafe partial class BFE_MainGameView : Component
{
    /// <summary>Animation frames per second: simulation frames to clip seconds.</summary>
    public readonly float framerate = AnimationTime.FrameRate;

    public BFE_BodyEffectViewAsset? BodyEffect_FireBurning, BodyEffect_IceFrozen, BodyEffect_Inviciable, BodyEffect_LightningZap,
        BodyEffect_PoisonChemical, BodyEffect_PsychoEnergy, BodyEffect_RageMode, BodyEffect_Armor, BodyEffect_Recover;

    /// <summary>Training box outlines on or off.</summary>
    public static bool show_hitboxes { get => PerLoop<FightState>.Current.ShowHitboxes; set => PerLoop<FightState>.Current.ShowHitboxes = value; }

    /// <summary>Simulation index of this device's player, and of the other one.</summary>
    public static int local_player_index { get => PerLoop<FightState>.Current.LocalPlayerIndex; set => PerLoop<FightState>.Current.LocalPlayerIndex = value; }
    public static int remote_player_index { get => PerLoop<FightState>.Current.RemotePlayerIndex; set => PerLoop<FightState>.Current.RemotePlayerIndex = value; }

    public bool local_player_index_set;

    public AudioMixerGroup? Effect_AudioMixerGroup, Character_AudioMixerGroup_Sound, Character_AudioMixerGroup_VO;

    private readonly HashSet<EntityRef> _removeEntities = new();
    private readonly HashSet<EntityRef> _activeEntities = new();
    private readonly Dictionary<EntityRef, EntityTemplateRoot> _activePrefabs = new(256);
    private readonly List<BFE_MoveFrameData_AnimKeyFrame> all_anim_key = new(256);
    private ILockstepSession? _session;

    /// <summary>Where the frames come from: a session given here, else the runner's.</summary>
    public FightRunner? Runner { get; set; }

    public ILockstepSession? Session
    {
        get => _session ?? Runner?.Session;
        set => _session = value;
    }

    /// <summary>The client's wrappers of the session's assets.</summary>
    public EngineAssetDB Assets { get; set; } = new();

    /// <summary>Told every rendered frame of an online fight whether the remote player is connected.</summary>
    public Action<bool>? OnServerConnection { get; set; }

    /// <summary>The box outlines, drawn in a training fight while <see cref="show_hitboxes"/> is on.</summary>
    public HitboxLines? Lines { get; set; }

    /// <summary>The scene object of each mirrored entity.</summary>
    public IReadOnlyDictionary<EntityRef, EntityTemplateRoot> ActivePrefabs => _activePrefabs;

    protected override void OnStart()
    {
        local_player_index_set = false;
        StartEffects();
    }

    protected override void OnLateUpdate() => OnUpdateView();

    /// <summary>Chooses this device's player and the other one, once per fight.</summary>
    public void SetLocalPlayerIndex()
    {
        if (local_player_index_set) return;
        var ranked = CommonState.Current.MatchMode is BFMT_MatchMode.BF_Rank or BFMT_MatchMode.BF_Survival or BFMT_MatchMode.BF_Personal;
        var first = CommonState.Current.MatchInstance._matching_player_ids is { Length: > 0 } ids ? ids[0] : null;
        var listedFirst = !ranked || (first != null && first == CommonState.Current.OwnProfile?._player_id);
        (local_player_index, remote_player_index) = listedFirst ? (0, 1) : (1, 0);
        local_player_index_set = true;
    }

    /// <summary>True when a player's input flags say the player is present: the not-present bit is clear, whatever other flags are set.</summary>
    public static bool IsConnected(int inputFlags) => (inputFlags & TickInputs.FlagPlayerNotPresent) == 0;

    /// <summary>The per-frame pass.</summary>
    public void OnUpdateView()
    {
        var session = Session;
        if (session?.FrameVerified == null || session.FramePredicted is not Frame predicted || session.FrameCurrent is not Frame current) return;
        if (!current.Global->Game_Setup_Completed) return;
        SetLocalPlayerIndex();
        if (session.Mode == SessionMode.Online) OnServerConnection?.Invoke(IsConnected(current.GetPlayerInputFlags(remote_player_index)));

        _activeEntities.Clear();
        _removeEntities.Clear();
        var characters = current.GetAllBFE_CharacterEntities(false);
        while (characters.Next()) Mirror(characters.Current, current, predicted);

        foreach (var entry in _activePrefabs)
            if (!_activeEntities.Contains(entry.Key)) _removeEntities.Add(entry.Key);
        foreach (var gone in _removeEntities) DestroyPrefab(gone);

        if (Lines != null)
        {
            Lines.ShowBoxes = false;
            if (current.RuntimeConfig.bfe_game_mode == BFE_Enum_GameMode.Training)
            {
                DrawHitboxes_Hurt(current);
                DrawHitboxes_Hit(current);
            }
        }
    }

    private void Mirror(BFE_CharacterEntity* c, Frame current, Frame predicted)
    {
        EntityRef entity = c->EntityRef;
        var templateId = c->Prefab._assetId;
        var template = templateId != 0 && current.Assets is { IsFrozen: true } db && db.Find(templateId) is EntityPrototype record ? record : null;
        _activePrefabs.TryGetValue(entity, out var root);
        if (template != null)
        {
            _activeEntities.Add(entity);
            if (root != null && root.AssetGuid != template.Guid)
            {
                DestroyPrefab(entity);
                root = CreatePrefab(entity, template, &c->Transform2D, current);
            }
            else if (root == null)
            {
                root = CreatePrefab(entity, template, &c->Transform2D, current);
            }
        }
        else
        {
            DestroyPrefab(entity);
            return;
        }
        if (root == null || !IsAlive(root)) return;

        var position = ToScene(c->Transform2D.Position);
        root.Transform.Position = position;

        var p = predicted.GetBFE_CharacterEntity(c->EntityRef);
        if (p == null) return;
        if (p->Character_Type != BFE_Enum_CharacterType.Scene_Object && !p->BFE_CharacterMovement.Overrided)
        {
            if (p->Current_Team == BFE_Enum_CharacterTeam.Team_A) BattleCamera.A_position = position;
            else if (p->Current_Team == BFE_Enum_CharacterTeam.Team_B) BattleCamera.B_position = position;
        }
        var move = predicted.GetBFE_MoveEntity(p->Current_Move);
        if (move == null) return;

        var view = root.SceneObject.GetComponentInChildren<BFE_CharacterView>(includeInactive: true);
        if (view == null) return;
        view.entity_ref = p->EntityRef;
        if (p->Current_Team == BFE_Enum_CharacterTeam.Team_A && view.character_tag != "_P1")
        {
            view.character_tag = "_P1";
            view.SetLayer();
        }
        else if (p->Current_Team == BFE_Enum_CharacterTeam.Team_B && view.character_tag != "_P2")
        {
            view.character_tag = "_P2";
            view.SetLayer();
        }
        if (view.move_ref != move->EntityRef || view.move_data_asset?.Settings?.Id != move->Move_Data._id)
            view.BindMove(move->EntityRef, Assets.Find(move->Move_Data._id) as BFE_MoveDataAsset);
        if (view.move_data_asset?.Settings is not { } moveData) return;

        var clip = ClipFor(view.move_clip_left, view.move_clip_right, p->BFE_CharacterVortex.Body_Orientation);
        if (clip == null) return;
        AnimationTime.CollectKeys(moveData, predicted.Assets!, all_anim_key);
        var time = AnimationTime.Clamp(AnimationTime.Seconds(move->Local_Frame, all_anim_key, framerate), clip.Duration);
        view.UpdateAnimation(clip, time);
        view.move_effects ??= MoveEffectsOf(view);
        view.UpdateMoveEffect(position, clip, time);
        view.UpdateBodyEffect(BodyEffectLook(p->BFE_CharacterBodyEffect.effect_type));
    }

    /// <summary>The clip of a facing: the left one for both left facings, the right one for both right facings, none otherwise.</summary>
    public static Clip? ClipFor(Clip? left, Clip? right, BFE_Enum_CharacterBodyOrientation facing) => facing switch
    {
        BFE_Enum_CharacterBodyOrientation.Facing_Left or BFE_Enum_CharacterBodyOrientation.Facing_Left_Crossed => left,
        BFE_Enum_CharacterBodyOrientation.Facing_Right or BFE_Enum_CharacterBodyOrientation.Facing_Right_Crossed => right,
        _ => null,
    };

    public BFE_BodyEffectViewAsset? BodyEffectLook(BFE_Enum_BodyEffectType type) => type switch
    {
        BFE_Enum_BodyEffectType.Fire_Burning => BodyEffect_FireBurning,
        BFE_Enum_BodyEffectType.Lightning_Zap => BodyEffect_LightningZap,
        BFE_Enum_BodyEffectType.Ice_Frozen => BodyEffect_IceFrozen,
        BFE_Enum_BodyEffectType.Rage_mode => BodyEffect_RageMode,
        BFE_Enum_BodyEffectType.Psycho_Energy => BodyEffect_PsychoEnergy,
        BFE_Enum_BodyEffectType.Poison_Chemical => BodyEffect_PoisonChemical,
        BFE_Enum_BodyEffectType.Inviciable => BodyEffect_Inviciable,
        BFE_Enum_BodyEffectType.Armor => BodyEffect_Armor,
        BFE_Enum_BodyEffectType.Recover => BodyEffect_Recover,
        _ => null,
    };

    /// <summary>A simulation position on the scene's ground plane: (X, 0, Y).</summary>
    public static Vector3 ToScene(FPVector2 position) => new(position.X.AsFloat, 0f, position.Y.AsFloat);

    /// <summary>
    /// Makes the scene object of one entity from its template, with the skin of its team (team A
    /// the first look, team B the second) and the skin's sounds routed to the character groups.
    /// Null, with nothing recorded, when the template has no live wrapper.
    /// </summary>
    public EntityTemplateRoot? CreatePrefab(EntityRef entity, EntityPrototype template, Transform2D* transform, Frame current)
    {
        if (Assets.Find(template.Id) is not EntityTemplateAsset { Template: { } source }) return null;
        var obj = SceneObject.Instantiate(source);
        var root = obj.GetComponent<EntityTemplateRoot>() ?? obj.AddComponent<EntityTemplateRoot>();
        root.AssetGuid = template.Guid;
        if (transform != null)
        {
            obj.Transform.Position = ToScene(transform->Position);
            obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, transform->Rotation.AsFloat);
        }

        var c = current.GetBFE_CharacterEntity(entity);
        if (c != null)
        {
            Log.Info($"Create Prefab: {entity}   {c->Character_Type}");
            var look = Assets.Find(c->Character_Data._id) as BFE_CharacterDataAsset;
            var skin = c->Current_Team switch
            {
                BFE_Enum_CharacterTeam.Team_A => look?.prefab_color_p1,
                BFE_Enum_CharacterTeam.Team_B => look?.prefab_color_p2,
                _ => null,
            };
            if (skin != null)
            {
                var made = SceneObject.Instantiate(skin, obj);
                if (made.GetComponentInChildren<AudioController>(includeInactive: true) is { } sounds)
                {
                    if (sounds.Category(0) is { } first) first.Output = Character_AudioMixerGroup_Sound;
                    if (sounds.Category(1) is { } second) second.Output = Character_AudioMixerGroup_VO;
                }
                made.Transform.LocalPosition = Vector3.Zero;
            }
        }
        _activePrefabs[entity] = root;
        return root;
    }

    /// <summary>Destroys the entity's scene object, if it has one, and forgets it.</summary>
    public void DestroyPrefab(EntityRef entity)
    {
        if (_activePrefabs.Remove(entity, out var root))
        {
            Log.Info($"Destory Prefab: {entity}");
            if (IsAlive(root)) root.SceneObject.Destroy();
        }
    }

    protected override void OnDestroyed()
    {
        StopEffects();
        foreach (var root in _activePrefabs.Values)
            if (IsAlive(root)) root.SceneObject.Destroy();
        _activePrefabs.Clear();
        Log.Info(CountsMessage());
    }
}
