using System.Numerics;
using Brackenfall.Engine;
using Brackenfall.Game.Fight.View.Effects;
using Brackenfall.Sim;

namespace Brackenfall.Game.Fight.Stage;

/// <summary>
/// The fight scene's main camera. Each rendered frame it follows the midpoint of the two teams'
/// fighters (published by the view loop in <see cref="A_position"/> and <see cref="B_position"/>)
/// between the stage's boundaries, or plays the scripted move of the last camera effect while the
/// current frame names a camera controller; it scrolls the stage's layers against its movement,
/// shows the edge covers, the colour-grading look of the settings and the combo-breaker look,
/// flashes, beams and shakes, and hides a team's fighters during scripted moves. The layout is
/// tuned for a 2436 × 1125 screen; squarer screens (the ratio <see cref="diff_ratio"/>) widen it.
/// It reads the current frame and never writes into the simulation.
/// </summary>
public sealed class BattleCamera : Component, IFightCameraEffects
{
    /// <summary>The screen shape the layout is tuned for (2436 / 1125).</summary>
    public const float TunedAspect = 2.1653333f;

    /// <summary>Layers of team A's and team B's fighters.</summary>
    public const string TeamALayer = "P1";
    public const string TeamBLayer = "P2";

    /// <summary>Name of the stage root the camera scrolls.</summary>
    public const string BackgroundName = "MapPosition";

    /// <summary>Seconds between a flash's blinks.</summary>
    public const float FlashBlink = 0.05f;

    /// <summary>Scene position of team A's fighter, written by the view loop every frame.</summary>
    public static Vector3 A_position { get => PerLoop<FightState>.Current.APosition; set => PerLoop<FightState>.Current.APosition = value; }

    /// <summary>Scene position of team B's fighter.</summary>
    public static Vector3 B_position { get => PerLoop<FightState>.Current.BPosition; set => PerLoop<FightState>.Current.BPosition = value; }

    /// <summary>The follow target of the last follow frame.</summary>
    public static Vector3 camera_target_position { get => PerLoop<FightState>.Current.CameraTargetPosition; set => PerLoop<FightState>.Current.CameraTargetPosition = value; }

    /// <summary>The colour-grading table chosen in the settings.</summary>
    public static int lut_index { get => PerLoop<FightState>.Current.LutIndex; set => PerLoop<FightState>.Current.LutIndex = value; }

    public SceneObject? background;
    public SceneObject? main_camera;
    public Camera? main_cam;
    public Camera? bg_cam;
    public BFE_BGController[] bgcs = [];

    /// <summary>Full-screen image for flashes and beams.</summary>
    public Image? cover;

    /// <summary>Camera offset from the follow target.</summary>
    public Vector3 offset = DefaultOffset;

    public Vector3 _offset;
    public float left_boundary, right_boundary;
    public bool flashing_camara;
    public float flashing_camara_end_time;
    public Color flashing_camara_color;
    public bool beaming_camara;
    public float beaming_camara_end_time;
    public float flashing_camara_last_time;
    public Color beaming_camara_color;
    public bool controlling_camera;

    // Both teams start shown, as the culling mask does: a first hide request is then carried out.
    public bool show_team_A = true, show_team_B = true;

    public BFE_Enum_CharacterTeam move_to_target;
    public Vector3 move_to_offset;
    public float move_to_timing;
    public BFE_Enum_CharacterTeam look_at_target;
    public Vector3 look_at_offset;
    public float look_at_timing;
    public float field_of_view;
    public float field_timing;
    public float standard_field_of_view;
    public float standard_bg_camera_size;
    public float diff_ratio;

    /// <summary>The settings' colour tables, in their order.</summary>
    public List<ColorLut> luts = new(ColorLooks.Settings);

    public ColorLut breaker_lut = ColorLooks.Crimson;
    public PostProcessEffect? postfx;

    /// <summary>The comic look: the settings of table 5.</summary>
    public ColorGradingProfile comic = ComicLook();

    public bool cover_enabled;
    public SceneObject? LCover, RCover;

    /// <summary>The settings label of the colour-grading choice (its localisation key).</summary>
    public string render_mode = "";

    public IBackgroundCover? custom_bg_cover;
    public int custom_bg_cover_init_frame;

    /// <summary>Camera offset the fight scene uses: 25 units above the fighters' plane, 4.5 up.</summary>
    public static readonly Vector3 DefaultOffset = new(0f, 25f, 4.5f);

