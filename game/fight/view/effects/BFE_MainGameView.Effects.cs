using System.Collections;
using System.Globalization;
using System.Numerics;
using Brackenfall.Engine;
using Brackenfall.Game.Fight.View.Effects;
using Brackenfall.Game.Localisation;
using Brackenfall.Lockstep;
using Brackenfall.Sim;

namespace Brackenfall.Game.Fight.View;

// The view's effects: the shared templates loaded one a frame, the effect events turned into
// pooled effect objects, device pulses, damage numbers and counters.
public sealed unsafe partial class BFE_MainGameView
{
    /// <summary>Asset loads of the shared effects: the sound controller with the first look, then one asset a step.</summary>
    public const int EffectLoadSteps = 35;

    private readonly Dictionary<string, SceneObject> _effectTemplates = new(StringComparer.Ordinal);
    private bool _effectsSubscribed;

    /// <summary>The shared-effect content the templates load from; null shows no effect objects.</summary>
    public ISharedEffectBundle? SharedEffects { get; set; }

    /// <summary>The shared effects' sound controller, made at the first loading step.</summary>
    public AudioController? Effect_AudioController;

    /// <summary>The damage-number template: a hit-effect object with the number (child 0) and the label (child 1).</summary>
    public SceneObject? Effect_Damage_Number;

    /// <summary>The loaded effect template of a shared-effect name, or null before it arrives.</summary>
    public SceneObject? EffectTemplate(string name) => _effectTemplates.GetValueOrDefault(name);

    /// <summary>Loading steps done so far.</summary>
    public int EffectStepsLoaded { get; private set; }

    private void StartEffects()
    {
        Effect_Damage_Number ??= DamageNumberTemplate();
        if (!_effectsSubscribed)
        {
            EventBFE_Effect.OnRaised += OnBFE_Effect;
            _effectsSubscribed = true;
        }
        StartRoutine(InitEffectPrefabs());
    }

    private void StopEffects()
    {
        if (_effectsSubscribed) EventBFE_Effect.OnRaised -= OnBFE_Effect;
        _effectsSubscribed = false;
    }

    /// <summary>Loads the shared effects, one asset a rendered frame; effects raised before their template arrives show no object.</summary>
    public IEnumerator InitEffectPrefabs()
    {
        EffectStepsLoaded = 0;
        var names = new List<string>(BFE_EffectTable.BodyEffectNames.Length + BFE_EffectTable.EffectNames.Length);
        names.AddRange(BFE_EffectTable.BodyEffectNames);
        names.AddRange(BFE_EffectTable.EffectNames);
        for (var step = 0; step < names.Count; step++)
        {
            if (step == 0 && SharedEffects?.LoadAsset(BFE_EffectTable.AudioControllerName) is SceneObject audio)
            {
                var made = SceneObject.Instantiate(audio);
                made.SetActive(true);
                Effect_AudioController = made.GetComponent<SharedEffectSounds>()?.Build(Effect_AudioMixerGroup);
            }
            var asset = SharedEffects?.LoadAsset(names[step]);
            switch (asset)
            {
                case BFE_BodyEffectViewAsset look:
                    SetBodyEffect(names[step], look);
                    CreateEffectPool(look.particle);
                    break;
                case SceneObject template:
                    _effectTemplates[names[step]] = template;
                    CreateEffectPool(template);
                    break;
            }
            EffectStepsLoaded = step + 1;
            if (step < names.Count - 1) yield return WaitEndOfFrame.Instance;
            else yield return null;
        }
        EffectStepsLoaded = EffectLoadSteps;
    }

    /// <summary>The slash effects of a fighter's skeleton from the shared effects; null while they are not loaded, so a later frame asks again.</summary>
    public List<BFE_MoveEffectViewAsset>? MoveEffectsOf(BFE_CharacterView view)
    {
        if (SharedEffects == null || EffectStepsLoaded < EffectLoadSteps) return null;
        var skeleton = view.SceneObject.GetComponentInChildren<Brackenfall.Engine.Animation.SkeletonRenderer>(includeInactive: true)?.Data;
        return skeleton == null ? [] : SharedEffects.MoveEffects(skeleton).ToList();
    }

    /// <summary>Pools are made on first use; nothing to do ahead.</summary>
    public void CreateEffectPool(SceneObject? template) { }

    private void SetBodyEffect(string name, BFE_BodyEffectViewAsset look)
    {
        switch (name)
        {
            case "FireBurning_Effect": BodyEffect_FireBurning = look; break;
            case "Iced_Effect": BodyEffect_IceFrozen = look; break;
            case "Invincible_Effect": BodyEffect_Inviciable = look; break;
            case "Electrified_Effect": BodyEffect_LightningZap = look; break;
            case "Poison_Effect": BodyEffect_PoisonChemical = look; break;
            case "Psycho_Effect": BodyEffect_PsychoEnergy = look; break;
            case "Rage_Effect": BodyEffect_RageMode = look; break;
            case "Recover_Effect": BodyEffect_Recover = look; break;
            case "Armor_Effect": BodyEffect_Armor = look; break;
        }
    }

