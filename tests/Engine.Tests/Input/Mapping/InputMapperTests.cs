/*
 * Checks how keys, pads and custom controllers become player actions through InputMapper. Most
 * tests use a MapperFixture with two players, P0 and P1: they set the input state through its
 * helpers, and then read axes and buttons by action name. The mapper reads its sources only when
 * it updates, so a test that changes the state or an assignment directly calls Update before
 * checking. The remaining tests cover editing element maps, polling for a pressed element, and
 * refusing a bad configuration.
 */
using static Brackenfall.Engine.Tests.Input.Mapping.MapperFixture;

namespace Brackenfall.Engine.Tests.Input.Mapping;

public class InputMapperTests
{
    /// <summary>
    /// A and D pull the same axis to -1 and 1, so holding both gives 0. An unknown action reads as
    /// 0 or false and does not throw.
    /// </summary>
    [Theory]
    [InlineData(new Key[0], 0f, false)]
    [InlineData(new[] { Key.A }, -1f, false)]
    [InlineData(new[] { Key.D }, 1f, false)]
    [InlineData(new[] { Key.A, Key.D }, 0f, false)]
    [InlineData(new[] { Key.J }, 0f, true)]
    [InlineData(new[] { Key.Left, Key.K }, 0f, false)] // player 1's keys
    public void Keys_reach_a_players_actions_through_its_own_keyboard_map(Key[] down, float move, bool hit)
    {
        using var f = new MapperFixture();
        f.Keys(down);
        Assert.Equal(move, f.P0.GetAxis(Move));
        Assert.Equal(hit, f.P0.GetButton(Hit));
        Assert.Equal(0f, f.P0.GetAxis("no such action"));
        Assert.False(f.P0.GetButton("no such action"));
    }

    [Fact]
    public void Both_players_share_the_keyboard_each_with_its_own_keys()
    {
        using var f = new MapperFixture();
        f.Keys(Key.D, Key.Left, Key.K);
        Assert.Equal(1f, f.P0.GetAxis(Move));
        Assert.False(f.P0.GetButton(Hit));
        Assert.Equal(-1f, f.P1.GetAxis(Move));
        Assert.True(f.P1.GetButton(Hit));
    }

    /// <summary>
    /// Pads are handed out in order of arrival, not by number: pad 2 goes to player 0, pad 0 to
    /// player 1, and pad 1 to the system player, which does not count as assigned.
    /// </summary>
    [Fact]
    public void Pads_go_to_the_first_player_without_one_and_their_events_come_in_order()
    {
        using var f = new MapperFixture();
        var events = new List<string>();
        // For the third pad OwnerOf gives null, so the text ends after "owner " with nothing
        // behind it.
        f.Mapper.ControllerConnected += s => events.Add($"connected {s.ControllerId} owner {f.Mapper.OwnerOf(f.Mapper.GetJoystick(s.ControllerId)!)?.Id}");
        // In the two leaving events the number is how many pads player 0 holds: still 1 before the
        // disconnect and 0 after it, so a handler of the first can still see the pad with its
        // owner.
        f.Mapper.ControllerPreDisconnect += s => events.Add($"leaving {s.ControllerId} owner {f.P0.Joysticks.Count}");
        f.Mapper.ControllerDisconnected += s => events.Add($"gone {s.ControllerId} owner {f.P0.Joysticks.Count}");

        f.Pad(2);
        f.Pad(0);
        f.Pad(1);
        Assert.Equal(3, f.Mapper.JoystickCount);
        Assert.Equal([2, 0, 1], f.Mapper.Joysticks.Select(j => j.Id));
        Assert.Equal(2, f.P0.Joysticks.Single().Id);
        Assert.Equal(0, f.P1.Joysticks.Single().Id);
        Assert.Equal(1, f.Mapper.SystemPlayer.Joysticks.Single().Id); // nobody needed the third
        Assert.False(f.Mapper.IsControllerAssigned(ControllerType.Joystick, 1));

        f.Unplug(2);
        Assert.Equal(["connected 2 owner 0", "connected 0 owner 1", "connected 1 owner ", "leaving 2 owner 1", "gone 2 owner 0"], events);
        Assert.Empty(f.P0.MapsOf(ControllerType.Joystick, 2));
        Assert.Equal(2, f.Mapper.JoystickCount);
    }

    /// <summary>
    /// The results fit a dead zone of 0.2 with the rest stretched to the full range: (0.6 - 0.2) /
    /// (1 - 0.2) = 0.5, and a full push still gives 1.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 0f)] // inside the dead zone
    [InlineData(-1f, -1f)]
    [InlineData(0.6f, 0.5f)] // rescaled beyond the dead zone
    public void Sticks_have_a_dead_zone_and_keep_their_full_range(float stick, float move)
    {
        using var f = new MapperFixture();
        f.Pad(0, stickX: stick);
        Assert.Equal(move, f.P0.GetAxis(Move), 5);
    }