    /// <summary>Where the camera reads the current frame; none keeps the camera where it is.</summary>
    public FightRunner? Runner { get; set; }

    /// <summary>
    /// Reads the HUD's cover switch: edge covers may show only while it answers true. The fight
    /// scene hands it the HUD's switch; a camera without a HUD shows none.
    /// </summary>
    public Func<bool>? HudCover { get; set; }

    /// <summary>The HUD's cover switch as last read.</summary>
    public bool HudShowsCover => HudCover?.Invoke() ?? false;

    /// <summary>Set while a recorded fight is watched: no edge covers.</summary>
    public bool WatchingReplay { get; set; }

    /// <summary>Random draws of a random colour table; seeded for repeatable runs.</summary>
    public Random Random { get; set; } = new();

    /// <summary>The main camera's Euler angles as last set (kept here so eased turns never see another form of the same turn).</summary>
    public Vector3 CameraAngles { get; private set; }

    private float DeltaTime => Loop.Clock.DeltaTime;
    private float Now => Loop.Clock.Time;

    /// <summary>r: 0 on the tuned shape, growing for squarer screens.</summary>
    public static float DiffRatio(int width, int height) =>
        (TunedAspect - (float)width / Math.Max(1, height)) / TunedAspect;

    /// <summary>Follow boundaries for the cover half-width c (25 with covers, 8 without).</summary>
    public static (float Left, float Right) Boundaries(float coverWidth, float r) => (-coverWidth - 8f * r, coverWidth + 8f * r);

    protected override void OnStart()
    {
        main_camera = SceneObject;
        background = Scenes.Find(BackgroundName);
        main_cam = SceneObject.GetComponent<Camera>();
        bg_cam = SceneObject.ChildCount > 0 ? SceneObject.GetChild(0).GetComponent<Camera>() : null;
        bgcs = background?.GetComponentsInChildren<BFE_BGController>(includeInactive: true).ToArray() ?? [];
        camera_target_position = Transform.Position;
        CameraAngles = Transform.EulerAngles;

        var r = diff_ratio = DiffRatio(Loop.ScreenWidth, Loop.ScreenHeight);
        _offset = new Vector3(offset.X, offset.Y + 25f * r, offset.Z + 4f * r);
        ShowCovers(false);
        (left_boundary, right_boundary) = Boundaries(cover_enabled ? 25f : 8f, r);
        MoveX(LCover, -1470f - 450f * r);
        MoveX(RCover, 1470f + 450f * r);
        standard_field_of_view = 29f - 8f * r;
        standard_bg_camera_size = 6.5f - 2.5f * r;
        if (background != null)
        {
            var t = background.Transform;
            t.LocalPosition -= new Vector3(0f, 5f * r, 0f);
            t.LocalScale *= 1f - 0.5f * r;
        }
        Log.Info("diff_ratio  " + r);
        bg_cam?.SceneObject.SetActive(true);
        QualitySet();
    }

    private static void MoveX(SceneObject? obj, float x)
    {
        if (obj == null) return;
        if (obj.RectTransform is { } rt) rt.AnchoredPosition = new Vector2(x, rt.AnchoredPosition.Y);
        else obj.Transform.LocalPosition = obj.Transform.LocalPosition with { X = x };
    }

    private void ShowCovers(bool show)
    {
        LCover?.SetActive(show);
        RCover?.SetActive(show);
    }

    // ----- settings -----

    /// <summary>Reads the settings: colour table, frame rate, edge covers, quality and the saved resolution.</summary>
    public void QualitySet()
    {
        lut_index = Preferences.GetInt("Lut", -1);
        render_mode = "Setting_Renderer_" + (lut_index + 1);
        if (lut_index == -1 && luts.Count > 0) lut_index = Random.Next(0, 100) % luts.Count;
        LutSet(lut_index);
        Loop.Clock.TargetFrameRate = Preferences.GetInt("FrameRate", 33);
        cover_enabled = Preferences.GetString("EdgeCover", "YES") == "YES" && !WatchingReplay;
        ShowCovers(false);
        var high = Preferences.GetString("VideoQualtiy", "Low") == "High";
        Log.Info(high ? "try set quality High" : "try set quality Low");
        ApplySavedResolution();
        var quality = high ? 0 : 1;
        if (postfx != null)
        {
            postfx.QualityLevel = quality;
            // The grading pass runs on the processor; the low setting leaves it out to keep a frame in budget.
            postfx.Enabled = high;
        }
        QualitySettings.Level = quality;
    }

