/*
 * Turns the shared effect description and its sprite sheet into templates and looks that the fight
 * can use. Load reads both from the content; LoadAsset then builds a named asset on first request
 * and keeps it, while MoveEffects does the same for the slashes of one skeleton. Scene objects are
 * parented to one inactive holder, and a kept template that has since been destroyed is built
 * again on the next request. Small helpers at the end turn loosely filled arrays and colour text
 * into usable values, so short or empty data falls back to defaults.
 */
using System.Numerics;
using System.Text.Json;
using Brackenfall.Engine;
using Brackenfall.Engine.Animation;

namespace Brackenfall.Game.Fight.View.Effects;

/// <summary>
/// The shared effects of the content folder: each named asset is built on first load from its
/// description into an inactive template (kept under one switched-off holder) or a body-effect
/// look. Effect pictures face the camera on the fight plane: their quads lie in (x, z).
/// </summary>
public sealed class SharedEffectBundle : ISharedEffectBundle
{
    /// <summary>Turns a picture's local y onto the scene's z, the fight plane's up.</summary>
    public static readonly Quaternion FacePlane = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    private readonly SharedEffectFile _file;
    private readonly Texture? _texture;
    /// <summary>
    /// Built assets by exact, case-sensitive name; a null value records a name that has no asset,
    /// so the list is not searched again.
    /// </summary>
    private readonly Dictionary<string, object?> _built = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by the skeleton instance, not its contents, because clips are bound to that very
    /// object.
    /// </summary>
    private readonly Dictionary<SkeletonData, List<BFE_MoveEffectViewAsset>> _moveEffects = new(ReferenceEqualityComparer.Instance);
    private SceneObject? _holder;

    public SharedEffectBundle(SharedEffectFile file, Texture? texture)
    {
        _file = file;
        _texture = texture;
    }

    public SharedEffectFile File => _file;

    /// <summary>The shared effects described at <paramref name="path"/>; null (logged) when missing or unreadable.</summary>
    public static SharedEffectBundle? Load(ContentLibrary content, string path = SharedEffectFile.DefaultPath)
    {
        var text = content.LoadText(path);
        if (text == null)
        {
            Log.Warning($"shared effects: no \"{path}\" in the content; the fight shows no effects");
            return null;
        }
        SharedEffectFile? file;
        try
        {
            file = JsonSerializer.Deserialize<SharedEffectFile>(text, SharedEffectFile.Json);
        }
        catch (JsonException e)
        {
            Log.Error($"shared effects: \"{path}\" cannot be read: {e.Message}");
            return null;
        }
        // The JSON text null deserialises to a null object without throwing, so the catch above
        // does not cover it.
        if (file == null) return null;
        // A missing sheet is not fatal: SpriteOf then returns null, pictures get no frames, and
        // camera settings, hit-stops and sounds are still built.
        var texture = content.Load<Texture>(file.Texture);
        if (texture == null) Log.Warning($"shared effects: sheet \"{file.Texture}\" is missing; effects are drawn without pictures");
        return new SharedEffectBundle(file, texture);
    }

    public object? LoadAsset(string name)
    {
        if (_built.TryGetValue(name, out var made)) return made is SceneObject o && !SceneObject.IsAlive(o) ? Rebuild(name) : made;
        return Rebuild(name);
    }

    /// <summary>
    /// Builds the asset and overwrites whatever was kept under its name. The audio controller's
    /// name is tested first, so an entry of that name in the description is not used; among
    /// duplicate names the first entry wins. A kind other than "body" becomes a hit effect.
    /// </summary>
    private object? Rebuild(string name)
    {
        object? made = null;
        if (name == BFE_EffectTable.AudioControllerName) made = AudioTemplate();
        else if (_file.Assets.Find(a => a.Name == name) is { } entry) made = entry.Kind == "body" ? BodyLook(entry) : HitTemplate(entry);
        _built[name] = made;
        return made;
    }

