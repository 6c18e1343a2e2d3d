/*
 * Drives the remapping screen through a running engine loop and checks what the rows show, what
 * the mapper holds and what reaches the maps file. RemapLoop installs the fight controls, loads
 * the screen and feeds key and pad states. A typical test presses a row's button to make it wait,
 * feeds an input, steps some frames and compares the row's text with the mapper's element maps.
 * The edit mode and the current screen are static members of InputRemap, so they outlive a loop
 * and the edit mode is closed between runs. The last test goes through whole fights that share one
 * data directory.
 */
using System.Numerics;
using Brackenfall.Engine;
using Brackenfall.Game.Fight;
using Brackenfall.Game.Fight.Input;
using Brackenfall.Game.Fight.Input.Remap;
using Brackenfall.Sim;

namespace Brackenfall.Game.Tests.Fight.Input.Remap;

/// <summary>The remapping screen on a headless loop; one frame per step, the input mapper refreshed once in it.</summary>
internal sealed class RemapLoop : IDisposable
{
    private readonly TestLoop _test;

    /// <summary>
    /// The controls are installed before the scene loads, and the screen is taken from the static
    /// instance after three frames have run. Passing the directory of an earlier loop starts this
    /// one from the maps saved there.
    /// </summary>
    public RemapLoop(string? dataDirectory = null)
    {
        // modifyMode is static, so a test that ended while a row was waiting would otherwise hand
        // its edit mode on to this loop.
        InputRemap.CloseModifyMode();
        _test = new TestLoop(dataDirectory: dataDirectory);
        // With frames of 1/60 s an hour-long fixed step does not come due in these short runs,
        // which leaves the Mapper.Update in Step as the frame's one refresh.
        Loop.Clock.FixedDeltaTime = 3600f;
        Mapper = FightControls.Install(Loop);
        InputRemapScene.Register(Loop);
        Loop.SceneRegistry.Load(InputRemapScene.Name);
        Step(3);
        Screen = InputRemap.instance!;
    }

    public EngineLoop Loop => _test.Loop;
    public InputMapper Mapper { get; }
    public InputRemap Screen { get; }
    public string MapsFile => Mapper.UserDataStore.FilePath;

    /// <summary>
    /// Looked up again on each call, so a test sees the map the player holds now and not one taken
    /// before a change.
    /// </summary>
    public ControllerMap Keyboard(int player) => Mapper.GetPlayer(player)!.FirstMapInCategory(ControllerType.Keyboard, 0, FightControls.DefaultCategory)!;

    /// <summary>
    /// Rows come in child order, which is what lets a test tell the two Walk rows apart by
    /// position.
    /// </summary>
    public IReadOnlyList<RemapElementGUI> Rows(int player) =>
        Screen.player_controller_GUIs[player]!.SceneObject.Children.Select(c => c.GetComponent<RemapElementGUI>()!).ToList();

    /// <summary>
    /// nth picks among rows with the same label: for Walk, 0 is the left row (A for player 1) and 1
    /// the right row (D). A label or nth without a row throws.
    /// </summary>
    public RemapElementGUI Row(int player, string label, int nth = 0) => Rows(player).Where(r => r.actionDescriptName!.Text == label).ElementAt(nth);

    public static string Glyph(RemapElementGUI row) => row.symbolArea!.SceneObject.GetComponentInChildren<TextLabel>()?.Text ?? "";

    /// <summary>
    /// Reads the mapper and not the screen, so it shows whether an edit reached the map. An action
    /// without keys gives an empty list.
    /// </summary>
    public List<string> Keys(int player, string action) =>
        Keyboard(player).ElementMapsWithAction(Mapper.Action(action)!.Id).Select(e => e.ElementIdentifierName).ToList();

    /// <summary>
    /// Replaces the whole state of the slot, so a call without buttons keeps the pad connected and
    /// releases whatever was held. A default PadState takes the pad away.
    /// </summary>
    public void Pad(int slot, PadButtons buttons = PadButtons.None) => Loop.Input.SetPad(slot, new PadState(true, buttons, Vector2.Zero, Vector2.Zero, 0f, 0f));

    /// <summary>Presses keys for one frame.</summary>
    public void Type(params Key[] keys)
    {
        Loop.Input.SetKeys(keys);
        Step();
        // No frame is stepped after this, so the release is first seen in the next Step.
        Loop.Input.SetKeys([]);
    }

    /// <summary>
    /// The loop runs before the mapper refreshes, so screen code in a frame works with the mapper
    /// values of the step before. That is why a pad press needs two steps to reach a waiting row.
    /// </summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Loop.Step(1f / 60f);
            Mapper.Update();
        }
    }

    public void Dispose()
    {
        _test.Dispose();
        InputRemap.CloseModifyMode();
    }
}