    /// <summary>
    /// The trigger works as a button with a threshold, which 0.4 does not reach and 0.9 does. Pad
    /// and keyboard values for one axis are added, so -1 and 1 cancel out.
    /// </summary>
    [Fact]
    public void Pad_buttons_and_trigger_ranges_drive_actions_and_add_up_with_the_keyboard()
    {
        using var f = new MapperFixture();
        f.Pad(0, PadButtons.X | PadButtons.DPadLeft, rightTrigger: 0.4f);
        Assert.Equal(-1f, f.P0.GetAxis(Move));
        Assert.True(f.P0.GetButton(Hit));
        Assert.False(f.P0.GetButton(Block));
        f.Pad(0, PadButtons.DPadLeft, rightTrigger: 0.9f);
        Assert.True(f.P0.GetButton(Block));
        f.State.SetKeys([Key.D]);
        f.Mapper.Update();
        Assert.Equal(0f, f.P0.GetAxis(Move)); // left on the pad, right on the keys
        Assert.Equal(0f, f.P1.GetAxis(Move)); // the pad is player 0's
    }

    [Fact]
    public void A_custom_controller_is_read_after_the_input_source_update_each_frame()
    {
        using var f = new MapperFixture();
        var touch = f.P0.FindCustomController("touch")!;
        float stick = 0f;
        var pressed = false;
        // The values are set only inside the event, so the mapper would read 0 and false if it
        // asked the controller before raising it.
        f.Mapper.InputSourceUpdate += () =>
        {
            stick = -0.25f;
            pressed = true;
        };
        // The 9 for other axes would show up in the result if the wrong index were read. The -0.25
        // arrives unchanged, so the sticks' dead zone does not apply here.
        touch.SetAxisValueCallback(i => i == 0 ? stick : 9f);
        touch.SetButtonValueCallback(i => i == 0 && pressed);
        f.Mapper.Update();
        Assert.Equal(-0.25f, f.P0.GetAxis(Move));
        Assert.True(f.P0.GetButton(Hit));
        Assert.Null(f.P1.FindCustomController("touch"));

        // A NaN from the callback is read as 0, so it cannot spread into the action's value.
        touch.SetAxisValueCallback(_ => float.NaN);
        f.Mapper.Update();
        Assert.Equal(0f, f.P0.GetAxis(Move));
    }

    /// <summary>
    /// Installing twice on one loop returns the first mapper. A key set within the current frame is
    /// not seen until the loop steps, and the first read after that raises the update event once.
    /// </summary>
    [Fact]
    public void A_mapper_on_an_engine_loop_refreshes_once_per_frame_on_first_use()
    {
        using var loop = new TestLoop();
        var mapper = InputMapper.Install(loop.Loop, Configuration());
        Assert.Same(mapper, InputMapper.Install(loop.Loop, Configuration()));
        Assert.Same(mapper, InputMapper.Of(loop.Loop));
        var updates = 0;
        mapper.InputSourceUpdate += () => updates++;
        loop.Loop.Input.SetKeys([Key.D]);
        Assert.Equal(0f, mapper.GetPlayer(0)!.GetAxis(Move)); // same frame: not read again
        loop.Step();
        Assert.Equal(1f, mapper.GetPlayer(0)!.GetAxis(Move));
        Assert.Equal(1, updates);
        Assert.StartsWith(Path.GetFullPath(loop.DataDirectory), mapper.UserDataStore.FilePath);
    }

    /// <summary>
    /// An assignment with an element map id changes that very object, while one without an id adds
    /// a new one beside it.
    /// </summary>
    [Fact]
    public void Element_maps_are_replaced_in_place_created_and_deleted()
    {
        using var f = new MapperFixture();
        var map = f.P0.FirstMapInCategory(ControllerType.Keyboard, 0, Default)!;
        var hit = f.Mapper.Action(Hit)!.Id;
        var move = f.Mapper.Action(Move)!.Id;
        // Kept to show by identity that the replacement below edits this object and that it
        // outlives the later deletions.
        var old = map.FirstButtonElementMapWithAction(hit)!;

        var replaced = map.ReplaceOrCreateElementMap(ElementAssignment.ForKey(Key.Space, hit, elementMapId: old.Id))!;
        Assert.Same(old, replaced);
        Assert.Equal(Key.Space, replaced.KeyCode);
        Assert.Equal("Space", replaced.ElementIdentifierName);
        f.Keys(Key.J);
        Assert.False(f.P0.GetButton(Hit));
        f.Keys(Key.Space);
        Assert.True(f.P0.GetButton(Hit));

        var added = map.ReplaceOrCreateElementMap(ElementAssignment.ForKey(Key.Q, hit))!;
        Assert.NotEqual(old.Id, added.Id);
        Assert.Equal(2, map.ElementMapsWithAction(hit).Count);
        Assert.Null(map.ReplaceOrCreateElementMap(new ElementAssignment(hit, ControllerElementType.Axis, (int)Key.Q))); // keys are buttons
        // No action has the id 99, so nothing is created and null comes back.
        Assert.Null(map.ReplaceOrCreateElementMap(ElementAssignment.ForKey(Key.Q, 99)));

        Assert.Equal(2, map.DeleteButtonElementMapsWithAction(move)); // both directions of the axis
        Assert.False(map.ContainsAction(move));
        Assert.True(map.DeleteElementMap(added.Id));
        // Deleting the same id a second time reports false and does not throw.
        Assert.False(map.DeleteElementMap(added.Id));
        Assert.Same(old, map.FirstElementMapWithAction(hit));
    }