    public IReadOnlyList<BFE_MoveEffectViewAsset> MoveEffects(SkeletonData skeleton)
    {
        // The kept list is reused only while each of its templates is alive; one destroyed
        // template rebuilds them all. An empty list passes the test, so a skeleton without slashes
        // is also remembered.
        if (_moveEffects.TryGetValue(skeleton, out var known) && known.TrueForAll(a => SceneObject.IsAlive(a.effect_object))) return known;
        var list = new List<BFE_MoveEffectViewAsset>();
        foreach (var entry in _file.MoveEffects)
        {
            // Skips entries for other characters and entries naming a clip this skeleton lacks.
            if (entry.Character != skeleton.Name || skeleton.FindClip(entry.Clip) is not { } clip) continue;
            list.Add(new BFE_MoveEffectViewAsset
            {
                effect_clip = clip,
                effect_object = SlashTemplate(entry),
                effect_start_time = entry.Start,
                effect_delete_time = entry.End,
                effect_position = Vector(entry.Position, 0f),
                effect_rotation = Vector(entry.Rotation, 0f),
                effect_scale = Vector(entry.Scale, 1f),
                move_with_character = entry.MoveWithCharacter,
            });
        }
        _moveEffects[skeleton] = list;
        return list;
    }

    /// <summary>
    /// The trail is driven by clip time through the controller, not by game time.
    /// </summary>
    private SceneObject SlashTemplate(MoveEffectEntry entry)
    {
        var root = new SceneObject($"Slash {entry.Character} {entry.Clip}", Holder());
        var controller = root.AddComponent<BFE_MoveEffectController>();
        var trail = new SceneObject("Trail", root);
        trail.Transform.LocalRotation = FacePlane;
        trail.AddComponent<SpriteRenderer>();
        var book = trail.AddComponent<SpriteFlipbook>();
        book.Tint = ColorOf(entry.Color);
        book.FadeSeconds = 0.08f;
        // The rate cancels out when choosing a frame from the window's fraction; it only sets how
        // far past the end the fade reaches. With 4 frames the strip lasts 0.2 s, so the 0.08 s
        // fade would finish at fraction 1.4.
        book.FramesPerSecond = 20f;
        foreach (var f in entry.Frames)
            if (SpriteOf(f) is { } sprite) book.Frames.Add(sprite);
        // The controller rewinds and samples only objects in this list, so a trail left out would
        // never be advanced.
        controller.slash_objects.Add(trail);
        return root;
    }

    /// <summary>
    /// Fills missing components with the fallback: [2] with fallback 1 gives (2, 1, 1), so a short
    /// scale does not flatten an axis.
    /// </summary>
    private static Vector3 Vector(float[] v, float fallback) =>
        new(v.Length > 0 ? v[0] : fallback, v.Length > 1 ? v[1] : fallback, v.Length > 2 ? v[2] : fallback);

    /// <summary>A sprite of the sheet; null without the sheet.</summary>
    public Sprite? SpriteOf(SheetRect r) =>
        _texture == null ? null : new Sprite(_texture, new PixelRect(r.X, r.Y, r.W, r.H), new Vector2(0.5f, 0.5f), _file.PixelsPerUnit);

    /// <summary>
    /// Makes the holder on first use, and again if it was destroyed. It is switched off so
    /// templates stay inactive beneath it.
    /// </summary>
    private SceneObject Holder()
    {
        if (_holder == null || !SceneObject.IsAlive(_holder))
        {
            _holder = new SceneObject("Shared effect templates");
            _holder.SetActive(false);
        }
        return _holder;
    }

    private SceneObject AudioTemplate()
    {
        var obj = new SceneObject(BFE_EffectTable.AudioControllerName, Holder());
        obj.AddComponent<SharedEffectSounds>().Bank = _file.SoundBank;
        return obj;
    }

    private SceneObject HitTemplate(SharedEffectEntry entry)
    {
        var root = new SceneObject(entry.Name, Holder());
        var view = root.AddComponent<BFE_HitEffectView>();
        if (entry.Settings is { } s) Apply(view, s);
        AddPicture(root, entry);
        if (entry.Particles is { } p) AddParticles(root, p, entry.Name);
        return root;
    }

    private BFE_BodyEffectViewAsset BodyLook(SharedEffectEntry entry)
    {
        var b = entry.Body ?? new BodyLookEntry();
        SceneObject? particle = null;
        // With neither particles nor frames the look only changes the fighter's materials and has
        // no object of its own.
        if (entry.Particles != null || entry.Frames.Count > 0)
        {
            particle = new SceneObject(entry.Name, Holder());
            particle.AddComponent<BFE_BodyEffectView>();
            if (entry.Particles != null) AddParticles(particle, entry.Particles, entry.Name);
        }
        return new BFE_BodyEffectViewAsset
        {
            Name = entry.Name,
            particle = particle,
            flash_rate = b.FlashRate,
            rim_min = b.RimMin,
            rim_max = b.RimMax,
            rim_color_start = ColorOf(b.RimColorStart),
            rim_color_end = ColorOf(b.RimColorEnd),
            tint_color_start = ColorOf(b.TintColorStart),
            tint_color_end = ColorOf(b.TintColorEnd),
        };
    }

