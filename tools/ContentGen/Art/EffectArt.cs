/*
 * Draws the shared effect sheet and writes the JSON that tells the game which cells, timings,
 * particles and sounds belong to a named effect. The sheet is a grid of equal cells in four
 * consecutive runs: five frames per hit effect, one sprite per body look, the neutral hit
 * particles, and five slash-trail frames per fighter. Render walks the runs in that order, and the
 * index helpers must agree with it, because the static tables already store cell rectangles while
 * they are initialised. Shapes are built as paths by small helpers and finished by Cel, which
 * gives them a common outline, shade and light edge.
 */
using System.Text;
using System.Text.Json;
using Brackenfall.Game.Fight.View.Effects;
using Brackenfall.Sim;
using SkiaSharp;

namespace Brackenfall.ContentGen.Art;

/// <summary>
/// The shared fight effects under content/art/effects/: one sprite sheet and its description.
/// Every effect is drawn like the roster: dark outlines, a base tone with a hard-edged shade and a
/// light edge, frame by frame (a burst grows and breaks up, dust rolls out, a shield cracks).
/// Each named effect has its own shape and colours; body-effect looks get a particle sprite and
/// flash colours; the roster's attacks get slash trails bound to their clips.
/// </summary>
internal static class EffectArt
{
    public const string Folder = "art/effects";
    private const int Cell = 128;
    private const int Columns = 16;
    private const int FramesPerEffect = 5;

    // Effect sizes below are relative to a fighter about 1.8 units tall; this turns them into world units.
    private const float SizeScale = 2.2f;

    /// <summary>
    /// The shape family of an effect; DrawEffect has a branch for each value, so a new one needs a
    /// branch there or its cells stay blank.
    /// </summary>
    private enum Style { Burst, Slash, Grab, Cross, Shield, Shatter, Dust, Crack, Puff, Diamond, Rays, Swirl, Spiral }

    /// <summary>
    /// Points depends on the style: the number of spikes, arcs, claws or puffs. Cross, Shield,
    /// Shatter and Diamond have fixed shapes and ignore it. Size is relative and gets multiplied by
    /// SizeScale when the entry is written.
    /// </summary>
    private sealed record EffectLook(string Name, Style Style, SKColor Base, SKColor Shade, SKColor Light, float Size, int Points, HitEffectSettings Settings, ParticleEntry? Particles = null, float Grow = 1.15f);

    /// <summary>
    /// Sprite names the picture drawn into the look's own cell; Speed, Gravity, Direction and
    /// Spread are passed to the particle entry unchanged, while count, life and size are common to
    /// the body looks and set in Render.
    /// </summary>
    private sealed record BodyLook(string Name, Particle Sprite, SKColor Base, SKColor Shade, BodyLookEntry Flash, float[] Speed, float Gravity, float Direction, float Spread);

    /// <summary>
    /// A value used by Sparks must appear in HitParticles or BodyLooks, since ParticleCell finds
    /// its cell through those two tables.
    /// </summary>
    private enum Particle { Flame, Crystal, Star, Bolt, Bubble, Orbit, Ember, Plus, Hex, Spark, Mote, Shard }

