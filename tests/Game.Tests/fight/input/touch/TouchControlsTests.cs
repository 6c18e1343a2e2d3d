/*
 * Feeds pointer events to the on-screen stick, swipe panel and buttons, and follows them to player
 * 1's actions. TouchPanelLoop builds the controls in a bare scene, where a test queues pointer
 * events and then calls Step to run the frame, refresh the mapper and update the player's flags,
 * in that order. m_Joystick_Controller sits in the middle: it reads the controls and answers for
 * the axes and buttons of a custom controller. Some tests look at one control alone, others at the
 * mapped actions, and the last two run a whole fight, with and without touch controls.
 */
using System.Globalization;
using System.Numerics;
using Brackenfall.Engine;
using Brackenfall.Game.Fight;
using Brackenfall.Game.Fight.Input;
using Brackenfall.Game.Fight.Input.Touch;
using Brackenfall.Lockstep;

namespace Brackenfall.Game.Tests.Fight.Input.Touch;

/// <summary>
/// The touch controls built over an empty scene of a headless loop (1280 x 720, one pixel per
/// canvas unit). Each step is one frame in which the input mapper refreshes once, after the
/// frame's pointer events, and player 1's flags are read as a fight would read them.
/// </summary>
internal sealed class TouchPanelLoop : IDisposable
{
    private readonly TestLoop _test = new();

    /// <summary>
    /// Panel and Holder are filled in by the scene's builder, so they are null until the scene has
    /// been loaded. The mapper is looked up after that as well.
    /// </summary>
    public TouchPanelLoop(TouchPlatform platform)
    {
        Loop.SceneRegistry.Register("touch", scene =>
        {
            // With one local player the input has a single holder to follow, at index 0.
            var input = FightScene.AddLocalInput(scene.CreateObject("Fight"), twoLocalPlayers: false);
            Panel = TouchControls.Add(scene, input, platform);
            Holder = input._players[0]!;
        });
        Loop.Clock.FixedDeltaTime = 3600f; // no fixed steps: the refresh below is the frame's only one
        Loop.SceneRegistry.Load("touch");
        // Steps the bare loop, because the class's own Step uses Mapper, which is set on the next
        // line.
        Loop.Step(1f / 60f);
        Mapper = InputMapper.Of(Loop)!;
        Step();
    }

    public EngineLoop Loop => _test.Loop;
    public InputMapper Mapper { get; }
    public m_Joystick_Controller Panel { get; private set; } = null!;
    public m_Joystick_Player Holder { get; private set; } = null!;
    /// <summary>
    /// Single also guards the layout: a second stick on the panel would make the tests fail here.
    /// </summary>
    public BFI_Joystick Stick => Panel._joysticks.Single();
    public BFI_FingerGesture Gesture => Panel._touchPanel!;
    public InputPlayer Player1 => Mapper.GetPlayer(FightControls.Player1)!;

    /// <summary>Where the stick's centre is on the screen.</summary>
    public Vector2 StickCentre => Stick._relatedTrans!.ScreenRect.Center;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Loop.Step(1f / 60f);
            Mapper.Update();
            // No fight runs in this scene to poll the holder, so it is marked by hand. The refresh
            // comes after Mapper.Update so that the flags show this frame's input.
            Holder.polled = true;
            Holder.Refresh();
        }
    }

    public void Dispose()
    {
        _test.Dispose();
    }
}

public unsafe class TouchControlsTests
{
    /// <summary>
    /// The swipe tests use pointer 0, while the stick tests use 1 and 2 and the buttons 5, so the
    /// controls can be told apart by finger.
    /// </summary>
    private const int Finger = 0;