    private static void ApplySavedResolution()
    {
        var w = Preferences.GetInt("Resolution_W");
        var h = Preferences.GetInt("Resolution_H");
        if (w == Screen.Width && h == Screen.Height) return;
        Screen.SetResolution(w, h, Screen.FullScreen); // a size never saved (0 × 0) asks nothing
    }

    /// <summary>Puts the colour table of <paramref name="index"/> in force with its look's controls.</summary>
    public void LutSet(int index)
    {
        if (postfx == null || luts.Count == 0) return;
        if ((uint)index >= (uint)luts.Count)
        {
            Log.Warning($"colour table {index} does not exist; table 0 is used");
            index = 0;
        }
        var p = new ColorGradingProfile { Lut = luts[index], Contrast = 1f, BloomIntensity = 0.5f };
        switch (index)
        {
            case 3:
                p.Outline = true;
                p.LutIntensity = 0.6f;
                p.Contrast = 1.25f;
                p.BloomIntensity = 1f;
                break;
            case 4:
                p.Outline = true;
                p.Contrast = 1.25f;
                break;
            case 5:
                p = comic.Clone();
                break;
        }
        postfx.Profile = p;
    }

    private static ColorGradingProfile ComicLook() => new()
    {
        Lut = ColorLooks.Vivid, LutIntensity = 0.8f, Contrast = 1.35f, Outline = true, BloomIntensity = 0.3f,
    };

    // ----- every frame -----

    // On the frame's update, so tweens (shakes) add their offsets after the follow step and are seen whole.
    protected override void OnUpdate()
    {
        if (Runner?.Session?.FrameCurrent is not Frame f) return;
        Step(CameraFrame.Of(f));
    }

    /// <summary>One rendered frame on the current frame's reading.</summary>
    public void Step(CameraFrame f)
    {
        controlling_camera = f.HasController;
        var r = diff_ratio;
        float c;
        if (cover_enabled && HudShowsCover && Math.Abs(camera_target_position.X) >= 5f && !controlling_camera)
        {
            ShowCovers(true);
            c = 25f;
        }
        else
        {
            ShowCovers(false);
            c = 8f;
        }
        (left_boundary, right_boundary) = Boundaries(c, r);

        BreakerLook(f.ComboBreakerA > 0 || f.ComboBreakerB > 0);
        if (controlling_camera) Scripted();
        else Follow(f.Number);
        FlashAndBeam();
    }

    private void BreakerLook(bool breaking)
    {
        if (postfx == null) return;
        var p = postfx.Profile;
        if (breaking && !ReferenceEquals(p.Lut, breaker_lut))
        {
            p.Lut = breaker_lut;
            p.VignetteBlink = 0.2f;
            p.Contrast = 1.25f;
            p.BloomIntensity = 1f;
            p.BloomThreshold = 0.5f;
        }
        else if (!breaking && ReferenceEquals(p.Lut, breaker_lut))
        {
            p.BloomThreshold = 1f;
            p.VignetteBlink = 0f;
            LutSet(lut_index);
        }
    }

    private static Vector3 PositionOf(BFE_Enum_CharacterTeam team) => team == BFE_Enum_CharacterTeam.Team_B ? B_position : A_position;

    private void Scripted()
    {
        // The move point follows the team the event named (the controller's own or its opponent).
        var movePoint = PositionOf(move_to_target) + move_to_offset;
        var lookPoint = PositionOf(look_at_target) + look_at_offset;
        var dt = DeltaTime;
        if (main_cam != null) main_cam.FieldOfView += (field_of_view - main_cam.FieldOfView) * field_timing * dt;
        if (bg_cam != null) bg_cam.OrthographicSize = standard_bg_camera_size * 0.7f;
        LookCamera(lookPoint, look_at_timing);
        SetAngles(CameraAngles with { Z = CameraAngles.Y });
        if (bg_cam != null) bg_cam.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        MoveCamera(movePoint, move_to_timing);
        Parallax(camera_target_position);
    }

    private void Follow(int frameNumber)
    {
        SetAngles(new Vector3(90f, 90f, 90f));
        if (bg_cam != null)
        {
            bg_cam.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
            bg_cam.OrthographicSize = standard_bg_camera_size;
        }
        if (main_cam != null) main_cam.FieldOfView = standard_field_of_view;

        var target = (A_position + B_position) / 2f;
        target.Z = target.Z < 0f ? 0f : target.Z / 2f;
        target += _offset;
        target.X = Math.Clamp(target.X, left_boundary, right_boundary);
        camera_target_position = target;
        MoveCamera(target, 0.2f);
        Parallax(target);
        if (custom_bg_cover != null) ReInitBGCover(frameNumber, null, null);
    }