/// <summary>
/// unsafe is needed for the player input, which the frame hands out as a pointer.
/// </summary>
public unsafe class InputRemapTests
{
    [Fact]
    public void Every_action_but_the_modifier_has_a_row_and_walk_is_split_by_direction()
    {
        using var t = new RemapLoop();
        foreach (var player in new[] { 0, 1 })
        {
            var rows = t.Rows(player);
            Assert.Equal(t.Mapper.Actions.Count, rows.Count); // one action fewer, one split row more
            Assert.DoesNotContain(rows, r => r.actionDescriptName!.Text == t.Mapper.Action(FightControls.Modifier)!.DescriptiveName);
            Assert.True(t.Screen.control_scroll_GUIs[player]!.ActiveSelf);
        }
        var walk = t.Rows(0).Where(r => r.actionDescriptName!.Text == "Walk").ToList();
        // The negative direction comes first: A with the left glyph, then D with the right one.
        // Both rows still report the Axis type.
        Assert.Equal(["A", "D"], walk.Select(r => r.modifyButton!.Text));
        Assert.Equal(["<", ">"], walk.Select(RemapLoop.Glyph));
        Assert.All(walk, r => Assert.Equal(InputActionType.Axis, r.actionType));
        Assert.Equal(["Left Arrow", "Right Arrow"], t.Rows(1).Where(r => r.actionDescriptName!.Text == "Walk").Select(r => r.modifyButton!.Text));
        Assert.Equal("^", RemapLoop.Glyph(t.Row(0, "Jump")));
        Assert.Equal("U", t.Row(0, "Skill A").modifyButton!.Text);
        // No pad yet: every pad button is off.
        Assert.All(t.Rows(0), r => Assert.False(r.modifyJSButton!.Interactable));
    }

    [Fact]
    public void A_key_typed_on_a_waiting_row_replaces_its_key_and_is_saved_while_escape_keeps_it()
    {
        using var t = new RemapLoop();
        var row = t.Row(0, "Skill A").modifyButton!;
        row.Press();
        Assert.True(InputRemap.modifyMode);
        Assert.True(t.Screen._hintObject!.ActiveSelf);
        Assert.False(t.Screen._canvasGroup!.Interactable);
        t.Step(3); // no key down: still waiting
        Assert.True(InputRemap.modifyMode);

        t.Type(Key.G);
        Assert.False(InputRemap.modifyMode);
        Assert.False(t.Screen._hintObject.ActiveSelf);
        Assert.Equal("G", row.Text);
        Assert.Equal(["G"], t.Keys(0, FightControls.SkillA));
        // No save is called here, so finding the key in the file shows that the edit itself wrote
        // it.
        Assert.Contains("\"G\"", File.ReadAllText(t.MapsFile));

        row.Press();
        t.Type(Key.Escape);
        Assert.False(InputRemap.modifyMode);
        // Escape closes the edit mode without being bound as a key: the list still holds just G.
        Assert.Equal(["G"], t.Keys(0, FightControls.SkillA));

        // A split row keeps its direction.
        var left = t.Row(0, "Walk", 0).modifyButton!;
        left.Press();
        t.Type(Key.Z);
        var walk = t.Keyboard(0).ElementMapsWithAction(t.Mapper.Action(FightControls.Walk)!.Id);
        // Z takes over the Negative pole from A, while D on the other row keeps Positive. Losing
        // the pole would make both keys walk the same way.
        Assert.Equal([("Z", Pole.Negative), ("D", Pole.Positive)], walk.Select(e => (e.ElementIdentifierName, e.AxisContribution)));
    }

    [Fact]
    public void Deleting_removes_the_rows_keys_and_restoring_brings_the_defaults_back()
    {
        using var t = new RemapLoop();
        t.Row(0, "Walk", 1).modifyButton!.Press();
        // Deletion works on the action of the waiting row, not on its single key: the right Walk
        // row was pressed, yet A goes as well as D.
        t.Screen.ToElementDeletion();
        Assert.Empty(t.Keys(0, FightControls.Walk));
        Assert.All(t.Rows(0).Where(r => r.actionDescriptName!.Text == "Walk"), r => Assert.Equal("", r.modifyButton!.Text));
        Assert.False(InputRemap.modifyMode);

        var skill = t.Row(0, "Skill B").modifyButton!;
        skill.Press();
        t.Screen.ToElementDeletion();
        Assert.Empty(t.Keys(0, FightControls.SkillB));
        skill.Press();
        t.Type(Key.H); // a row without a key gets one
        Assert.Equal(["H"], t.Keys(0, FightControls.SkillB));
        Assert.Equal("H", skill.Text);

        t.Screen.ToElementDeletion(); // nothing edited: nothing happens
        Assert.Equal(["H"], t.Keys(0, FightControls.SkillB));

        t.Screen.RestorePlayer_Controllers(0);
        Assert.Equal(["A", "D"], t.Keys(0, FightControls.Walk));
        Assert.Equal(["O"], t.Keys(0, FightControls.SkillB));
        Assert.Equal(["A", "D"], t.Rows(0).Where(r => r.actionDescriptName!.Text == "Walk").Select(r => r.modifyButton!.Text));
        Assert.Equal("O", skill.Text);
        Assert.Equal(["Left Arrow", "Right Arrow"], t.Keys(1, FightControls.Walk)); // the other player is untouched
        // A second loop on the same directory reads the maps from disk, which proves that the
        // restored defaults were saved and not just put back in memory.
        using var reloaded = new RemapLoop(Path.GetDirectoryName(t.MapsFile));
        Assert.Equal(["O"], reloaded.Keys(0, FightControls.SkillB));
    }

