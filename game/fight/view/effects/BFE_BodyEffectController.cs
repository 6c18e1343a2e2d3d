/*
 * Runs one body-effect look at a time over the meshes in character_mesh. Attach fills that list
 * and calls InitMeshes, which saves each mesh's material values; FluxStart then binds a look and
 * takes particle objects from their pool, UpdateEffects writes the flashing values, and FluxEnd
 * undoes both. default_settings and is_effect_created_per_mesh are matched to character_mesh by
 * index, so a changed mesh list needs a new InitMeshes call. Make that call while no look runs,
 * because the values it saves are read from the live materials.
 */
using Brackenfall.Engine;

namespace Brackenfall.Game.Fight.View.Effects;

/// <summary>
/// Flashes a fighter's parts while a body-effect look runs: each rendered frame the rim and tint
/// colours follow a triangle wave between the look's start and end colours, and each visible part
/// carries one pooled particle object. Ending the look restores the saved material values and
/// gives the particles back.
/// </summary>
public sealed class BFE_BodyEffectController : Component
{
    public bool active;
    public List<BodyMesh> character_mesh = new();
    public bool[] is_effect_created_per_mesh = [];
    public List<SceneObject> created_runtime_body_effects = new();
    public BFE_BodyEffectViewAsset? body_effect;
    /// <summary>
    /// One entry per mesh, in character_mesh order, keyed by EffectMaterial property name; FluxEnd
    /// casts the values back to Color and float, so types must match what InitMeshes stores.
    /// </summary>
    public List<Dictionary<string, object>> default_settings = new();
    public int time;
    public Color runtime_rim_color, runtime_tint_color;

    private bool _initialised;

    protected override void OnStart()
    {
        // Skipped once Attach has set the meshes up: a second InitMeshes would clear active and
        // drop a look that had already started.
        if (!_initialised) InitMeshes();
    }

    /// <summary>The fighter's controller, made on first use with one mesh per skeleton drawn under the fighter.</summary>
    public static BFE_BodyEffectController Attach(SceneObject fighter)
    {
        if (fighter.GetComponent<BFE_BodyEffectController>() is { } existing) return existing;
        var controller = fighter.AddComponent<BFE_BodyEffectController>();
        foreach (var renderer in fighter.GetComponentsInChildren<Brackenfall.Engine.Animation.SkeletonRenderer>(includeInactive: true))
        {
            var mesh = renderer.SceneObject.GetComponent<BodyMesh>() ?? renderer.SceneObject.AddComponent<BodyMesh>();
            mesh.Renderer = renderer;
            controller.character_mesh.Add(mesh);
        }
        controller.InitMeshes();
        return controller;
    }

    public void InitMeshes()
    {
        _initialised = true;
        active = false;
        created_runtime_body_effects = new List<SceneObject>();
        if (character_mesh.Count == 0) return;
        is_effect_created_per_mesh = new bool[character_mesh.Count];
        default_settings = new List<Dictionary<string, object>>();
        foreach (var mesh in character_mesh)
        {
            // The first material stands for the whole mesh: its four values are the ones FluxEnd
            // later writes to each of the mesh's materials. A mesh must therefore have at least
            // one material here.
            var m = mesh.Materials[0];
            default_settings.Add(new Dictionary<string, object>(StringComparer.Ordinal)
            {
                [EffectMaterial.MainColor] = m.GetColor(EffectMaterial.MainColor),
                [EffectMaterial.RimColor] = m.GetColor(EffectMaterial.RimColor),
                [EffectMaterial.RimMin] = m.GetFloat(EffectMaterial.RimMin),
                [EffectMaterial.RimMax] = m.GetFloat(EffectMaterial.RimMax),
            });
        }
    }