    private void Parallax(Vector3 target)
    {
        foreach (var layer in bgcs)
        {
            if (!IsAlive(layer)) continue;
            var o = layer.BG_origin_pos;
            layer.Transform.LocalPosition = new Vector3(o.X - target.X * layer.BG_scroll_factor_X, o.Y - target.Z * layer.BG_scroll_factor_Z, o.Z);
        }
    }

    private void FlashAndBeam()
    {
        if (cover == null) return;
        var now = Now;
        if (beaming_camara)
        {
            if (now > beaming_camara_end_time)
            {
                beaming_camara = false;
                cover.SceneObject.SetActive(false);
                cover.Color = flashing_camara_color;
            }
            return;
        }
        if (flashing_camara)
        {
            if (now > flashing_camara_end_time)
            {
                flashing_camara = false;
                cover.SceneObject.SetActive(false);
                cover.Color = beaming_camara_color;
            }
            else if (now - flashing_camara_last_time > FlashBlink)
            {
                cover.SceneObject.SetActive(!cover.SceneObject.ActiveSelf);
                flashing_camara_last_time = now;
            }
            return;
        }
        if (cover.SceneObject.ActiveSelf) cover.SceneObject.SetActive(false);
    }

    // ----- eased moves -----

    private void SetAngles(Vector3 angles)
    {
        CameraAngles = angles;
        Transform.LocalEulerAngles = angles;
    }

    /// <summary>Eases the camera's position towards <paramref name="p"/> (smooth time 0.05 × time).</summary>
    public void MoveCamera(Vector3 p, float time) =>
        Transform.LocalPosition = CameraEasing.Step(Transform.LocalPosition, p, 0.05f * time, DeltaTime);

    /// <summary>Eases the camera's turn towards looking at <paramref name="p"/> (smooth time 0.0075 × time).</summary>
    public void LookCamera(Vector3 p, float time) =>
        SetAngles(CameraEasing.StepAngles(CameraAngles, CameraEasing.LookAngles(Transform.Position, p), time * 0.15f * 0.05f, DeltaTime));

    /// <summary>Eases the camera's Euler angles towards <paramref name="angles"/> (smooth time 0.05 × time).</summary>
    public void RotateCamera(Vector3 angles, float time) =>
        SetAngles(CameraEasing.StepAngles(CameraAngles, angles, 0.05f * time, DeltaTime));

    // ----- requests -----

    /// <summary>A fighter's camera effect: shows or hides the teams and takes or ends control of the camera.</summary>
    public void ControlCamera(EventBFE_CameraEffect e, Component? owner_view)
    {
        if (Runner?.Session?.FrameCurrent is not Frame f) return;
        var owner = OwnerTeam(f, e.owner);
        if (owner == null) return; // its fighter is gone
        ControlCamera(CameraControl.Of(e), owner.Value, f.Number, owner_view);
    }

    private static unsafe BFE_Enum_CharacterTeam? OwnerTeam(Frame f, EntityRefBFE_CharacterEntity owner)
    {
        var c = f.GetBFE_CharacterEntity(owner);
        return c == null ? null : c->Current_Team;
    }

    /// <summary>The camera effect of a fighter on <paramref name="ownerTeam"/>, on frame <paramref name="frameNumber"/>.</summary>
    public void ControlCamera(CameraControl e, BFE_Enum_CharacterTeam ownerTeam, int frameNumber, Component? owner_view)
    {
        var other = BFE_Enum_CharacterTeam.Spectator;
        if (!e.ControlCamera)
        {
            SetShowTeam(BFE_Enum_CharacterTeam.Team_A, true);
            SetShowTeam(BFE_Enum_CharacterTeam.Team_B, true);
        }
        if (ownerTeam == BFE_Enum_CharacterTeam.Team_A)
        {
            other = BFE_Enum_CharacterTeam.Team_B;
            if (e.ControlCamera)
            {
                SetShowTeam(BFE_Enum_CharacterTeam.Team_A, e.ShowSelfTeam);
                SetShowTeam(BFE_Enum_CharacterTeam.Team_B, e.ShowOpponentTeam);
            }
        }
        else if (ownerTeam == BFE_Enum_CharacterTeam.Team_B)
        {
            other = BFE_Enum_CharacterTeam.Team_A;
            if (e.ControlCamera)
            {
                SetShowTeam(BFE_Enum_CharacterTeam.Team_B, e.ShowSelfTeam);
                SetShowTeam(BFE_Enum_CharacterTeam.Team_A, e.ShowOpponentTeam);
            }
        }
        if (controlling_camera && !e.ControlCamera && custom_bg_cover != null) ReInitBGCover(frameNumber, null, owner_view);
        controlling_camera = e.ControlCamera;
        if (!e.ControlCamera) return;
        move_to_offset = e.MoveToOffset;
        move_to_timing = e.MoveToTiming;
        move_to_target = e.MoveToTarget == BFE_Enum_Target.Opponent_MainCharacter ? other : ownerTeam;
        look_at_offset = e.LookAtOffset;
        look_at_timing = e.LookAtTiming;
        look_at_target = e.LookAtTarget == BFE_Enum_Target.Opponent_MainCharacter ? other : ownerTeam;
        field_of_view = e.FieldOfView;
        field_timing = e.FieldTiming;
    }