    /// <summary>
    /// Takes 0xRRGGBB and gives an opaque colour; the casts to byte drop the higher bits, so
    /// 0xffa23a becomes 255, 162, 58.
    /// </summary>
    private static SKColor C(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    private static string Hex(SKColor c) => $"#{c.Red:x2}{c.Green:x2}{c.Blue:x2}{c.Alpha:x2}";

    /// <summary>
    /// Shorthand for the settings of one effect; shake and flash times are the same for the whole
    /// table. Colours are text with alpha in the last two digits, and a null shake, flash, beam or
    /// hit stop means that the effect has none.
    /// </summary>
    private static HitEffectSettings Hit(float duration, float[]? shake = null, string? flash = null, float[]? stop = null, string sound = "", bool ground = false, string? beam = null, float beamFor = 0.02f) =>
        new() { Duration = duration, Shake = shake, ShakeDuration = 0.12f, GroundShock = ground, Flash = flash, FlashDuration = 0.08f, Beam = beam, BeamDuration = beamFor, HitStop = stop, Sound = sound };

    /// <summary>
    /// Speed and life are given as a range, with the slowest particle at half the given speed: 4
    /// becomes 2 to 4. The frame comes from ParticleCell, so calling this from a static initialiser
    /// needs the particle tables to be filled already.
    /// </summary>
    private static ParticleEntry Sparks(Particle p, int count, string color, float speed, float gravity = -8f, float spread = 180f, float direction = 90f) =>
        new() { Frame = ParticleCell(p), Count = count, Speed = [speed * 0.5f, speed], Life = [0.18f, 0.4f], Size = 0.35f, Gravity = gravity, Spread = spread, Direction = direction, Color = color };

    private static BodyLookEntry Flash(string rim0, string rim1, string tint0, string tint1, float rimMin = 0.2f, float rimMax = 0.8f, int rate = 25) =>
        new() { FlashRate = rate, RimMin = rimMin, RimMax = rimMax, RimColorStart = rim0, RimColorEnd = rim1, TintColorStart = tint0, TintColorEnd = tint1 };

    /// <summary>
    /// A look's position in this array is also its offset from BodyCellBase. These sprites are
    /// drawn in their own colours, so their particle entries use plain white.
    /// </summary>
    private static readonly BodyLook[] BodyLooks =
    [
        new("FireBurning_Effect", Particle.Flame, C(0xffa23a), C(0xd9401f), Flash("#ff600000", "#ff8020ff", "#ffffffff", "#ffb070ff"), [0.6f, 1.4f], 2.5f, 90f, 20f),
        new("Iced_Effect", Particle.Crystal, C(0xbdf2ff), C(0x4aa8d8), Flash("#80e0ff00", "#c0f4ffff", "#d8f4ffff", "#8fd8ffff", rate: 10), [0.1f, 0.4f], -0.5f, 90f, 180f),
        new("Invincible_Effect", Particle.Star, C(0xfff6b0), C(0xe0b83a), Flash("#ffffff00", "#fff0a0ff", "#ffffffff", "#fff6d0ff", rate: 40), [0.3f, 0.9f], 0f, 90f, 180f),
        new("Electrified_Effect", Particle.Bolt, C(0xfff36b), C(0x4f8cff), Flash("#4060ff00", "#a0c0ffff", "#ffffffff", "#c8d8ffff", rate: 50), [0.5f, 1.5f], 0f, 90f, 180f),
        new("Poison_Effect", Particle.Bubble, C(0xb8ff5a), C(0x5a9a1f), Flash("#60c02000", "#a0ff40ff", "#ffffffff", "#c0f090ff", rate: 15), [0.3f, 0.8f], 0.8f, 90f, 30f),
        new("Psycho_Effect", Particle.Orbit, C(0xd98cff), C(0x6a2fb8), Flash("#a040ff00", "#d080ffff", "#ffffffff", "#e0b8ffff", rate: 20), [0.4f, 1.0f], 0f, 90f, 180f),
        new("Rage_Effect", Particle.Ember, C(0xff4a3a), C(0x8c1020), Flash("#ff200000", "#ff3020ff", "#ffffffff", "#ff9080ff", rate: 30), [0.8f, 1.8f], 3f, 90f, 15f),
        new("Recover_Effect", Particle.Plus, C(0x8fffb0), C(0x2fb866), Flash("#40ff8000", "#90ffb8ff", "#ffffffff", "#d0ffe0ff", rate: 12), [0.4f, 0.9f], 0.5f, 90f, 20f),
        new("Armor_Effect", Particle.Hex, C(0xd0d8e4), C(0x6b7688), Flash("#c0c8d800", "#ffffffff", "#ffffffff", "#e0e4ecff", rate: 20), [0.1f, 0.3f], 0f, 90f, 180f),
    ];

    /// <summary>
    /// Drawn in white and light grey so that the colour in an effect's particle entry decides how
    /// they look. The order fixes their cells. Static fields are initialised from top to bottom, so
    /// this table has to stay above Effects, which looks up cells in it.
    /// </summary>
    private static readonly (Particle Kind, SKColor Base, SKColor Shade)[] HitParticles =
    [
        (Particle.Spark, C(0xffffff), C(0xd0d0d0)),
        (Particle.Shard, C(0xffffff), C(0xbdbdbd)),
        (Particle.Mote, C(0xffffff), C(0xc8c8c8)),
        (Particle.Star, C(0xffffff), C(0xd8d8d8)),
        (Particle.Crystal, C(0xffffff), C(0xc8e8f4)),
    ];

    /// <summary>
    /// The index in this array gives the effect its cells, five in a row. Its initialiser calls
    /// Sparks and through it ParticleCell, so BodyLooks and HitParticles must be declared before
    /// it; moved below, they would still be null at that point.
    /// </summary>
    private static readonly EffectLook[] Effects =
    [
        new("HitLightEffect", Style.Burst, C(0xfff1a8), C(0xf0b43c), C(0xffffff), 0.9f, 6, Hit(0.4f, [0.05f, 0f, 0.05f], sound: "hit_light"), Sparks(Particle.Spark, 6, "#ffe9a0", 4f)),
        new("HitHeavyEffect", Style.Burst, C(0xffb347), C(0xd9582b), C(0xfff4d6), 1.3f, 8, Hit(0.5f, [0.15f, 0f, 0.15f], stop: [0.02f, 0.05f, 0.06f], sound: "hit_heavy"), Sparks(Particle.Spark, 10, "#ffc46b", 6f)),
        new("HitCrushEffect", Style.Burst, C(0xff5a6e), C(0x9e1c4a), C(0xffe0e6), 1.7f, 11, Hit(0.6f, [0.3f, 0f, 0.3f], "#ffffff66", [0.02f, 0.02f, 0.1f], "hit_heavy", true), Sparks(Particle.Shard, 12, "#ff8fa0", 7f)),
        new("SlashLightEffect", Style.Slash, C(0xc8f4ff), C(0x4fb7e0), C(0xffffff), 1.0f, 1, Hit(0.35f, [0.05f, 0f, 0.05f], sound: "hit_light"), Sparks(Particle.Spark, 5, "#d8f6ff", 4f)),
        new("SlashHeavyEffect", Style.Slash, C(0x8fe6ff), C(0x2a7fc2), C(0xf0fdff), 1.4f, 2, Hit(0.45f, [0.15f, 0f, 0.15f], stop: [0.02f, 0.05f, 0.06f], sound: "hit_heavy"), Sparks(Particle.Spark, 9, "#9fe8ff", 6f)),
        new("SlashCrushEffect", Style.Slash, C(0xb58cff), C(0x5a2fb8), C(0xf3ebff), 1.8f, 3, Hit(0.55f, [0.3f, 0f, 0.3f], "#e6dcff66", [0.02f, 0.02f, 0.1f], "hit_heavy", true), Sparks(Particle.Shard, 12, "#c9a8ff", 7f)),
        new("ThrowConfirmEffect", Style.Grab, C(0xe28cff), C(0x8a3bb8), C(0xfbe6ff), 1.3f, 6, Hit(0.5f, [0.1f, 0f, 0.1f], sound: "hit_heavy")),
        new("TechThrowEffect", Style.Cross, C(0xe8f0ff), C(0x7d8fc4), C(0xffffff), 1.2f, 4, Hit(0.45f, sound: "guard"), Sparks(Particle.Spark, 8, "#e8f0ff", 5f, 0f)),
        new("DefenseEffect", Style.Shield, C(0x7fb8ff), C(0x2f5fb8), C(0xe6f2ff), 1.0f, 6, Hit(0.4f, sound: "guard")),
        new("DefenseParryEffect", Style.Shield, C(0xffe27a), C(0xc9901f), C(0xfffbe6), 1.3f, 6, Hit(0.5f, [0.08f, 0f, 0.08f], "#fff6c066", [0.0f, 0.05f, 0.12f], "guard"), Sparks(Particle.Star, 8, "#fff0a0", 5f, 0f)),
        new("DefenseChipEffect", Style.Shield, C(0xff9fd8), C(0xb8407f), C(0xffe6f4), 0.85f, 6, Hit(0.4f, sound: "guard"), Sparks(Particle.Shard, 4, "#ffb3e0", 3f)),
        new("DefenseBreak", Style.Shatter, C(0xff6b5a), C(0xa8261c), C(0xffe2dc), 1.5f, 6, Hit(0.7f, [0.3f, 0f, 0.3f], "#ff404055", [0.02f, 0.03f, 0.15f], "hit_heavy", true), Sparks(Particle.Shard, 12, "#ff8a7a", 7f)),
        new("DefenseArmorEffect", Style.Diamond, C(0xc4ccd8), C(0x6b7688), C(0xffffff), 1.1f, 4, Hit(0.4f, [0.05f, 0f, 0.05f], sound: "guard")),
        new("ImpactGroundLightEffect", Style.Dust, C(0xd9c7a6), C(0x9c8462), C(0xf6ecd8), 1.2f, 4, Hit(0.5f, [0f, 0f, 0.08f], sound: "landing_heavy"), Sparks(Particle.Mote, 6, "#d9c7a6", 3f, -4f, 70f)),
        new("ImpactGroundHeavyEffect", Style.Dust, C(0xc9a97c), C(0x8a6a45), C(0xf0dcc0), 1.6f, 6, Hit(0.6f, [0f, 0f, 0.2f], sound: "landing_heavy", ground: true), Sparks(Particle.Mote, 10, "#c9a97c", 5f, -6f, 70f)),
        new("ImpactGroundCrushEffect", Style.Crack, C(0xb38a5c), C(0x6e4b2c), C(0xf2d9b0), 2.0f, 7, Hit(0.7f, [0.1f, 0f, 0.35f], "#ffffff44", [0.0f, 0.05f, 0.08f], "landing_heavy", true), Sparks(Particle.Shard, 12, "#b38a5c", 7f, -10f, 60f)),
        new("ImpactWallEffect", Style.Crack, C(0xa9b4c4), C(0x5d6a80), C(0xeef2f8), 1.5f, 5, Hit(0.6f, [0.25f, 0f, 0.05f], sound: "landing_heavy"), Sparks(Particle.Shard, 8, "#a9b4c4", 5f, -8f, 60f, 180f)),
        new("JumpEffect", Style.Puff, C(0xe6e0d4), C(0xa79f90), C(0xffffff), 0.9f, 3, Hit(0.45f)),
        new("LandEffect", Style.Puff, C(0xd8d0c0), C(0x9a907e), C(0xfbf7ee), 1.1f, 5, Hit(0.5f)),
        new("RunEffect", Style.Puff, C(0xcfc6b3), C(0x8f8470), C(0xf6f0e2), 0.8f, 2, Hit(0.4f)),
        new("CancelEffect", Style.Diamond, C(0x7dffc8), C(0x1fae7a), C(0xeafff6), 1.4f, 4, Hit(0.45f, flash: "#a0ffd840"), Sparks(Particle.Star, 6, "#a0ffd8", 4f, 0f)),
        new("SuperActivateEffect", Style.Rays, C(0xffd34d), C(0xd9822b), C(0xfffbe0), 2.2f, 12, Hit(0.9f, [0.15f, 0f, 0.15f], beam: "#1a100855", beamFor: 0.5f, stop: [0.0f, 0.05f, 0.3f]), Sparks(Particle.Star, 14, "#ffe27a", 6f, 0f)),
        new("ArmorBreak", Style.Shatter, C(0x7ff0ff), C(0x1f9bb8), C(0xe6fdff), 1.5f, 4, Hit(0.7f, [0.25f, 0f, 0.25f], "#80f0ff55", [0.02f, 0.03f, 0.12f], "hit_heavy"), Sparks(Particle.Crystal, 10, "#8ff2ff", 6f)),
        new("ComboBreakerAir", Style.Swirl, C(0xff7ad9), C(0xb02a8c), C(0xffe6f7), 2.0f, 3, Hit(0.8f, [0.2f, 0f, 0.2f], "#ff80e055", [0.0f, 0.05f, 0.2f]), Sparks(Particle.Star, 12, "#ff9be3", 7f, 0f)),
        new("ComboBreakerTech", Style.Spiral, C(0x9dff6b), C(0x3fa82a), C(0xf0ffe6), 1.6f, 3, Hit(0.6f, [0.1f, 0f, 0.1f]), Sparks(Particle.Spark, 8, "#b8ff8f", 5f, 0f)),
    ];

    // ----- layout -----

    private static int EffectCell(int effect, int frame) => effect * FramesPerEffect + frame;

    /// <summary>
    /// Counted from the effect table and not from Effects, so Effects must not hold more entries
    /// than the table has names, or its last frames would be drawn into the body cells. 25 names
    /// put the first body sprite at cell 125.
    /// </summary>
    private static int BodyCellBase => BFE_EffectTable.EffectNames.Length * FramesPerEffect;
    /// <summary>
    /// Leaves one cell per name in the body-effect table, so BodyLooks must not be longer than that
    /// table.
    /// </summary>
    private static int HitParticleBase => BodyCellBase + BFE_EffectTable.BodyEffectNames.Length;
    /// <summary>
    /// The trails come last, so adding a fighter lengthens the sheet without moving earlier cells.
    /// </summary>
    private static int SlashBase => HitParticleBase + HitParticles.Length;

    /// <summary>
    /// Cells fill the sheet row by row: index 18 is column 2 of row 1, at pixel (256, 128).
    /// </summary>
    private static SheetRect CellRect(int index) => new(index % Columns * Cell, index / Columns * Cell, Cell, Cell);

    private static SheetRect ParticleCell(Particle p)
    {
        // HitParticles is searched first, so Star and Crystal, which appear in both tables,
        // resolve to the neutral version that takes on the effect's colour.
        var i = Array.FindIndex(HitParticles, h => h.Kind == p);
        // FindIndex gives -1 for a particle in neither table, which would point at the cell just
        // before the body sprites, an effect frame. A new Particle therefore needs an entry in one
        // of the tables.
        return i >= 0 ? CellRect(HitParticleBase + i) : CellRect(BodyCellBase + Array.FindIndex(BodyLooks, b => b.Sprite == p));
    }

    /// <summary>The slash trails: per fighter, its attacks that hit, each bound to the hit's window of its clips.</summary>
    private static List<(string Character, SKColor Base, SKColor Shade, List<MoveBuilder> Moves)> Trails(IReadOnlyList<Kit> kits)
    {
        var looks = new[] { Looks.Brawler(), Looks.Zoner() };
        var list = new List<(string, SKColor, SKColor, List<MoveBuilder>)>();
        foreach (var build in looks)
        {
            // As with the fighters' atlases, exactly one kit must carry the look's id; otherwise
            // Single throws.
            var kit = kits.Single(k => k.Id == build.Id);
            // Keeps moves with at least one record that is of type Hit and has boxes, so a move
            // whose boxes all belong to another attack type gets no trail. Render repeats this
            // condition when it picks the record.
            var moves = kit.Moves.Where(m => m.Records.OfType<BFE_MoveFrameData_HitBox_HitFrame>().Any(r => r.attack_type == BFE_Enum_Attack_Type.Hit && r.hitboxes.Count > 0)).ToList();
            // Trails take the accent colours of the first colourway; the second one shares them.
            list.Add((build.Id, build.P1.Accent, build.P1.AccentShade, moves));
        }
        return list;
    }

    /// <summary>
    /// Draws the cells and fills the description in one pass, so a frame rectangle in the JSON is
    /// the very one that was painted. The two resulting files belong together: the cell positions
    /// in one mean nothing without the picture of the other.
    /// </summary>
    public static List<(string Path, byte[] Bytes)> Render(IReadOnlyList<Kit> kits)
    {
        var trails = Trails(kits);
        var cells = SlashBase + trails.Count * FramesPerEffect;
        // Rounds up to full rows: 144 cells need 9 rows of 16, 145 need 10.
        var rows = (cells + Columns - 1) / Columns;
        using var bitmap = new SKBitmap(new SKImageInfo(Columns * Cell, rows * Cell, SKColorType.Rgba8888, SKAlphaType.Premul));
        // With PixelsPerUnit equal to the cell size, one cell measures one unit before an entry's
        // size or scale is applied.
        var file = new SharedEffectFile { Texture = $"{Folder}/shared_effects.png", PixelsPerUnit = Cell, SoundBank = "sounds/shared.json" };
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            for (var e = 0; e < Effects.Length; e++)
            {
                var look = Effects[e];
                // Five frames at 20 per second play for 0.25 s, a time set apart from the Duration
                // in Settings. A look of size 0.9 ends up at 0.9 * 2.2 = 1.98 units.
                var entry = new SharedEffectEntry { Name = look.Name, Kind = "hit", Fps = 20f, Fade = 0.12f, Grow = look.Grow, Size = look.Size * SizeScale, Settings = look.Settings, Particles = look.Particles };
                for (var f = 0; f < FramesPerEffect; f++)
                {
                    var r = CellRect(EffectCell(e, f));
                    // Progress runs 0, 0.25, 0.5, 0.75, 1, so the last frame shows the effect at
                    // its full extent. Dividing by the frame count less one means there must be at
                    // least two frames.
                    DrawEffect(canvas, r, look, f / (float)(FramesPerEffect - 1));
                    entry.Frames.Add(r);
                }
                file.Assets.Add(entry);
            }
            for (var b = 0; b < BodyLooks.Length; b++)
            {
                var look = BodyLooks[b];
                var r = CellRect(BodyCellBase + b);
                DrawParticle(canvas, r, look.Sprite, look.Base, look.Shade);
                // Body entries loop and spread their particles over an area, unlike the bursts of
                // the hit effects. Their single frame is the cell just painted.
                file.Assets.Add(new SharedEffectEntry
                {
                    Name = look.Name, Kind = "body", Body = look.Flash,
                    Particles = new ParticleEntry
                    {
                        Frame = r, Count = 10, Speed = look.Speed, Life = [0.5f, 1.0f], Size = 0.45f, Gravity = look.Gravity,
                        Direction = look.Direction, Spread = look.Spread, Color = "#ffffffff", Looping = true, Area = [0.45f, 0.8f],
                    },
                });
            }
            // These sprites get no asset entry of their own; the hit effects refer to their cells
            // through ParticleCell.
            for (var p = 0; p < HitParticles.Length; p++)
                DrawParticle(canvas, CellRect(HitParticleBase + p), HitParticles[p].Kind, HitParticles[p].Base, HitParticles[p].Shade);
            for (var t = 0; t < trails.Count; t++)
            {
                var (character, baseColor, shade, moves) = trails[t];
                // This one list is shared by the trail entries of the fighter, so changing it for
                // one move would change it for the others.
                var frames = new List<SheetRect>();
                for (var f = 0; f < FramesPerEffect; f++)
                {
                    var r = CellRect(SlashBase + t * FramesPerEffect + f);
                    DrawTrail(canvas, r, baseColor, shade, f / (float)(FramesPerEffect - 1));
                    frames.Add(r);
                }
                foreach (var move in moves)
                {
                    // The same condition as in Trails, which is why First finds a record for the
                    // moves listed there. The trail follows the first such record and its first
                    // box; further windows of the move get no trail.
                    var hit = move.Records.OfType<BFE_MoveFrameData_HitBox_HitFrame>().First(r => r.attack_type == BFE_Enum_Attack_Type.Hit && r.hitboxes.Count > 0);
                    var box = hit.hitboxes[0];
                    // The trail starts two frames before the hit and ends three after it, at 60
                    // frames a second: frames 10 to 14 become 8/60 = 0.133 s to 17/60 = 0.283 s. A
                    // hit in the first two frames starts at 0.
                    var start = Math.Max(0f, (hit.frame_begin.AsFloat - 2f) / 60f);
                    var end = (hit.frame_end.AsFloat + 3f) / 60f;
                    // One entry per facing, named like the clips Choreography makes; a name that
                    // differs would leave the trail without its clip. The sign mirrors both
                    // position and picture. The box's height goes into the third coordinate, with
                    // the second fixed at 0.5.
                    foreach (var (facing, sign) in new[] { ("right", 1f), ("left", -1f) })
                        file.MoveEffects.Add(new MoveEffectEntry
                        {
                            Character = character, Clip = $"{move.Name}/{facing}", Start = start, End = end,
                            Position = [sign * box.center.X.AsFloat, 0.5f, box.center.Y.AsFloat],
                            Scale = [sign * 1.6f, 1.6f, 1.6f], Frames = frames, Color = "#ffffffe6",
                        });
                }
            }
        }
        // Line endings are unified so that the bytes are the same on Windows and Unix; Sync
        // compares bytes and would otherwise report a change.
        var json = JsonSerializer.Serialize(file, SharedEffectFile.Json).ReplaceLineEndings("\n") + "\n";
        return [($"{Folder}/shared_effects.json", Encoding.UTF8.GetBytes(json)), ($"{Folder}/shared_effects.png", Png(bitmap))];
    }