    // Steps of the swipe panel: "x,y" a touch there ("-" none), then the flags held after the step
    // (T tap, U D L R swipes). The panel's start area is x 616..1240, y 342..622; the overlay
    // around it reaches x 576 and y 302.
    public static TheoryData<string, string> Gestures => new()
    {
        { "resting finger holds tap from the second step", "900,480: 900,480:T 979.9,480:T" },
        { "80 px right after a held tap gives right with tap, then right alone", "900,480: 900,480:T 980,480:TR 980,480:R" },
        { "80 px right at once gives right without tap", "900,480: 980,480:R" },
        { "79.9 px stays a tap", "900,480: 979.9,480:T" },
        { "a tie goes up", "900,480: 960,540:U" },
        { "a tie below goes down", "900,480: 840,420:D" },
        { "the dominant axis wins", "900,480: 990,450:R 990,360:R 990,320:D" },
        { "a held swipe needs 120 px from the re-centred start", "900,480: 980,480:R 1080,480:R 860,480:L" },
        { "each 120 px gives a new swipe", "900,480: 980,480:R 1100,480:R 1100,600:U" },
        { "lifting releases everything", "900,480: 900,480:T 980,480:TR -: 980,480:" },
        { "leaving the overlay ends the gesture", "900,480: 900,480:T 300,480: 900,480: 900,480:T" },
        { "coming back outside the start area starts nothing", "900,480: 900,480:T 300,480: 590,480: 590,480: 680,480: 680,480:T" },
        { "a touch outside the start area sets nothing", "590,480: 590,480: 590,600:" },
    };

    /// <summary>
    /// The first swipe needs 80 px of distance, not 80 on one axis: 60 right and 60 up is about 85
    /// px, so it counts, and the tie goes to the vertical. The start then moves to the finger and
    /// the next swipe needs 120 px. From 900 to 980 gives right; 1080 is just 100 further, so right
    /// stays; 860 is 120 back from 980, so it turns left.
    /// </summary>
    [Theory]
    [MemberData(nameof(Gestures))]
    public void The_swipe_panel_recognises_taps_and_swipes(string name, string steps)
    {
        using var t = new TouchPanelLoop(TouchPlatform.TouchScreen);
        var gesture = t.Gesture;
        // Left in place, the controller could run the recogniser as well, and the steps in the
        // data would no longer match one recognition each.
        t.Panel._touchPanel = null; // the test steps the panel itself, one step per line
        // Decides whether a position is sent as a new touch or as a move of the finger already
        // down.
        var down = false;
        foreach (var (step, i) in steps.Split(' ').Select((s, i) => (s, i)))
        {
            var parts = step.Split(':');
            if (parts[0] == "-")
            {
                if (down) t.Loop.Pointer.PointerUp(Finger, Vector2.Zero);
                down = false;
            }
            else
            {
                // The data writes 979.9 with a point, which a machine set to a comma culture would
                // otherwise misread.
                var xy = parts[0].Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
                if (down) t.Loop.Pointer.PointerMove(Finger, new Vector2(xy[0], xy[1]));
                else t.Loop.Pointer.PointerDown(Finger, new Vector2(xy[0], xy[1]));
                down = true;
            }
            t.Step();
            // Runs after the frame, when the pointer event has been delivered to the panel.
            gesture.RecogonizeTouchInput();
            // The letters are joined in the fixed order T U D L R, so the data must write a tap
            // with a right swipe as TR. No flags give an empty string, as after "980,480:".
            var held = (gesture.BOOL_Tap ? "T" : "") + (gesture.BOOL_Swipe_Up ? "U" : "") + (gesture.BOOL_Swipe_Down ? "D" : "")
                + (gesture.BOOL_Swipe_Left ? "L" : "") + (gesture.BOOL_Swipe_Right ? "R" : "");
            Assert.True(parts[1] == held, $"{name}: step {i + 1} ({step}) holds \"{held}\"");
        }
    }

    [Fact]
    public void The_selection_haptic_plays_once_per_touch_even_outside_the_start_area()
    {
        using var t = new TouchPanelLoop(TouchPlatform.TouchScreen);
        // Counts from the loop's whole haptic history, so the checks compare with the number taken
        // before the first touch.
        int Selections() => Haptics.Played(t.Loop).Count(p => p == HapticPattern.Selection);
        var before = Selections();
        t.Loop.Pointer.PointerDown(Finger, new Vector2(590f, 480f)); // in the overlay, outside the start area
        t.Step(10);
        Assert.Equal(before + 1, Selections());
        // Still zero, because a touch outside the start area plays the haptic but does not begin a
        // gesture.
        Assert.Equal(Vector2.Zero, t.Gesture.previous_touch_pos);

        t.Loop.Pointer.PointerUp(Finger, new Vector2(590f, 480f));
        // The lift gets frames of its own, so the next press counts as a new touch.
        t.Step(2);
        t.Loop.Pointer.PointerDown(Finger, new Vector2(900f, 480f)); // a new touch, in the start area
        t.Step(10);
        Assert.Equal(before + 2, Selections());
    }

