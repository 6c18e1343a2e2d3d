/*
 * Checks the fight camera's layout arithmetic, easing, follow and scripted modes, shake, cover
 * effects, colour looks and background covers. Tests that need a live camera build a CameraRig,
 * which loads a small scene and steps it until its components have started. They then move the
 * fighters or call the camera, advance frames through the rig's Step and read the camera's fields
 * back. Waits are counted in frames of a sixtieth of a second, so 60 frames are one second. A rig
 * owns its engine loop and has to be disposed by the test that made it.
 */
using System.Numerics;
using Brackenfall.Engine;
using Brackenfall.Game.Fight;
using Brackenfall.Game.Fight.Stage;
using Brackenfall.Sim;

namespace Brackenfall.Game.Tests.Fight.Stage;

/// <summary>The fight camera with its background camera and a stage of two layers, on a headless loop at 60 frames a second.</summary>
internal sealed class CameraRig : IDisposable
{
    private readonly TestLoop _test;

    /// <summary>
    /// Preferences are written before the scene is loaded, so the camera finds them when it starts.
    /// The fighters begin at X -3 and 3, which puts their midpoint at 0.
    /// </summary>
    public CameraRig(int width = 1280, int height = 720, Action<EngineLoop>? preferences = null)
    {
        _test = new TestLoop(width: width, height: height);
        // The tests reach the fight state through EngineLoop.Current, so this loop has to be the
        // current one before they change anything.
        Loop.MakeCurrent();
        preferences?.Invoke(Loop);
        Loop.State.Get<FightState>().APosition = new Vector3(-3f, 0f, 0f);
        Loop.State.Get<FightState>().BPosition = new Vector3(3f, 0f, 0f);
        Loop.SceneRegistry.Register("Rig", scene =>
        {
            var map = scene.CreateObject(BattleCamera.BackgroundName);
            // Two different factors let a test tell the layers' scrolling apart. Both layers start
            // at Y 1, so a scroll that disturbed the height would show.
            foreach (var (name, factor) in new[] { ("far", -0.75f), ("floor", -0.15f) })
            {
                var layer = new SceneObject(name, map);
                layer.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
                layer.AddComponent<BFE_BGController>().BG_scroll_factor_X = factor;
            }
            var cameraObject = scene.CreateObject("Main Camera");
            cameraObject.AddComponent<Camera>().Orthographic = false;
            // The background camera hangs under the main camera's object and is made before
            // BattleCamera is added, so it already exists when that component starts.
            new SceneObject("Background Camera", cameraObject).AddComponent<Camera>();
            Camera = cameraObject.AddComponent<BattleCamera>();
            Camera.postfx = cameraObject.AddComponent<PostProcessEffect>();
            var canvas = scene.CreateUiObject("Covers");
            canvas.AddComponent<Canvas>();
            var cover = SceneObject.CreateUi("Flash", canvas);
            Camera.cover = cover.AddComponent<Image>();
            cover.SetActive(false);
        });
        Loop.SceneRegistry.Load("Rig");
        Loop.Step(1f / 60f);
        Loop.Step(1f / 60f); // started
    }

    public EngineLoop Loop => _test.Loop;
    /// <summary>
    /// Assigned inside the scene callback, so it is null until that callback has run during the
    /// constructor.
    /// </summary>
    public BattleCamera Camera { get; private set; } = null!;
    public Camera Main => Camera.main_cam!;
    /// <summary>
    /// Single throws when a name is missing or occurs twice, so a misspelt layer fails at once
    /// instead of giving a wrong reading.
    /// </summary>
    public BFE_BGController Layer(string name) => Camera.bgcs.Single(l => l.SceneObject.Name == name);

    /// <summary>Renders frames on a frame reading (default: no camera controller).</summary>
    public void Step(int frames, CameraFrame? frame = null)
    {
        for (var i = 0; i < frames; i++)
        {
            // The camera takes its reading before the loop runs the frame. In the default reading
            // the leading flag is false, which selects follow mode.
            Camera.Step(frame ?? default);
            Loop.Step(1f / 60f);
        }
    }

    public void Dispose()
    {
        _test.Dispose();
    }
}