    /// <summary>One effect event: feedback, counter, effect object and damage number, each from the effect table.</summary>
    public void OnBFE_Effect(EventBFE_Effect e)
    {
        // Subscribers are shared by every running simulation: only this loop's fight is shown here.
        if (!IsAlive(this) || EngineLoop.CurrentOrNull != Loop) return;
        // The frame the event belongs to: the session shows it as its current one only after the tick.
        var current = (Session?.Events.DispatchingFrame ?? Session?.FrameCurrent) as Frame;
        var c = current?.GetBFE_CharacterEntity(e.character);
        var local = c != null && (int)c->Player == local_player_index;
        var row = BFE_EffectTable.Row(e.effect_type);

        if (row.Feedback is { } pulse) Haptics.Play(Loop, pulse);

        if (row.Counter != null && local && c->Character_Type == BFE_Enum_CharacterType.Player_Character)
        {
            var services = PerLoop<FightState>.Current.CurrentEndServices;
            services.LogEventInGame(row.Counter, 0, CommonState.Current.MatchMode.ToString(), services.MainCharacter, false);
        }

        var at = e.hit_position;
        if (row.Template != null && EffectTemplate(row.Template) is { } template)
        {
            var pool = ObjectPools.For(template, Loop);
            var obj = pool.Take();
            obj.Transform.Position = new Vector3(at.X.AsFloat, 1f, at.Y.AsFloat);
            obj.Transform.EulerAngles = new Vector3(e.hit_orientation.X.AsFloat, e.hit_orientation.Y.AsFloat, e.hit_orientation.Z.AsFloat);
            obj.GetComponent<BFE_HitEffectView>()?.Init(pool);
        }

        if (row.Label != Damage_Number_Type.None && c != null) ShowDamageNumber(c->BFE_CharacterMeter.Last_Damage_Taken, row.Label, at);
    }

    private void ShowDamageNumber(int damage, Damage_Number_Type label, FPVector2 at)
    {
        if (damage <= 0 || Effect_Damage_Number == null) return;
        var pool = ObjectPools.For(Effect_Damage_Number, Loop);
        var obj = pool.Take();
        obj.Transform.Position = new Vector3(at.X.AsFloat, 2f, at.Y.AsFloat);
        obj.Transform.LocalScale = Vector3.One;
        obj.GetComponent<BFE_HitEffectView>()?.Init(pool);
        var number = obj.Transform.GetChild(0).SceneObject.GetComponent<TextRenderer>()!;
        number.Text = damage.ToString(CultureInfo.InvariantCulture);
        var text = obj.Transform.GetChild(1).SceneObject;
        text.SetActive(false);
        if (BFE_EffectTable.Label(label) is { } l)
        {
            var renderer = text.GetComponent<TextRenderer>()!;
            renderer.Text = LabelText(l.Key, l.Fallback);
            renderer.Color = l.Color;
            text.SetActive(true);
        }
        obj.Transform.LocalScale = Vector3.One * BFE_EffectTable.DamageNumberScale(damage);
    }

    /// <summary>A label's text in the player's language; its name when the localisation table has no entry for the key.</summary>
    public static string LabelText(string key, string fallback)
    {
        var shared = CommonState.Current;
        return shared.Localization?.GetObject(key) == null ? fallback : LocalisationText.Lookup(shared.Localization, key, shared.Language);
    }

    // Training outlines, one kind of box each: the lines go back to their pool, then with
    // show_hitboxes every live box of the kind gets one. The view draws hurt and hit boxes.
    public void DrawHitboxes_Hurt(Frame f) => Lines?.DrawKind(BoxKind.Hurt, f, show_hitboxes);
    public void DrawHitboxes_Hit(Frame f) => Lines?.DrawKind(BoxKind.Hit, f, show_hitboxes);
    public void DrawHitboxes_Body(Frame f) => Lines?.DrawKind(BoxKind.Body, f, show_hitboxes);
    public void DrawHitboxes_Thread(Frame f) => Lines?.DrawKind(BoxKind.Threat, f, show_hitboxes);

    /// <summary>The damage number: a bold number that rises and fades, with its label above it.</summary>
    public static SceneObject DamageNumberTemplate()
    {
        var root = new SceneObject("Effect_Damage_Number");
        root.SetActive(false);
        var view = root.AddComponent<BFE_HitEffectView>();
        view.duration = 0.9f;
        root.AddComponent<DamageNumberRise>();
        var number = new SceneObject("Number", root);
        number.Transform.LocalRotation = SharedEffectBundle.FacePlane;
        number.Transform.LocalPosition = new Vector3(0f, 0f, 0.6f); // above the spark it belongs to
        var digits = number.AddComponent<TextRenderer>();
        digits.Height = 0.55f;
        digits.Color = new Color(1f, 0.93f, 0.55f);
        digits.Outline = 3f;
        var label = new SceneObject("Label", root);
        label.Transform.LocalRotation = SharedEffectBundle.FacePlane;
        label.Transform.LocalPosition = new Vector3(0f, 0f, 1.05f);
        label.AddComponent<TextRenderer>().Height = 0.3f;
        label.SetActive(false);
        return root;
    }
}