    /// <summary>Shows or hides the layer of a team's fighters (team A "P1", team B "P2").</summary>
    public void SetShowTeam(BFE_Enum_CharacterTeam team, bool show)
    {
        string layer;
        if (team == BFE_Enum_CharacterTeam.Team_A)
        {
            if (show == show_team_A) return;
            show_team_A = show;
            layer = TeamALayer;
        }
        else if (team == BFE_Enum_CharacterTeam.Team_B)
        {
            if (show == show_team_B) return;
            show_team_B = show;
            layer = TeamBLayer;
        }
        else return;
        if (main_cam == null) return;
        var bit = FightLayers.Names.GetMask(layer);
        main_cam.CullingMask = show ? main_cam.CullingMask | bit : main_cam.CullingMask & ~bit;
    }

    /// <summary>Shakes the camera by up to the amounts per axis for <paramref name="time"/> seconds; with <paramref name="bg_shake"/> the stage's layers play their shake.</summary>
    public void ShakeCamera(float amount_x, float amount_y, float amount_z, float time, bool bg_shake)
    {
        (main_camera ?? SceneObject).Transform.ShakePosition(time, new Vector3(amount_x, amount_y, amount_z));
        if (!bg_shake) return;
        foreach (var layer in bgcs)
            if (IsAlive(layer)) layer.PlayShake();
    }

    /// <summary>Blinks the cover in a colour for <paramref name="time"/> seconds.</summary>
    public void FlashCamera(float r, float g, float b, float a, float time)
    {
        if (cover == null) return;
        cover.Color = flashing_camara_color = new Color(r, g, b, a);
        flashing_camara = true;
        flashing_camara_end_time = Now + time;
        cover.SceneObject.SetActive(true);
    }

    /// <summary>Holds the cover shown in a colour for <paramref name="time"/> seconds.</summary>
    public void BeamCamera(float r, float g, float b, float a, float time)
    {
        if (cover == null) return;
        cover.Color = beaming_camara_color = new Color(r, g, b, a);
        beaming_camara = true;
        beaming_camara_end_time = Now + time;
        cover.SceneObject.SetActive(true);
    }

    /// <summary>A slash effect becomes the background cover, unless one is set.</summary>
    public void SetBGCover(IBackgroundCover activeSlash)
    {
        if (custom_bg_cover != null) return;
        custom_bg_cover = activeSlash;
    }

    /// <summary>
    /// Replaces the background cover with <paramref name="target_effect"/> (none clears it) at
    /// <paramref name="frame_number"/>; never for an earlier frame than the last change, and with
    /// <paramref name="pre_owner"/> only when the cover is that view's.
    /// </summary>
    public void ReInitBGCover(int frame_number, IBackgroundCover? target_effect, Component? pre_owner)
    {
        if (frame_number < custom_bg_cover_init_frame) return;
        if (pre_owner != null && (custom_bg_cover == null || !ReferenceEquals(custom_bg_cover.move_effect_owner, pre_owner))) return;
        if (ReferenceEquals(target_effect, custom_bg_cover)) return;
        custom_bg_cover_init_frame = frame_number;
        custom_bg_cover?.ForceDespawn();
        custom_bg_cover = target_effect;
    }

    protected override void OnDestroyed()
    {
        if (EngineLoop.CurrentOrNull == null) return;
        QualitySettings.Level = 0;
        ApplySavedResolution();
        Loop.Clock.TargetFrameRate = 33;
    }
}