    /// <summary>
    /// Starting the look that already runs changes nothing, so its wave and particles carry on. A
    /// different look first goes through FluxEnd, which restores the materials and returns the old
    /// particles before the new look takes over.
    /// </summary>
    public void FluxStart(BFE_BodyEffectViewAsset look)
    {
        if (active)
        {
            if (look == body_effect) return;
            FluxEnd();
        }
        body_effect = look;
        time = 0;
        active = true;
        // Leaves active set, so the colours still flash, but no particles are attached because the
        // flags cannot be matched to the meshes.
        if (is_effect_created_per_mesh.Length != character_mesh.Count) return; // meshes added without InitMeshes
        for (var i = 0; i < character_mesh.Count; i++)
        {
            if (is_effect_created_per_mesh[i]) break;
            var mesh = character_mesh[i];
            // Hidden meshes get no particles, and visibility is checked only here: a mesh shown
            // later in the same look gets none, though its materials flash all the same.
            if (!IsAlive(mesh) || !mesh.Visible || look.particle == null) continue;
            var pool = ObjectPools.For(look.particle, Loop);
            var obj = pool.Take();
            obj.GetComponent<BFE_BodyEffectView>()?.UpdateMeshEffect(mesh, pool);
            created_runtime_body_effects.Add(obj);
            is_effect_created_per_mesh[i] = true;
        }
    }

    /// <summary>The triangle wave's value after <paramref name="counter"/>: |(counter mod 200) - 100| / 100.</summary>
    public static float Wave(int counter) => Math.Abs(((counter % 200) + 200) % 200 - 100) / 100f;

    public void UpdateEffects()
    {
        if (!active || body_effect is not { } look) return;
        // The wave advances by calls, not by elapsed time. At a flash_rate of 25 the first call
        // gives Wave(25) = 0.75, the fourth gives 0 (the start colours) and the eighth gives 1
        // (the end colours), so a cycle takes 8 calls. Overflow may wrap to a negative count,
        // which Wave folds back into 0 to 199.
        time = unchecked(time + look.flash_rate);
        var t = Wave(time);
        runtime_rim_color = Color.Lerp(look.rim_color_start, look.rim_color_end, t);
        runtime_tint_color = Color.Lerp(look.tint_color_start, look.tint_color_end, t);
        foreach (var mesh in character_mesh)
        {
            if (!IsAlive(mesh)) continue;
            foreach (var m in mesh.Materials)
            {
                m.SetFloat(EffectMaterial.RimMin, look.rim_min);
                m.SetFloat(EffectMaterial.RimMax, look.rim_max);
                m.SetColor(EffectMaterial.RimColor, runtime_rim_color);
                m.SetColor(EffectMaterial.MainColor, runtime_tint_color);
            }
        }
    }

    public void FluxEnd()
    {
        // Makes a second call harmless, such as OnDestroyed after the look has already ended.
        if (!active) return;
        active = false;
        body_effect = null;
        for (var i = 0; i < character_mesh.Count && i < default_settings.Count; i++)
        {
            if (!IsAlive(character_mesh[i])) continue;
            var saved = default_settings[i];
            foreach (var m in character_mesh[i].Materials)
            {
                m.SetColor(EffectMaterial.MainColor, (Color)saved[EffectMaterial.MainColor]);
                m.SetColor(EffectMaterial.RimColor, (Color)saved[EffectMaterial.RimColor]);
                m.SetFloat(EffectMaterial.RimMin, (float)saved[EffectMaterial.RimMin]);
                m.SetFloat(EffectMaterial.RimMax, (float)saved[EffectMaterial.RimMax]);
            }
        }
        // Each live particle object goes back once; one destroyed with its scene is only forgotten by its pool.
        foreach (var obj in created_runtime_body_effects)
        {
            if (SceneObject.IsAlive(obj) && obj.GetComponent<BFE_BodyEffectView>() is { } view) view.Despawn();
            else ObjectPools.Give(obj);
        }
        created_runtime_body_effects.Clear();
        // Clears the flags along with the list, or the next FluxStart would stop at the first mesh
        // still marked and attach nothing.
        Array.Clear(is_effect_created_per_mesh);
    }

    protected override void OnDestroyed() => FluxEnd();
}