    [Fact]
    public void The_trail_effect_comes_from_its_pool_and_goes_back_after_the_exit_look()
    {
        using var t = new TouchPanelLoop(TouchPlatform.TouchScreen);
        // The pool belongs to the sample effect and this loop, so its counts show whether the
        // gesture took its copy from there.
        var pool = ObjectPools.For(t.Gesture._sampleTrailEffect!, t.Loop);
        t.Loop.Pointer.PointerDown(Finger, new Vector2(900f, 480f));
        t.Step(3);
        Assert.Equal(1, pool.CountTaken);
        // Kept in a local so that the same object can be checked after the finger has lifted.
        var effect = t.Gesture._trailEffect!;
        Assert.True(effect.GetComponent<Animator>()!.IsInState(BFI_FingerGesture.KeepPressState));
        Assert.True(t.Gesture._moveTrail!.SceneObject.ActiveSelf);

        t.Loop.Pointer.PointerUp(Finger, new Vector2(900f, 480f));
        t.Step(3);
        Assert.True(effect.GetComponent<Animator>()!.IsInState(BFI_FingerGesture.ExitState));
        Assert.False(t.Gesture._moveTrail.SceneObject.ActiveSelf);
        t.Step(30); // 0.5 s
        // Nothing taken and one free means that the effect was handed back for reuse and not
        // destroyed.
        Assert.Equal(0, pool.CountTaken);
        Assert.Equal(1, pool.CountFree);
    }

    /// <summary>
    /// 400 / 2 - 120 = 80 and 242 / 2 - 120 = 1. A width of 241.5 leaves 0.75, which still comes
    /// out as 1.
    /// </summary>
    [Theory]
    [InlineData(400f, 80)]
    [InlineData(440f, 100)]
    [InlineData(242f, 1)]
    [InlineData(241.5f, 1)]
    public void The_stick_radius_is_half_the_background_less_120(float width, int radius) =>
        Assert.Equal(radius, BFI_JoystickRadius(width));

    private static int BFI_JoystickRadius(float width)
    {
        using var log = Log.Capture();
        return BFI_Joystick.RadiusFor(width);
    }

    [Fact]
    public void The_stick_follows_one_finger_up_to_its_radius()
    {
        using var t = new TouchPanelLoop(TouchPlatform.TouchScreen);
        var stick = t.Stick;
        var centre = t.StickCentre;
        Assert.Equal(80, stick.Radius);
        Assert.Equal(Vector2.Zero, stick.position);

        t.Loop.Pointer.PointerDown(1, centre + new Vector2(20f, 0f));
        t.Step();
        // 20 px out of a radius of 80 gives 0.25.
        Assert.Equal(new Vector2(0.25f, 0f), stick.position);
        t.Loop.Pointer.PointerMove(1, centre + new Vector2(300f, 0f));
        t.Step();
        Assert.Equal(new Vector2(1f, 0f), stick.position);
        t.Loop.Pointer.PointerMove(1, centre + new Vector2(-300f, 300f));
        t.Step();
        // The limit is on the length, not on each axis: a pull of (-300, 300) gives about (-0.71,
        // 0.71), not (-1, 1).
        Assert.Equal(1f, stick.position.Length(), 4);
        Assert.True(stick.position.X < 0 && stick.position.Y > 0);
        Assert.Equal(stick.position * 80f, stick._movingInd!.AnchoredPosition);

        // A second finger neither takes the stick nor lets it go.
        t.Loop.Pointer.PointerDown(2, centre);
        t.Loop.Pointer.PointerMove(2, centre + new Vector2(0f, -50f));
        t.Loop.Pointer.PointerUp(2, centre);
        t.Step();
        Assert.True(stick.hasFinger);
        Assert.Equal(1, stick.lastFingerId);
        // Finger 2 went below the centre, so a stick that had listened to it would now point down.
        Assert.True(stick.position.Y > 0);

        t.Loop.Pointer.PointerUp(1, centre);
        t.Step();
        Assert.False(stick.hasFinger);
        Assert.Equal(Vector2.Zero, stick.position);
        Assert.Equal(Vector2.Zero, stick._movingInd.AnchoredPosition);
    }