    private static byte[] Png(SKBitmap bitmap)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    // ----- drawing -----

    private const float Stroke = 4f;

    /// <summary>Outline, base, hard shade on the lower right, light edge on the upper left.</summary>
    private static void Cel(SKCanvas canvas, SKPath path, SKColor baseColor, SKColor shade, SKColor light, byte alpha = 255)
    {
        // The stroke is 8 pixels wide and centred on the path. The fill then covers its inner
        // half, so 4 pixels remain visible outside the shape, and callers must leave that much
        // room in the cell. The alpha argument replaces whatever alpha the given colours carry.
        using (var outline = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Stroke * 2f, StrokeJoin = SKStrokeJoin.Round, Color = Palette.Outline.WithAlpha(alpha) })
            canvas.DrawPath(path, outline);
        using (var fill = new SKPaint { IsAntialias = true, Color = baseColor.WithAlpha(alpha) }) canvas.DrawPath(path, fill);
        var b = path.Bounds;
        canvas.Save();
        // From here to Restore, shade and light are confined to the shape; without the clip the
        // triangle below would paint over the outline and the background.
        canvas.ClipPath(path, SKClipOperation.Intersect, true);
        using (var dark = new SKPaint { IsAntialias = true, Color = shade.WithAlpha(alpha) })
        using (var half = new SKPath())
        {
            // A triangle over the lower right corner of the bounds, from 35 per cent down the
            // right side to 30 per cent along the bottom. The 2 extra pixels push its outer sides
            // past the shape, so no unshaded sliver is left at the border.
            half.MoveTo(b.Right + 2, b.Top + b.Height * 0.35f);
            half.LineTo(b.Right + 2, b.Bottom + 2);
            half.LineTo(b.Left + b.Width * 0.3f, b.Bottom + 2);
            half.Close();
            canvas.DrawPath(half, dark);
        }
        using (var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Stroke * 0.9f, Color = light.WithAlpha((byte)(alpha * 0.85f)) })
        {
            // Shifting the stroke 2.4 pixels right and down brings it inside the shape on the
            // upper left and pushes it mostly out of the clip on the lower right, which makes the
            // light seem to come from one side.
            canvas.Translate(Stroke * 0.6f, Stroke * 0.6f);
            canvas.DrawPath(path, rim);
        }
        canvas.Restore();
    }

    /// <summary>
    /// Turn is in radians, and as Y points down on the canvas, growing angles run clockwise. The
    /// caller owns the returned path and disposes it.
    /// </summary>
    private static SKPath Star(float cx, float cy, int points, float outer, float inner, float turn)
    {
        var path = new SKPath();
        for (var i = 0; i < points * 2; i++)
        {
            var a = turn + i * MathF.PI / points;
            // Even steps are tips and odd ones notches. Tips alternate between full length and 78
            // per cent for a less regular look; with an odd number of points the last and first
            // tips are both full and stand side by side.
            var r = i % 2 == 0 ? outer * (i % 4 == 0 ? 1f : 0.78f) : inner;
            var p = new SKPoint(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
            if (i == 0) path.MoveTo(p); else path.LineTo(p);
        }
        path.Close();
        return path;
    }

    /// <summary>
    /// The first corner lies in the direction of turn, in radians: 0 puts it to the right, -pi/2 at
    /// the top. The caller owns the path.
    /// </summary>
    private static SKPath Polygon(float cx, float cy, int sides, float r, float turn)
    {
        var path = new SKPath();
        for (var i = 0; i < sides; i++)
        {
            var a = turn + i * 2f * MathF.PI / sides;
            var p = new SKPoint(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
            if (i == 0) path.MoveTo(p); else path.LineTo(p);
        }
        path.Close();
        return path;
    }

    /// <summary>A crescent: the outer arc and an inner arc of a circle shifted inward.</summary>
    private static SKPath Crescent(float cx, float cy, float r, float thickness, float from, float sweep)
    {
        var path = new SKPath();
        // Angles here are in degrees, unlike those of Star and Polygon, as Skia's arc calls
        // expect.
        path.AddArc(new SKRect(cx - r, cy - r, cx + r, cy + r), from, sweep);
        var ri = r - thickness;
        // The inner circle is moved away from the middle of the sweep, so the crescent is thickest
        // there and tapers to its ends. With r = 50 and thickness 10 the inner radius is 40 and
        // the shift 6, which makes the middle 50 - 34 = 16 wide.
        var dx = MathF.Cos((from + sweep / 2f) * MathF.PI / 180f) * thickness * 0.6f;
        var dy = MathF.Sin((from + sweep / 2f) * MathF.PI / 180f) * thickness * 0.6f;
        // The negative sweep runs the inner arc backwards from the end of the outer one, so the
        // outline stays a single closed band.
        path.ArcTo(new SKRect(cx - ri - dx, cy - ri - dy, cx + ri - dx, cy + ri - dy), from + sweep, -sweep, false);
        path.Close();
        return path;
    }

    private static SKPath Circles(params (float X, float Y, float R)[] circles)
    {
        var path = new SKPath();
        foreach (var (x, y, r) in circles)
        {
            using var c = new SKPath();
            c.AddCircle(x, y, r);
            // A real union, not just several circles in one path: Cel strokes the outline, and
            // overlapping circles would otherwise show dark lines inside the cloud.
            using var joined = path.Op(c, SKPathOp.Union);
            path.Reset();
            path.AddPath(joined);
        }
        return path;
    }

    /// <summary>
    /// Draws one frame at progress t from 0 to 1. Lengths are fractions of half, so a shape grows
    /// inside its fixed cell, and Settings or world size play no part here.
    /// </summary>
    private static void DrawEffect(SKCanvas canvas, SheetRect r, EffectLook look, float t)
    {
        canvas.Save();
        // Keeps strokes that reach too far out of the neighbouring cells, where they would show up
        // in another effect's frame.
        canvas.ClipRect(new SKRect(r.X, r.Y, r.X + r.W, r.Y + r.H));
        // Half a cell less the outline's margin: 64 - 8 - 2 = 54 pixels.
        float cx = r.X + r.W / 2f, cy = r.Y + r.H / 2f, half = r.W / 2f - Stroke * 2f - 2f;
        // Full strength for the first two frames, then a fade: about 0.9, 0.59 and 0.15 at t =
        // 0.5, 0.75 and 1, so the last frame is still faintly visible.
        var alpha = (byte)(255 * Math.Clamp(1.15f - t * t, 0f, 1f));
        var (b, s, l) = (look.Base, look.Shade, look.Light);
        switch (look.Style)
        {
            case Style.Burst:
            {
                // The square root makes the burst grow fast at first: 0.55, 0.775 and 1 of half at
                // t = 0, 0.25 and 1. Meanwhile the notches deepen from 0.42 to 0.24 of the tips,
                // which makes the spikes thinner.
                var outer = half * (0.55f + 0.45f * MathF.Sqrt(t));
                using var star = Star(cx, cy, look.Points, outer, outer * (0.42f - 0.18f * t), t * 0.5f);
                Cel(canvas, star, b, s, l, alpha);
                // The bright core shrinks, relative to the star, to a fifth of its starting share.
                // It passes the light colour as base and the base as shade, so it reads as the
                // hotter part.
                using var core = Polygon(cx, cy, 12, outer * 0.3f * (1f - t * 0.8f), 0f);
                Cel(canvas, core, l, b, SKColors.White, alpha);
                break;
            }
            case Style.Slash:
                for (var i = 0; i < look.Points; i++)
                {
                    var rr = half * (0.95f - i * 0.16f);
                    // The arc opens from 58 degrees in the first frame to the full 160, reached
                    // shortly after the middle one. Further arcs are smaller, lower and turned
                    // back by 12 degrees, like parallel cuts.
                    var sweep = 40f + 120f * MathF.Min(1f, t * 1.6f + 0.15f);
                    using var arc = Crescent(cx, cy + i * 8f, rr, half * (0.22f - 0.12f * t), 200f - i * 12f, sweep);
                    Cel(canvas, arc, b, s, l, alpha);
                }
                break;
            case Style.Grab:
                for (var i = 0; i < look.Points; i++)
                {
                    var a = i * 2f * MathF.PI / look.Points + t;
                    // The inner point of the claw moves outward from 0.2 to 0.55 of half while the
                    // outer corners keep their distance, so the claws get shorter as they turn.
                    var inR = half * (0.2f + 0.35f * t);
                    using var claw = new SKPath();
                    claw.MoveTo(cx + MathF.Cos(a) * inR, cy + MathF.Sin(a) * inR);
                    claw.LineTo(cx + MathF.Cos(a + 0.25f) * half, cy + MathF.Sin(a + 0.25f) * half);
                    claw.LineTo(cx + MathF.Cos(a - 0.12f) * half * 0.8f, cy + MathF.Sin(a - 0.12f) * half * 0.8f);
                    claw.Close();
                    Cel(canvas, claw, b, s, l, alpha);
                }
                // Even-odd filling leaves the area inside both circles empty, which turns the two
                // discs into a ring. The band is a tenth of half wide throughout.
                using (var ring = new SKPath { FillType = SKPathFillType.EvenOdd })
                {
                    ring.AddCircle(cx, cy, half * (0.35f + 0.2f * t));
                    ring.AddCircle(cx, cy, half * (0.25f + 0.2f * t));
                    Cel(canvas, ring, b, s, l, alpha);
                }
                break;
            case Style.Cross:
                for (var i = 0; i < 2; i++)
                {
                    var a = MathF.PI / 4f + i * MathF.PI / 2f;
                    var len = half * (0.5f + 0.5f * t);
                    using var bar = new SKPath();
                    var (ux, uy) = (MathF.Cos(a), MathF.Sin(a));
                    // The direction turned by 90 degrees and 9 pixels long: the half-width of the
                    // bar at its middle, from where it narrows to a point at both ends.
                    var (px, py) = (-uy * 9f, ux * 9f);
                    bar.MoveTo(cx - ux * len, cy - uy * len);
                    bar.LineTo(cx + px, cy + py);
                    bar.LineTo(cx + ux * len, cy + uy * len);
                    bar.LineTo(cx - px, cy - py);
                    bar.Close();
                    Cel(canvas, bar, b, s, l, alpha);
                }
                break;
            case Style.Shield:
            {
                var rr = half * (0.6f + 0.25f * t);
                // Two hexagons with even-odd filling make a frame. The inner one goes from 0.7 to
                // 0.8 of the outer, so the frame thins while it expands.
                using var hex = new SKPath { FillType = SKPathFillType.EvenOdd };
                hex.AddPath(Polygon(cx, cy, 6, rr, MathF.PI / 6f));
                hex.AddPath(Polygon(cx, cy, 6, rr * (0.7f + 0.1f * t), MathF.PI / 6f));
                Cel(canvas, hex, b, s, l, alpha);
                // With five frames the crack shows from the third on, at t = 0.5.
                if (t > 0.3f)
                    using (var crack = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3f, Color = Palette.Outline.WithAlpha(alpha) })
                    {
                        canvas.DrawLine(cx - rr * 0.2f, cy - rr, cx + rr * 0.05f, cy - rr * 0.6f, crack);
                        canvas.DrawLine(cx + rr * 0.05f, cy - rr * 0.6f, cx - rr * 0.1f, cy - rr * 0.3f, crack);
                    }
                break;
            }
            case Style.Shatter:
                for (var i = 0; i < 7; i++)
                {
                    var a = i * 2f * MathF.PI / 7f + 0.3f;
                    // The shards fly out from 0.12 to 0.72 of half and shrink from 0.32 to 0.22,
                    // so their tips end at 0.94 and stay within the cell's margin.
                    var d = half * (0.12f + 0.6f * t);
                    float x = cx + MathF.Cos(a) * d, y = cy + MathF.Sin(a) * d;
                    var size = half * (0.32f - 0.1f * t);
                    using var shard = new SKPath();
                    shard.MoveTo(x + MathF.Cos(a) * size, y + MathF.Sin(a) * size);
                    shard.LineTo(x + MathF.Cos(a + 2.2f) * size * 0.6f, y + MathF.Sin(a + 2.2f) * size * 0.6f);
                    shard.LineTo(x + MathF.Cos(a - 2.0f) * size * 0.5f, y + MathF.Sin(a - 2.0f) * size * 0.5f);
                    shard.Close();
                    Cel(canvas, shard, i % 2 == 0 ? b : l, s, l, alpha);
                }
                break;
            case Style.Dust:
            {
                var spread = half * (0.3f + 0.7f * t);
                var list = new List<(float, float, float)>();
                for (var i = 0; i < look.Points; i++)
                {
                    // Spreads the puffs evenly between -1 and 1 without touching the ends: four of
                    // them sit at -0.75, -0.25, 0.25 and 0.75. The size falls with the distance
                    // from the middle, which rounds off the cloud.
                    var k = (i + 0.5f) / look.Points * 2f - 1f;
                    list.Add((cx + k * spread, cy + half * 0.35f - MathF.Abs(k) * 6f, half * (0.28f - 0.1f * MathF.Abs(k)) * (1f - 0.3f * t)));
                }
                using var cloud = Circles(list.ToArray());
                Cel(canvas, cloud, b, s, l, alpha);
                break;
            }
            case Style.Crack:
            {
                using var star = Star(cx, cy, look.Points, half * (0.5f + 0.45f * t), half * 0.12f, 0.4f);
                Cel(canvas, star, b, s, l, alpha);
                // The pit takes the shade as its base and the outline colour as its shade, so it
                // looks like a hole in the cracked surface.
                using var pit = Polygon(cx, cy, 7, half * 0.2f, 0.2f);
                Cel(canvas, pit, s, Palette.Outline, b, alpha);
                break;
            }
            case Style.Puff:
            {
                var list = new List<(float, float, float)>();
                for (var i = 0; i < look.Points; i++)
                {
                    // Angles from 198 to 342 degrees, the upper side on a canvas with Y pointing
                    // down; three puffs lie at 198, 270 and 342. Math.Max avoids a division by
                    // zero for a single puff.
                    var a = MathF.PI * (1.1f + 0.8f * i / Math.Max(1, look.Points - 1));
                    var d = half * (0.15f + 0.45f * t);
                    list.Add((cx + MathF.Cos(a) * d * 1.3f, cy + half * 0.3f + MathF.Sin(a) * d * 0.5f, half * (0.3f - 0.12f * t)));
                }
                using var puff = Circles(list.ToArray());
                Cel(canvas, puff, b, s, l, alpha);
                break;
            }
            case Style.Diamond:
            {
                using var ring = new SKPath { FillType = SKPathFillType.EvenOdd };
                var rr = half * (0.35f + 0.6f * t);
                ring.AddPath(Polygon(cx, cy, 4, rr, 0f));
                ring.AddPath(Polygon(cx, cy, 4, rr * 0.72f, 0f));
                Cel(canvas, ring, b, s, l, alpha);
                // The inner diamond shrinks while the ring grows, until at t = 1 its radius is
                // zero.
                using var inner = Polygon(cx, cy, 4, rr * 0.35f * (1f - t), 0f);
                Cel(canvas, inner, l, b, SKColors.White, alpha);
                break;
            }
            case Style.Rays:
            {
                // Only the rays grow and turn; the ring over them keeps its size and marks a
                // steady centre.
                using var sun = Star(cx, cy, look.Points, half * (0.6f + 0.4f * t), half * 0.3f, t * 0.8f);
                Cel(canvas, sun, b, s, l, alpha);
                using var ring = new SKPath { FillType = SKPathFillType.EvenOdd };
                ring.AddCircle(cx, cy, half * 0.34f);
                ring.AddCircle(cx, cy, half * 0.24f);
                Cel(canvas, ring, l, b, SKColors.White, alpha);
                break;
            }
            case Style.Swirl:
            case Style.Spiral:
                for (var i = 0; i < look.Points; i++)
                {
                    // Arcs are spaced evenly round the circle and turn by up to 160 degrees,
                    // clockwise for Swirl and the other way for Spiral.
                    var from = i * 360f / look.Points + t * (look.Style == Style.Swirl ? 160f : -160f);
                    using var arc = Crescent(cx, cy, half * (0.5f + 0.45f * t), half * 0.2f, from, 90f);
                    Cel(canvas, arc, b, s, l, alpha);
                }
                // Spiral also gets a triangle pointing upward, which sets it apart from Swirl by
                // more than the direction of turning.
                if (look.Style == Style.Spiral)
                    using (var arrow = Polygon(cx, cy, 3, half * 0.3f * (1f - 0.5f * t), -MathF.PI / 2f)) Cel(canvas, arrow, l, b, SKColors.White, alpha);
                break;
        }
        canvas.Restore();
    }

    /// <summary>
    /// Draws one still sprite at full opacity, with white as its light edge. The margin is 2 pixels
    /// wider than in DrawEffect, so h is 52.
    /// </summary>
    private static void DrawParticle(SKCanvas canvas, SheetRect r, Particle kind, SKColor b, SKColor s)
    {
        canvas.Save();
        canvas.ClipRect(new SKRect(r.X, r.Y, r.X + r.W, r.Y + r.H));
        float cx = r.X + r.W / 2f, cy = r.Y + r.H / 2f, h = r.W / 2f - Stroke * 2f - 4f;
        var light = SKColors.White;
        // Shard is the kind that reaches the last arm, and a new Particle without an arm of its
        // own would be drawn as that triangle too.
        SKPath path = kind switch
        {
            Particle.Flame or Particle.Ember => Flame(cx, cy, h, kind == Particle.Ember),
            Particle.Crystal => Polygon(cx, cy, 6, h * 0.8f, 0f).Simplify() ?? new SKPath(),
            Particle.Star => Star(cx, cy, 5, h, h * 0.42f, -MathF.PI / 2f),
            Particle.Bolt => Bolt(cx, cy, h),
            Particle.Bubble => Circles((cx, cy, h * 0.55f), (cx + h * 0.45f, cy - h * 0.45f, h * 0.25f)),
            Particle.Orbit => Crescent(cx, cy, h * 0.8f, h * 0.35f, 30f, 250f),
            Particle.Plus => Plus(cx, cy, h * 0.8f),
            Particle.Hex => Polygon(cx, cy, 6, h * 0.7f, MathF.PI / 6f),
            Particle.Spark => Star(cx, cy, 2, h, h * 0.18f, 0f),
            Particle.Mote => Circles((cx, cy, h * 0.5f), (cx - h * 0.35f, cy + h * 0.15f, h * 0.35f)),
            _ => Polygon(cx, cy, 3, h * 0.8f, -MathF.PI / 2f),
        };
        Cel(canvas, path, b, s, light);
        path.Dispose();
        canvas.Restore();
    }

    /// <summary>
    /// A teardrop made of two mirrored curves from the tip at the top to the base and back. Sharp
    /// pulls the upper control points closer to the axis, 0.2 of h instead of 0.5, which gives
    /// embers a narrower tip than flames.
    /// </summary>
    private static SKPath Flame(float cx, float cy, float h, bool sharp)
    {
        var path = new SKPath();
        path.MoveTo(cx, cy - h);
        path.CubicTo(cx + h * (sharp ? 0.2f : 0.5f), cy - h * 0.3f, cx + h * 0.7f, cy + h * 0.3f, cx, cy + h * 0.8f);
        path.CubicTo(cx - h * 0.7f, cy + h * 0.3f, cx - h * (sharp ? 0.2f : 0.5f), cy - h * 0.3f, cx, cy - h);
        path.Close();
        return path;
    }

    /// <summary>
    /// A six-cornered zigzag, listed in order round the outline. The two inner corners beside the
    /// centre line make the kink, so reordering the points would make the outline cross itself.
    /// </summary>
    private static SKPath Bolt(float cx, float cy, float h)
    {
        var path = new SKPath();
        path.MoveTo(cx + h * 0.2f, cy - h);
        path.LineTo(cx - h * 0.45f, cy + h * 0.1f);
        path.LineTo(cx - h * 0.02f, cy + h * 0.1f);
        path.LineTo(cx - h * 0.25f, cy + h);
        path.LineTo(cx + h * 0.45f, cy - h * 0.15f);
        path.LineTo(cx + h * 0.02f, cy - h * 0.15f);
        path.Close();
        return path;
    }

    /// <summary>
    /// The arms reach h from the centre and are 0.64 of h wide, with the twelve corners listed
    /// clockwise from the top left. AddPoly closes the outline by default.
    /// </summary>
    private static SKPath Plus(float cx, float cy, float h)
    {
        var w = h * 0.32f;
        var path = new SKPath();
        path.AddPoly([
            new(cx - w, cy - h), new(cx + w, cy - h), new(cx + w, cy - w), new(cx + h, cy - w), new(cx + h, cy + w), new(cx + w, cy + w),
            new(cx + w, cy + h), new(cx - w, cy + h), new(cx - w, cy + w), new(cx - h, cy + w), new(cx - h, cy - w), new(cx - w, cy - w),
        ]);
        return path;
    }

    /// <summary>A slash trail: a long thin crescent that sweeps open and thins out.</summary>
    private static void DrawTrail(SKCanvas canvas, SheetRect r, SKColor b, SKColor s, float t)
    {
        canvas.Save();
        canvas.ClipRect(new SKRect(r.X, r.Y, r.X + r.W, r.Y + r.H));
        float cx = r.X + r.W / 2f, cy = r.Y + r.H / 2f, half = r.W / 2f - Stroke * 2f - 2f;
        // The opacity falls with t but stops at 0.15, so the last frame, which would otherwise be
        // at 0.1, keeps a faint trace.
        var alpha = (byte)(255 * Math.Clamp(1.1f - t, 0.15f, 1f));
        // The sweep grows from 60 to 180 degrees by the middle frame and then stays, while the
        // start moves on by 40 degrees over the whole run and the band thins from 0.28 to 0.10 of
        // half.
        using var arc = Crescent(cx, cy, half, half * (0.28f - 0.18f * t), 240f + 40f * t, 60f + 120f * MathF.Min(1f, t * 2f));
        Cel(canvas, arc, b.WithAlpha(230), s, SKColors.White, alpha);
        canvas.Restore();
    }
}