    private void AddPicture(SceneObject root, SharedEffectEntry entry)
    {
        if (entry.Frames.Count == 0) return;
        var picture = new SceneObject("Picture", root);
        picture.Transform.LocalRotation = FacePlane;
        // The flipbook takes this scale as its base on its first start and multiplies growth onto
        // it: size 2 with growth 1.5 ends at 3.
        picture.Transform.LocalScale = Vector3.One * entry.Size;
        picture.AddComponent<SpriteRenderer>();
        var book = picture.AddComponent<SpriteFlipbook>();
        book.FramesPerSecond = entry.Fps;
        book.FadeSeconds = entry.Fade;
        book.Grow = entry.Grow;
        foreach (var f in entry.Frames)
            if (SpriteOf(f) is { } sprite) book.Frames.Add(sprite);
    }

    private void AddParticles(SceneObject root, ParticleEntry p, string name)
    {
        var obj = new SceneObject("Particles", root);
        // Particles move in their local x and y; this turn makes local y, and with it gravity, run
        // along the fight plane's up.
        obj.Transform.LocalRotation = FacePlane;
        var particles = obj.AddComponent<EffectParticles>();
        particles.Sprite = SpriteOf(p.Frame);
        // One scene object is made per particle, so the count is capped: 200 becomes 64 and a
        // negative count becomes 0.
        particles.Count = Math.Clamp(p.Count, 0, 64);
        (particles.SpeedMin, particles.SpeedMax) = Range(p.Speed);
        (particles.LifeMin, particles.LifeMax) = Range(p.Life);
        particles.Size = p.Size;
        particles.Direction = p.Direction;
        particles.Spread = p.Spread;
        particles.Gravity = p.Gravity;
        particles.Color = ColorOf(p.Color);
        particles.Looping = p.Looping;
        if (p.Area is [var ax, var ay, ..]) particles.Area = new Vector2(ax, ay);
        particles.Seed = StableSeed(name);
    }

    /// <summary>
    /// Turns each optional setting into a switch plus its values. An array must hold at least three
    /// values to match; null or shorter ones leave the view's own defaults, and extra values are
    /// ignored.
    /// </summary>
    private static void Apply(BFE_HitEffectView view, HitEffectSettings s)
    {
        view.duration = s.Duration;
        if (s.Shake is [var x, var y, var z, ..])
        {
            view.shake_camera = true;
            view.shake_camera_amount = new Vector3(x, y, z);
            view.shake_camera_duration = s.ShakeDuration;
            view.shake_camera_ground_shock = s.GroundShock;
        }
        if (s.Flash != null)
        {
            view.flash_camera = true;
            view.flash_camera_color = ColorOf(s.Flash);
            view.flash_camera_duration = s.FlashDuration;
        }
        if (s.Beam != null)
        {
            view.beam_camera = true;
            view.beam_camera_color = ColorOf(s.Beam);
            view.beam_camera_duration = s.BeamDuration;
        }
        if (s.HitStop is [var delay, var scale, var length, ..])
        {
            view.enable_time_scale = true;
            view.time_scale_delay = delay;
            view.time_scale = scale;
            view.time_scale_duration = length;
        }
        view.sound = s.Sound;
    }

    /// <summary>
    /// Orders the bounds so the minimum comes first: [5, 2] gives (2, 5) and [3] gives (3, 3).
    /// Empty input gives zeros, and a life of zero hides a particle at once.
    /// </summary>
    private static (float, float) Range(float[] v) => v switch
    {
        [var a, var b, ..] => (Math.Min(a, b), Math.Max(a, b)),
        [var a] => (a, a),
        _ => (0f, 0f),
    };

    /// <summary>
    /// Text that does not parse gives white, which leaves a picture in its own colours.
    /// </summary>
    public static Color ColorOf(string? hex) => Color.TryParseHex(hex, out var c) ? c : Color.White;

    /// <summary>
    /// Hashes the name the same way in each run, unlike string.GetHashCode, so an effect repeats
    /// its sequence of bursts. Overflow wraps on purpose; "a" gives 17 * 31 + 97 = 624.
    /// </summary>
    private static int StableSeed(string name)
    {
        var h = 17;
        foreach (var ch in name) h = unchecked(h * 31 + ch);
        return h;
    }
}