    [Fact]
    public void Polls_report_the_keys_down_and_a_pads_first_element_down()
    {
        using var f = new MapperFixture();
        f.Keys(Key.Z, Key.B);
        // The keys were given as Z, B but come back as B, Z, so the result does not follow the
        // order in which they were passed.
        Assert.Equal([Key.B, Key.Z], f.Mapper.PollKeyboardForAllKeysDown());
        Assert.Null(f.Mapper.PollJoystickForFirstElementDown(0));

        f.Pad(0, stickX: -0.9f);
        var axis = f.Mapper.PollJoystickForFirstElementDown(0)!.Value;
        Assert.Equal((ControllerElementType.Axis, Joystick.LeftStickX, Pole.Negative), (axis.ElementType, axis.ElementIdentifierId, axis.AxisPole));
        // With a button and a stick both active, the button is reported.
        f.Pad(0, PadButtons.Y, stickX: -0.9f);
        var button = f.Mapper.PollJoystickForFirstElementDown(0)!.Value;
        Assert.Equal((ControllerElementType.Button, "Y"), (button.ElementType, button.ElementIdentifierName));
        f.Pad(0, stickX: 0.5f);
        Assert.Null(f.Mapper.PollJoystickForFirstElementDown(0)); // not far enough
    }

    /// <summary>
    /// Assigning a pad to another player takes it from its owner, along with the owner's maps for
    /// it, and the new player gets a default map. The update is needed before the buttons follow.
    /// </summary>
    [Fact]
    public void A_pad_moved_to_another_player_drives_that_players_actions_through_its_map()
    {
        using var f = new MapperFixture();
        f.Pad(0, PadButtons.X);
        var pad = f.Mapper.GetJoystick(0)!;
        f.Mapper.AssignJoystick(f.P1, pad);
        f.Mapper.Update();
        Assert.False(f.P0.GetButton(Hit));
        Assert.True(f.P1.GetButton(Hit));
        Assert.True(f.Mapper.IsControllerAssignedToPlayer(ControllerType.Joystick, 0, 1));
        Assert.Empty(f.P0.MapsOf(ControllerType.Joystick, 0));
        Assert.NotNull(f.P1.FirstMapInCategory(ControllerType.Joystick, 0, Default));
    }

    /// <summary>
    /// The defaults take the place of the emptied map; the final check would fail if they were
    /// added as a second keyboard map.
    /// </summary>
    [Fact]
    public void Restoring_defaults_undoes_a_players_changes_to_one_controller_type()
    {
        using var f = new MapperFixture();
        var map = f.P0.FirstMapInCategory(ControllerType.Keyboard, 0, Default)!;
        map.ClearElementMaps();
        f.P0.LoadDefaultMaps(ControllerType.Keyboard);
        f.Keys(Key.J);
        Assert.True(f.P0.GetButton(Hit));
        Assert.Single(f.P0.Maps, m => m.ControllerType == ControllerType.Keyboard);
    }

    /// <summary>
    /// The constructor needs a path for its store, but the mappers given this one are refused
    /// before they can be used.
    /// </summary>
    private static readonly string Unused = Path.Combine(Path.GetTempPath(), "brackenfall-input-tests", "unused.json");

    /// <summary>
    /// The names in a default map are checked when the mapper is built, so AddDefaultMap accepts
    /// the bad entries and the constructor throws. A player id already taken is refused at once by
    /// AddPlayer.
    /// </summary>
    [Fact]
    public void A_configuration_naming_an_unknown_action_or_element_is_refused()
    {
        var badAction = Configuration().AddDefaultMap(new DefaultMap(ControllerType.Keyboard, Default, [new("Nope", "A")]));
        Assert.Throws<ArgumentException>(() => new InputMapper(new InputState(), badAction, Unused));
        var badKey = Configuration().AddDefaultMap(new DefaultMap(ControllerType.Joystick, Default, [new(Hit, "Q")]));
        Assert.Throws<ArgumentException>(() => new InputMapper(new InputState(), badKey, Unused));
        Assert.Throws<ArgumentException>(() => Configuration().AddPlayer(0, "again"));
    }
}