/// <remarks>The fighters' places are the camera's shared statics, which the fight view tests also write.</remarks>
public class BattleCameraTests
{
    /// <summary>
    /// The third number is the share by which a screen is narrower than 2436 by 1125, whose width
    /// over height is 2.1653. For 1920 by 1080 that is (2.1653 - 1.7778) / 2.1653 = 0.17898, and
    /// the tuned shape itself gives 0.
    /// </summary>
    public static TheoryData<int, int, float> Screens => new()
    {
        { 2436, 1125, 0f },
        { 1920, 1080, 0.17898f },
        { 1024, 768, 0.38424f },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_layout_widens_with_the_screen_shape(int width, int height, float r)
    {
        using var rig = new CameraRig(width, height);
        var c = rig.Camera;
        Assert.Equal(r, c.diff_ratio, 4);
        Assert.Equal(29f - 8f * r, c.standard_field_of_view, 3);
        Assert.Equal(6.5f - 2.5f * r, c.standard_bg_camera_size, 3);
        Assert.True(Vector3.Distance(c.offset + new Vector3(0f, 25f * r, 4f * r), c._offset) < 1e-3f);
        // Both sides use the row's own r, so the limits are compared exactly. At r 0.38424 the
        // limit 8 grows by 3.07 to about 11.07, and 25 grows by the same amount to about 28.07.
        Assert.Equal((-8f - 8f * r, 8f + 8f * r), BattleCamera.Boundaries(8f, r));
        Assert.Equal((-25f - 8f * r, 25f + 8f * r), BattleCamera.Boundaries(25f, r));
        var map = rig.Loop.SceneRegistry.Find(BattleCamera.BackgroundName)!;
        // A narrower screen lowers and shrinks the stage: at r 0.38424 the map sits at Y -1.92
        // with a scale of 0.808.
        Assert.Equal(-5f * r, map.Transform.LocalPosition.Y, 4);
        Assert.Equal(1f - 0.5f * r, map.Transform.LocalScale.X, 4);
        // The constructor steps the loop alone, so this is the rig's first call to the camera's
        // own Step. After it both lenses must already show the standard values, with no easing
        // left over.
        rig.Step(1);
        Assert.Equal(c.standard_field_of_view, rig.Main.FieldOfView, 4);
        Assert.Equal(c.standard_bg_camera_size, c.bg_cam!.OrthographicSize, 4);
    }

    /// <summary>
    /// Ties the layout formulas to plain numbers. At 4:3, r is about 0.38424, so the field of view
    /// is 29 - 3.074 = 25.926 and the background size is 6.5 - 0.961 = 5.539.
    /// </summary>
    [Fact]
    public void On_the_tuned_shape_the_numbers_are_the_round_ones_and_on_four_to_three_they_widen()
    {
        Assert.Equal(0f, BattleCamera.DiffRatio(2436, 1125), 5);
        var r = BattleCamera.DiffRatio(4, 3);
        Assert.Equal(25.926f, 29f - 8f * r, 2);
        Assert.Equal(5.539f, 6.5f - 2.5f * r, 2);
        Assert.Equal(1642.9f, 1470f + 450f * r, 1);
        Assert.Equal(3.07f, 8f * r, 2);
    }

    /// <summary>
    /// The step takes no velocity, so it is a damped step from rest. In the first row x is 2 / 60 /
    /// 0.2 = 0.1667 and e is 1 / 1.1811 = 0.8467, so 10 moves to 10 * 1.1667 * 0.8467, about 9.878.
    /// With smooth time 0 the divisor becomes 0.0001, which avoids a division by zero and lands
    /// within 0.0001 of the target in one step.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 0.2f, 1f / 60f)]
    [InlineData(-4f, 3f, 0.01f, 1f / 60f)]
    [InlineData(1f, 2f, 0.5f, 0.1f)]
    [InlineData(5f, -5f, 0f, 1f / 30f)] // smooth time 0 counts as the least one
    public void The_eased_step_follows_the_critically_damped_formula(float c, float g, float s, float dt)
    {
        var st = Math.Max(0.0001f, s);
        var x = 2f * dt / st;
        var e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var expected = g + (c - g) * (1f + 2f * dt / st) * e;
        var step = CameraEasing.Step(c, g, s, dt);
        Assert.Equal(expected, step, 5);
        Assert.InRange(step, Math.Min(c, g), Math.Max(c, g)); // never past the target
    }

    /// <summary>
    /// The plain difference is brought into the half turn either side of 0: 10 - 350 = -340 becomes
    /// 20, and 350 - 10 = 340 becomes -20. An exact half turn stays positive, at 180.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(90f, 270f, 180f)]
    public void Angles_turn_the_short_way_round(float from, float to, float delta) =>
        Assert.Equal(delta, CameraEasing.DeltaAngle(from, to), 4);

    [Fact]
    public void The_camera_follows_the_midpoint_and_stops_at_the_stage_edges_while_the_layers_scroll_against_it()
    {
        using var rig = new CameraRig();
        EngineLoop.Current.State.Get<FightState>().APosition = new Vector3(2f, 0f, 2f);
        EngineLoop.Current.State.Get<FightState>().BPosition = new Vector3(6f, 0f, 2f);
        rig.Step(60);
        var c = rig.Camera;
        // The fighters' midpoint is (4, 0, 2), but half its height counts, hence Z 1. The target
        // is compared exactly because it is computed directly, while the camera's own position
        // eases toward it and gets a tolerance.
        Assert.Equal(new Vector3(4f, 0f, 1f) + c._offset, BattleCamera.camera_target_position);
        Assert.Equal(BattleCamera.camera_target_position.X, c.Transform.Position.X, 3);
        Assert.Equal(new Vector3(90f, 90f, 90f), c.CameraAngles);

        EngineLoop.Current.State.Get<FightState>().APosition = new Vector3(18f, 0f, -1f);
        EngineLoop.Current.State.Get<FightState>().BPosition = new Vector3(22f, 0f, -1f);
        rig.Step(60);
        // The midpoint is now at X 20, beyond the edge, so the target itself is held at the
        // boundary and the camera cannot ease past it.
        Assert.Equal(c.right_boundary, BattleCamera.camera_target_position.X);
        Assert.Equal(c._offset.Z, BattleCamera.camera_target_position.Z, 4); // a midpoint below the floor counts as 0
        Assert.Equal(c.right_boundary, c.Transform.Position.X, 3);
        var far = rig.Layer("far");
        var floor = rig.Layer("floor");
        // A layer's local X is minus the camera's X times its factor. With the camera at 8, the
        // far layer would sit at 6 and the floor at 1.2, so the far one keeps closer to the
        // camera.
        Assert.Equal(-c.right_boundary * -0.75f, far.Transform.LocalPosition.X, 4);
        Assert.Equal(-c.right_boundary * -0.15f, floor.Transform.LocalPosition.X, 4);
        Assert.Equal(1f, far.Transform.LocalPosition.Y, 4);

        EngineLoop.Current.State.Get<FightState>().APosition = new Vector3(-22f, 0f, 0f);
        EngineLoop.Current.State.Get<FightState>().BPosition = new Vector3(-20f, 0f, 0f);
        rig.Step(60);
        Assert.Equal(c.left_boundary, c.Transform.Position.X, 3);
    }

    /// <summary>
    /// Builds a request with fixed offsets and times so that a test varies just the mode, the
    /// targets and who is shown. The 20 is the field of view the scripted move eases toward, and a
    /// false control flag makes the request a release.
    /// </summary>
    private static CameraControl Control(bool control, BFE_Enum_Target moveTo, BFE_Enum_Target lookAt, bool showSelf = true, bool showOpponent = true) =>
        new(showSelf, showOpponent, control, moveTo, new Vector3(1f, 12f, 2f), 1f, lookAt, new Vector3(0f, 0f, 1f), 1f, 20f, 5f);

    [Fact]
    public void A_scripted_move_goes_to_the_fighter_its_event_names_and_ends_with_its_release()
    {
        using var rig = new CameraRig();
        var c = rig.Camera;
        EngineLoop.Current.State.Get<FightState>().APosition = new Vector3(-5f, 0f, 0f);
        EngineLoop.Current.State.Get<FightState>().BPosition = new Vector3(5f, 0f, 0f);
        // A reading for a controlled frame: the flag is on, team A holds the camera, both counters
        // are 0 and the frame number is 100.
        var controlled = new CameraFrame(true, BFE_Enum_CharacterTeam.Team_A, 0, 0, 100);

        // Team A's fighter asks to move relative to its opponent: the camera goes to team B's fighter.
        c.ControlCamera(Control(true, BFE_Enum_Target.Opponent_MainCharacter, BFE_Enum_Target.Self), BFE_Enum_CharacterTeam.Team_A, 100, null);
        // Targets are named from the asking fighter's side and resolved to teams within the call,
        // before a frame is stepped. For team A, the opponent is B and self is A.
        Assert.Equal(BFE_Enum_CharacterTeam.Team_B, c.move_to_target);
        Assert.Equal(BFE_Enum_CharacterTeam.Team_A, c.look_at_target);
        rig.Step(90, controlled);
        Assert.True(Vector3.Distance(BattleCamera.B_position + c.move_to_offset, c.Transform.Position) < 0.01f);
        Assert.InRange(rig.Main.FieldOfView, 19.5f, 23f); // eased toward the scripted 20
        // During a scripted move the background camera shows 0.7 of its standard size. On this
        // 1280 by 720 rig that is about 6.05 * 0.7 = 4.24.
        Assert.Equal(c.standard_bg_camera_size * 0.7f, c.bg_cam!.OrthographicSize, 4);
        Assert.Equal(c.CameraAngles.Y, c.CameraAngles.Z, 3);

        // The release: follow mode again, back at the midpoint.
        c.ControlCamera(Control(false, BFE_Enum_Target.Self, BFE_Enum_Target.Self), BFE_Enum_CharacterTeam.Team_A, 190, null);
        Assert.False(c.controlling_camera);
        rig.Step(60);
        // The fighters stand at X -5 and 5, so their midpoint is 0 and the camera rests at its
        // offset's X.
        Assert.Equal(c._offset.X, c.Transform.Position.X, 3);
        Assert.Equal(new Vector3(90f, 90f, 90f), c.CameraAngles);
        Assert.Equal(c.standard_field_of_view, rig.Main.FieldOfView, 4);
    }

    /// <summary>
    /// No frame is stepped between a request and its check, so ControlCamera has to change what the
    /// main camera draws by itself.
    /// </summary>
    [Fact]
    public void The_first_request_to_hide_a_team_hides_it_and_a_release_shows_both()
    {
        using var rig = new CameraRig();
        var c = rig.Camera;
        var p1 = FightLayers.Names.NameToLayer(BattleCamera.TeamALayer);
        var p2 = FightLayers.Names.NameToLayer(BattleCamera.TeamBLayer);
        Assert.True(rig.Main.Draws(p1) && rig.Main.Draws(p2));

        c.ControlCamera(Control(true, BFE_Enum_Target.Self, BFE_Enum_Target.Self, showSelf: true, showOpponent: false), BFE_Enum_CharacterTeam.Team_B, 10, null);
        Assert.False(rig.Main.Draws(p1)); // team B's move hides its opponent, team A
        Assert.True(rig.Main.Draws(p2));

        c.ControlCamera(Control(false, BFE_Enum_Target.Self, BFE_Enum_Target.Self), BFE_Enum_CharacterTeam.Team_B, 20, null);
        Assert.True(rig.Main.Draws(p1) && rig.Main.Draws(p2));
    }

    [Fact]
    public void A_shake_moves_the_camera_and_the_stage_and_both_come_back_to_rest()
    {
        using var rig = new CameraRig();
        var c = rig.Camera;
        // The camera has to settle first, or its easing toward the midpoint would be measured as
        // shake. The loop then keeps the largest distance, since a shake can pass close to rest on
        // a single frame.
        rig.Step(60);
        var rest = c.Transform.Position;
        c.ShakeCamera(0.8f, 0f, 0.8f, 0.3f, true);
        var moved = 0f;
        for (var i = 0; i < 12; i++)
        {
            rig.Step(1);
            moved = Math.Max(moved, Vector3.Distance(rest, c.Transform.Position));
        }
        Assert.True(moved > 0.05f, $"the camera shook ({moved})");
        rig.Step(60);
        Assert.True(Vector3.Distance(rest, c.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void A_flash_blinks_at_most_every_twentieth_of_a_second_and_a_beam_holds_its_colour_over_it()
    {
        using var rig = new CameraRig();
        var c = rig.Camera;
        var cover = c.cover!.SceneObject;
        c.FlashCamera(1f, 1f, 1f, 1f, 0.3f);
        // Twelve frames are 0.2 seconds, which holds four twentieths, so about four changes are
        // expected and the bound of six leaves room for frame rounding. The state is first read
        // after FlashCamera returns, so a change made inside that call is not counted.
        var toggles = 0;
        var shown = cover.ActiveSelf;
        for (var i = 0; i < 12; i++)
        {
            rig.Step(1);
            if (cover.ActiveSelf != shown) toggles++;
            shown = cover.ActiveSelf;
        }
        Assert.InRange(toggles, 1, 6);

        c.BeamCamera(1f, 0f, 0f, 0.5f, 0.2f);
        rig.Step(6);
        Assert.True(cover.ActiveSelf);
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), c.cover.Color);
        // Half a second later both effects have run out, so the cover is inactive and both flags
        // are cleared.
        rig.Step(30);
        Assert.False(cover.ActiveSelf);
        Assert.False(c.beaming_camara || c.flashing_camara);
    }

    [Fact]
    public void The_combo_breaker_look_stays_while_a_counter_runs_and_the_settings_look_returns_once()
    {
        using var rig = new CameraRig(preferences: loop => loop.Preferences.SetInt("Lut", 3));
        var c = rig.Camera;
        Assert.Same(ColorLooks.Settings[3], c.postfx!.Profile.Lut);
        // A counter of 5 switches to the breaker look and halves the bloom threshold. When the
        // counter is back at 0, the look chosen by preference 3 returns together with threshold 1
        // and intensity 0.6.
        rig.Step(1, new CameraFrame(false, default, 5, 0, 1));
        Assert.Same(c.breaker_lut, c.postfx.Profile.Lut);
        Assert.Equal(0.5f, c.postfx.Profile.BloomThreshold);
        rig.Step(1, new CameraFrame(false, default, 0, 0, 2));
        Assert.Same(ColorLooks.Settings[3], c.postfx.Profile.Lut);
        Assert.Equal(1f, c.postfx.Profile.BloomThreshold);
        Assert.Equal(0.6f, c.postfx.Profile.LutIntensity);
    }

    /// <summary>
    /// The label shows the preference plus one, so 2 reads as 3 and the random choice -1 reads as
    /// 0. The look picked for -1 varies, so the test checks just that its index lies within the
    /// list.
    /// </summary>
    [Theory]
    [InlineData(-1, "Setting_Renderer_0")]
    [InlineData(2, "Setting_Renderer_3")]
    public void The_settings_choose_the_look_and_a_random_one_shows_the_label_with_zero(int lut, string label)
    {
        using var rig = new CameraRig(preferences: loop => loop.Preferences.SetInt("Lut", lut));
        Assert.Equal(label, rig.Camera.render_mode);
        Assert.InRange(BattleCamera.lut_index, 0, ColorLooks.Settings.Count - 1);
        Assert.Equal(33, rig.Loop.Clock.TargetFrameRate);
        Assert.True(rig.Camera.cover_enabled);
        Assert.False(rig.Camera.postfx!.Enabled); // "Low": the grading pass is left out
    }

    /// <summary>
    /// A cover that does nothing but count its despawn calls, so a test can tell one despawn from
    /// none or from two.
    /// </summary>
    private sealed class Slash(SceneObject obj, Component? owner) : IBackgroundCover
    {
        public SceneObject SceneObject => obj;
        public Component? move_effect_owner => owner;
        public int Despawned;
        public void ForceDespawn() => Despawned++;
    }

    [Fact]
    public void A_background_cover_is_kept_until_a_follow_frame_and_never_changed_for_an_earlier_frame()
    {
        using var rig = new CameraRig();
        var c = rig.Camera;
        var owner = c.SceneObject.AddComponent<PostProcessEffect>();
        var first = new Slash(new SceneObject("slash 1"), owner);
        var second = new Slash(new SceneObject("slash 2"), owner);
        // While a cover is held, SetBGCover ignores a second one. Replacing it takes
        // ReInitBGCover, which also despawns the cover it drops.
        c.SetBGCover(first);
        c.SetBGCover(second);
        Assert.Same(first, c.custom_bg_cover);

        c.ReInitBGCover(50, second, null);
        Assert.Same(second, c.custom_bg_cover);
        Assert.Equal(1, first.Despawned);
        // Frame 40 comes before the accepted frame 50, so the null cover must not clear the
        // current one. The later frame 60 passes that rule but names a different owner, so it is
        // turned down too.
        c.ReInitBGCover(40, null, null); // a rolled-back frame
        Assert.Same(second, c.custom_bg_cover);
        c.ReInitBGCover(60, null, c.SceneObject.AddComponent<PostProcessEffect>()); // another view's request
        Assert.Same(second, c.custom_bg_cover);

        // An uncontrolled frame ends the cover: it is despawned once and the reference is cleared.
        rig.Step(1, new CameraFrame(false, default, 0, 0, 70));
        Assert.Null(c.custom_bg_cover);
        Assert.Equal(1, second.Despawned);
    }
}