    [Fact]
    public void A_pad_element_pressed_on_a_waiting_row_is_assigned_but_the_walk_and_jump_elements_are_refused()
    {
        using var t = new RemapLoop();
        t.Pad(0);
        t.Step();
        Assert.True(t.Screen.joy1!.Interactable);
        Assert.False(t.Screen.joy2!.Interactable);
        // The first argument is the pad's number counted from one, the second the player's index
        // counted from zero; (2, 0) reads "Game pad 2: player 1".
        Assert.Equal(InputRemap.JoyConnectedText(1, 0), t.Screen.joy1_status!.Text);
        Assert.Equal("Left shoulder", t.Row(0, "Spec").modifyJSButton!.Text);
        Assert.False(t.Row(0, "Walk").modifyJSButton!.Interactable);

        var row = t.Row(0, "Skill A").modifyJSButton!;
        Assert.True(row.Interactable);
        Assert.Equal("", row.Text);
        row.Press();
        Assert.True(InputRemap.modifyMode_JS);
        t.Pad(0, PadButtons.DPadLeft); // walks: refused
        // Several frames pass with the refused element held, so a late assignment would show up
        // too.
        t.Step(3);
        Assert.True(InputRemap.modifyMode_JS);
        t.Pad(0, PadButtons.Back);
        t.Step(2);
        Assert.False(InputRemap.modifyMode_JS);
        Assert.Equal("Back", row.Text);
        // Back is still held from the assignment, so one more refresh is enough for it to count as
        // Skill A through the new map.
        t.Step();
        Assert.True(t.Mapper.GetPlayer(0)!.GetButton(FightControls.SkillA));
        Assert.Contains("\"Back\"", File.ReadAllText(t.MapsFile));

        // Deleting it while the row waits.
        t.Pad(0);
        // Back is released before the row is pressed again, so the row starts waiting with no pad
        // button down.
        t.Step();
        row.Press();
        t.Screen.ToElementDeletion();
        Assert.Equal("", row.Text);
        t.Pad(0, PadButtons.Back);
        t.Step(2);
        Assert.False(t.Mapper.GetPlayer(0)!.GetButton(FightControls.SkillA));
    }

    [Fact]
    public void A_pad_moves_between_the_two_players_and_a_second_pad_shows_in_its_own_status()
    {
        using var t = new RemapLoop();
        t.Pad(1); // the first pad to come is in slot 1 and goes to player 1
        t.Step();
        Assert.True(t.Screen.joy2!.Interactable);
        Assert.Equal(InputRemap.JoyConnectedText(2, 0), t.Screen.joy2_status!.Text);
        Assert.Equal("Game pad 2: player 1", t.Screen.joy2_status.Text);

        // The argument is 0 although the pad sits in slot 1, because it is the first joystick the
        // mapper knows.
        t.Screen.SwitchJoystickToOtherPlayer(0);
        Assert.Equal(1, t.Mapper.OwnerOf(t.Mapper.Joysticks[0])!.Id);
        Assert.Equal(InputRemap.JoyConnectedText(2, 1), t.Screen.joy2_status.Text);
        Assert.False(t.Row(0, "Spec").modifyJSButton!.Interactable);
        Assert.True(t.Row(1, "Spec").modifyJSButton!.Interactable);
        // The index is the player and -1 means no pad: player 1 has lost the pad and player 2 now
        // has it.
        Assert.Equal([-1, 1], t.Screen._player_joysticks_assigns);

        t.Screen.SwitchJoystickToOtherPlayer(5); // no such pad: nothing
        // A pad given to the system player counts as having no owner, so the switch below finds no
        // player to move it from.
        t.Mapper.AssignJoystick(t.Mapper.SystemPlayer, t.Mapper.Joysticks[0]);
        t.Screen.SwitchJoystickToOtherPlayer(0); // held by neither player: nothing
        Assert.Null(t.Mapper.OwnerOf(t.Mapper.Joysticks[0]));

        // The change was made on the mapper behind the screen's back, so the screen's own record
        // stays stale until this call compares the two again.
        t.Screen.CheckJoystickIdentification(); // the screen still thought player 2 had it
        Assert.Equal([-1, -1], t.Screen._player_joysticks_assigns);
        Assert.False(t.Row(1, "Spec").modifyJSButton!.Interactable);
    }