    [Fact]
    public void A_screen_change_while_held_returns_the_stick_to_rest()
    {
        using var t = new TouchPanelLoop(TouchPlatform.TouchScreen);
        t.Loop.Pointer.PointerDown(1, t.StickCentre + new Vector2(0f, 60f));
        t.Step();
        Assert.True(t.Stick.hasFinger);
        // The finger is still down and no lift is sent, so the stick has to let go by itself when
        // the screen size changes.
        t.Loop.SetScreenSize(720, 1280);
        t.Step();
        Assert.False(t.Stick.hasFinger);
        Assert.Equal(Vector2.Zero, t.Stick.position);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_mouse_drives_the_controls_only_where_it_acts_as_a_touch(bool mouseIsTouch, bool driven)
    {
        using var t = new TouchPanelLoop(mouseIsTouch ? TouchPlatform.DesktopMouse : TouchPlatform.TouchScreen);
        // 70 px of 80 is a deflection of 0.875, well over the 0.5 asked of the walk axis below.
        t.Loop.Pointer.PointerDown(PointerEvents.MousePointerId, t.StickCentre + new Vector2(70f, 0f));
        t.Step(2);
        Assert.Equal(driven, t.Stick.hasFinger);
        Assert.Equal(driven, t.Player1.GetAxis(FightControls.Walk) > 0.5f);
        // The same pointer is used for the swipe panel next, so it must first leave the stick.
        t.Loop.Pointer.PointerUp(PointerEvents.MousePointerId, Vector2.Zero);

        t.Loop.Pointer.PointerDown(PointerEvents.MousePointerId, new Vector2(900f, 480f));
        t.Step(3);
        Assert.Equal(driven, t.Gesture.BOOL_Tap);
    }

    [Fact]
    public void Buttons_and_gestures_reach_player_one_through_the_custom_controller()
    {
        using var t = new TouchPanelLoop(TouchPlatform.TouchScreen);
        // The order must match the actions below: the three skill buttons, then L1 for EX2 and L2
        // for Super2.
        var buttons = t.Panel._abButtons.Append(t.Panel._L1Button).Append(t.Panel._L2Button).ToArray();
        string[] actions = [FightControls.SkillA, FightControls.SkillB, FightControls.SkillC, FightControls.EX2, FightControls.Super2];
        for (var i = 0; i < buttons.Length; i++)
        {
            var at = buttons[i]!.RectTransform!.ScreenRect.Center;
            t.Loop.Pointer.PointerDown(5, at);
            t.Step(2);
            Assert.True(buttons[i]!.bIfPressed);
            // Keeps the actions whose state is as expected, on for the pressed button and off for
            // the rest. The result equals the whole list when none is wrong, and a failure shows
            // which one is missing.
            Assert.Equal(actions, actions.Where(a => t.Player1.GetButton(a) == (a == actions[i])));
            t.Loop.Pointer.PointerUp(5, at);
            t.Step(2);
            Assert.False(t.Player1.GetButton(actions[i]));
        }

        t.Loop.Pointer.PointerDown(Finger, new Vector2(900f, 480f));
        t.Step(3);
        Assert.True(t.Player1.GetButton(FightControls.Poke2));
        // 100 px down is past the 80 px of a first swipe, so the tap behind Poke2 gives way to
        // DownMove.
        t.Loop.Pointer.PointerMove(Finger, new Vector2(900f, 380f));
        t.Step(2);
        Assert.True(t.Player1.GetButton(FightControls.DownMove));
        Assert.False(t.Player1.GetButton(FightControls.Poke2));
        Assert.True(t.Holder._BTN_FINGER_DOWN);
    }

    [Fact]
    public void The_controller_answers_nothing_beyond_its_elements()
    {
        using var t = new TouchPanelLoop(TouchPlatform.TouchScreen);
        Assert.Equal(0f, t.Panel.GetAxisValueCallback(2));
        Assert.False(t.Panel.GetButtonValueCallback(10));
        // Button 9 is asked for again with no swipe panel, and the answer must be false and not a
        // null reference error.
        t.Panel._touchPanel = null;
        Assert.False(t.Panel.GetButtonValueCallback(9));
    }

    [Fact]
    public void A_missing_custom_controller_is_logged_once_and_feeds_nothing()
    {
        using var log = Log.Capture();
        using var t = new TouchPanelLoop(TouchPlatform.TouchScreen);
        // Added next to the working controller, which has found its own match, so the single error
        // can be tied to the unknown tag.
        var other = t.Panel.SceneObject.AddComponent<m_Joystick_Controller>();
        other.controllerTag = "no such tag";
        other.Mapper = t.Mapper;
        // Three frames give a controller that logs on every update the chance to repeat itself.
        t.Step(3);
        Assert.False(other.initialized);
        Assert.Single(log.Errors, e => e == "A matching controller was not found for tag \"no such tag\"");
    }

    [Fact]
    public void The_stick_marks_show_the_players_jump_left_and_right()
    {
        using var t = new TouchPanelLoop(TouchPlatform.TouchScreen);
        // The pull is about 92 px long and is cut to the radius, leaving roughly (-0.65, 0.76):
        // far enough on both axes to count as left and jump together.
        t.Loop.Pointer.PointerDown(1, t.StickCentre + new Vector2(-60f, 70f));
        t.Step(4);
        var marks = t.Stick._moving_area_indicator;
        Assert.True(t.Holder._BTN_JUMP && t.Holder._BTN_LEFT);
        // The marks stand in the order jump, left, right.
        Assert.Equal([true, true, false], marks.Select(m => m!.Enabled));
    }

    [Fact]
    public void Mouse_as_touch_walks_the_fighter_and_presses_a_skill_in_the_window_fight()
    {
        var roster = FightRoster.TryLoad(Repository.Content, out _)!;
        // Touch is enabled in the prepare step, before the fight scene is built, so that the scene
        // comes up with the controls.
        using var fight = new FightSceneLoop(roster, prepare: loop => TouchPlatform.Enable(loop, TouchPlatform.DesktopMouse));
        // Input has to wait for the playable part of the fight. The limit of 1200 steps keeps a
        // fight that does not get there from hanging the run.
        for (var i = 0; i < 1200 && !fight.Frame.Global->Game_Progress_Playable; i++) fight.Step(1);
        var panel = fight.Loop.SceneRegistry.GetLoaded(FightScene.Name)!.RootObjects.Single(o => o.Name == TouchControls.CanvasName)
            .GetComponentInChildren<m_Joystick_Controller>()!;
        var centre = panel._joysticks[0]._relatedTrans!.ScreenRect.Center;
        var start = FighterX(fight.Frame);

        fight.Loop.Pointer.PointerDown(PointerEvents.MousePointerId, centre);
        fight.Loop.Pointer.PointerMove(PointerEvents.MousePointerId, centre + new Vector2(150f, 0f));
        fight.Step(40);
        Assert.True(fight.Frame.GetPlayerInput(0)->Right.IsDown);
        // The input flag alone would not show that the fighter obeys it, so the distance walked is
        // checked too.
        Assert.True(FighterX(fight.Frame) > start + 0.5f);
        fight.Loop.Pointer.PointerUp(PointerEvents.MousePointerId, centre);

        var a = panel._abButtons[0]!.RectTransform!.ScreenRect.Center;
        fight.Loop.Pointer.PointerDown(PointerEvents.MousePointerId, a);
        fight.Step(3);
        Assert.True(fight.Frame.GetPlayerInput(0)->Skill_Btn_A.IsDown);
        // The stick was released before the button was pressed, so the walk must not linger in the
        // input.
        Assert.False(fight.Frame.GetPlayerInput(0)->Right.IsDown);
    }

    [Fact]
    public void The_fight_has_no_touch_controls_unless_they_are_switched_on()
    {
        var roster = FightRoster.TryLoad(Repository.Content, out _)!;
        using var fight = new FightSceneLoop(roster);
        Assert.DoesNotContain(fight.Loop.SceneRegistry.GetLoaded(FightScene.Name)!.RootObjects, o => o.Name == TouchControls.CanvasName);
    }

    /// <summary>
    /// Returns the horizontal position of the first character entity that belongs to player 0. It
    /// throws when there is none, so a missing fighter cannot pass for one standing at zero.
    /// </summary>
    private static float FighterX(Sim.Frame frame)
    {
        var it = frame.GetAllBFE_CharacterEntities(false);
        while (it.Next())
            if (it.Current->Player == (PlayerRef)0) return it.Current->Transform2D.Position.X.AsFloat;
        throw new InvalidOperationException("no fighter of player 0");
    }
}