    [Fact]
    public void A_pad_that_leaves_while_its_row_waits_closes_editing_and_keeps_its_map()
    {
        using var t = new RemapLoop();
        t.Pad(0);
        t.Step();
        t.Row(0, "Skill C").modifyJSButton!.Press();
        Assert.True(InputRemap.modifyMode_JS);
        // The default state stands for an unplugged pad, unlike a connected pad with nothing
        // pressed.
        t.Loop.Input.SetPad(0, default);
        t.Step();
        Assert.False(InputRemap.modifyMode_JS);
        Assert.False(t.Row(0, "Spec").modifyJSButton!.Interactable);
        Assert.Equal([-1, -1], t.Screen._player_joysticks_assigns);
        Assert.Equal(InputRemap.JoyMissingText(1), t.Screen.joy1_status!.Text);
        Assert.Contains("\"Joystick\"", File.ReadAllText(t.MapsFile));
    }

    [Fact]
    public void A_key_remapped_on_the_screen_opened_from_the_fight_works_in_the_next_fight_and_after_a_restart()
    {
        var roster = FightRoster.TryLoad(Repository.Content, out _)!;
        // The two fight loops share this directory, and the fresh name keeps parallel or earlier
        // runs from supplying saved maps.
        var data = Path.Combine(Path.GetTempPath(), "brackenfall-remap-tests", Guid.NewGuid().ToString("N"));
        try
        {
            using (var fight = new FightSceneLoop(roster, dataDirectory: data))
            {
                Hold(fight, Key.F2); // F2: the controls
                fight.Step(2);
                var screen = InputRemap.instance!;
                Assert.NotNull(fight.Loop.SceneRegistry.GetLoaded(InputRemapScene.Name));
                var row = screen.player_controller_GUIs[0]!.SceneObject.GetComponentsInChildren<RemapElementGUI>()
                    .Single(r => r.actionDescriptName!.Text == "Skill A").modifyButton!;
                row.Press();
                Hold(fight, Key.G);
                Assert.Equal("G", row.Text);
                // One frame passes with no key down between the end of the edit and the next F2.
                fight.Step(1);
                Hold(fight, Key.F2); // back to a new fight
                fight.Step(2);
                Assert.Null(fight.Loop.SceneRegistry.GetLoaded(InputRemapScene.Name));
                AssertGIsSkillA(fight);
            }
            // The static edit mode is closed by hand here, since this test does not go through
            // RemapLoop, whose Dispose would do it.
            InputRemap.CloseModifyMode();
            using (var restarted = new FightSceneLoop(roster, dataDirectory: data))
                AssertGIsSkillA(restarted);
        }
        finally
        {
            // A file that is still held must not replace the test's own result with a clean-up
            // error.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    // The frame of the fight now loaded (a fight loaded again has a runner of its own).
    private static Frame CurrentFrame(FightSceneLoop fight) =>
        (Frame)fight.Loop.SceneRegistry.GetLoaded(FightScene.Name)!.RootObjects.Single(o => o.Name == "Fight").GetComponent<FightRunner>()!.Session!.FrameCurrent!;

    /// <summary>
    /// Holds the key for exactly one frame; the release is seen when the caller steps again.
    /// </summary>
    private static void Hold(FightSceneLoop fight, Key key)
    {
        fight.Loop.Input.SetKeys([key]);
        fight.Step(1);
        fight.Loop.Input.SetKeys([]);
    }

    private static void AssertGIsSkillA(FightSceneLoop fight)
    {
        fight.Step(2);
        fight.Loop.Input.SetKeys([Key.G]);
        fight.Step(3);
        Assert.True(CurrentFrame(fight).GetPlayerInput(0)->Skill_Btn_A.IsDown);
        // U was the default key of Skill A. Holding it in place of G must release the skill, which
        // shows that the key was replaced and not added.
        fight.Loop.Input.SetKeys([Key.U]);
        fight.Step(3);
        Assert.False(CurrentFrame(fight).GetPlayerInput(0)->Skill_Btn_A.IsDown);
        fight.Loop.Input.SetKeys([]);
    }
}
