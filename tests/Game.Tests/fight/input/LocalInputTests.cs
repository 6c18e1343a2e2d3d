/*
 * Tests how device state becomes the simulation's Input record, one stage at a time. LocalInputRig
 * feeds exact values into the mapper; m_Joystick_Player.Refresh turns them into flags, and
 * LocalInput.PollInput packs the flags into button ticks. The stages keep a handshake: a refresh
 * clears polled, packing sets it, and a holder whose flags have not been packed ignores further
 * refreshes. A test therefore calls Step and then Poll, and breaks that order only to test the
 * handshake.
 */
using System.Numerics;
using Brackenfall.Engine;
using Brackenfall.Game.Fight;
using Brackenfall.Game.Fight.Input;
using static Brackenfall.Game.Fight.Input.FightControls;

namespace Brackenfall.Game.Tests.Fight.Input;

// Inside this namespace the bare name Input means the namespace; the fight frame is the sim's.
using Input = Brackenfall.Sim.Input;

/// <summary>
/// The fight's input mapper with a test controller of player 1 that gives exact action values
/// ("Walk" and "Jump" axes, one button per button action), two flag holders and the provider.
/// </summary>
internal sealed class LocalInputRig : IDisposable
{
    /// <summary>
    /// The position in this array is the button number of the test controller. The default map and
    /// the button callback both go by it, so the order may change only here.
    /// </summary>
    public static readonly string[] ButtonActions = [Poke, Poke2, SkillA, SkillB, SkillC, EX, EX2, Super, Super2, UpMove, DownMove, LeftMove, RightMove, Modifier];

    /// <summary>
    /// A folder of its own for each rig keeps saved maps and preferences from leaking between
    /// tests; Dispose deletes it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "brackenfall-local-input", Guid.NewGuid().ToString("N"));
    private float _walk, _jump;
    /// <summary>
    /// The names of the actions held now. The callbacks read this set and the two axis fields when
    /// they are called, so a new value needs no new registration.
    /// </summary>
    private readonly HashSet<string> _held = new();

    /// <summary>
    /// The controller and its map go into the configuration before the mapper is built from it, and
    /// the callbacks can be set only once the mapper can give out its controller. The loop is never
    /// stepped: it is there for the state the provider looks up, such as FightState.P2Enabled.
    /// </summary>
    public LocalInputRig()
    {
        Loop = new EngineLoop(new EngineOptions { DataDirectory = _folder, ContentDirectory = Path.Combine(_folder, "no-content") });
        var config = Create()
            .AddCustomController(new CustomControllerDefinition("exact", "Exact", Player1, ["Walk", "Jump"], ButtonActions))
            .AddDefaultMap(new DefaultMap(ControllerType.Custom, DefaultCategory,
                [new(Walk, "Axis0"), new(Jump, "Axis1"), .. ButtonActions.Select((a, i) => new DefaultElement(a, "Button" + i))], Tag: "exact"));
        Mapper = new InputMapper(State, config, Path.Combine(_folder, "maps.json"));
        var exact = Mapper.GetPlayer(Player1)!.FindCustomController("exact")!;
        // Axis 0 is walk and axis 1 is jump, as in the default map above.
        exact.SetAxisValueCallback(i => i == 0 ? _walk : _jump);
        exact.SetButtonValueCallback(i => _held.Contains(ButtonActions[i]));
        for (var i = 0; i < 2; i++) Holders[i] = new m_Joystick_Player { playerId = i, Mapper = Mapper };
        // Holder and player numbers match: polling player 0 reads Holders[0], and player 1 reads
        // Holders[1] when it is enabled.
        Provider = new LocalInput { Mapper = Mapper, _players = [Holders[0], Holders[1]] };
    }

    public EngineLoop Loop { get; }
    public InputState State { get; } = new();
    public InputMapper Mapper { get; }
    public m_Joystick_Player[] Holders { get; } = new m_Joystick_Player[2];
    public LocalInput Provider { get; }

    /// <summary>Sets player 1's actions, reads the devices and runs one fixed step of both holders.</summary>
    public void Step(float walk = 0f, float jump = 0f, params string[] held)
    {
        // The values go in first, then the mapper reads them, then the holders take their flags
        // from the mapper. Actions not passed are released, so a plain Step() lets go of
        // everything on the test controller but leaves the keys in State alone.
        _walk = walk;
        _jump = jump;
        _held.Clear();
        _held.UnionWith(held);
        Mapper.Update();
        // Has no effect on a holder whose last flags are still waiting to be packed.
        foreach (var h in Holders) h.Refresh();
    }

    public void Pad(bool connected)
    {
        // A default PadState is a pad that is not connected. The holders are not refreshed here,
        // so their flags stay as they were.
        State.SetPad(0, connected ? new PadState(true, PadButtons.None, Vector2.Zero, Vector2.Zero, 0f, 0f) : default);
        Mapper.Update();
    }

    /// <summary>
    /// More than a read: it marks the holder's flags as packed, which lets the next Step refresh
    /// them.
    /// </summary>
    public Input Poll(int player = 0) => Provider.PollInput(player, out _);

    /// <summary>
    /// Gives the indices in ascending order, so expected lists must be ascending too or be sorted
    /// with Order() first.
    /// </summary>
    public static int[] Down(Input input) => Enumerable.Range(0, Input.ButtonCount).Where(i => input[i].IsDown).ToArray();

    public void Dispose()
    {
        // The loop is shut down before its data folder is deleted. An IOException, from a file
        // still in use for instance, is ignored so that it does not fail a test that passed.
        Loop.Shutdown();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}

public class LocalInputTests
{
    /// <summary>
    /// The limits are strict: a jump of 0.1 does nothing and 0.1001 jumps. While jumping, walk must
    /// exceed 0.5 to count, so 0.5 only jumps and 0.5001 jumps to the right. Without a jump, a walk
    /// of 0.01 is enough.
    /// </summary>
    public static TheoryData<float, float, string[], int[]> Thresholds => new()
    {
        // walk, jump, held buttons, pressed record buttons
        { 0f, 0.1f, [], [] },
        { 0f, 0.1001f, [], [Input.Jump_Index] },
        { -0.5f, 0.5f, [], [Input.Jump_Index] },
        { 0.5f, 0.5f, [], [Input.Jump_Index] },
        { 0.5001f, 0.5f, [], [Input.Jump_Index, Input.Right_Index] },
        { -0.01f, 0f, [], [Input.Left_Index] },
        { 0.01f, 0f, [], [Input.Right_Index] },
        { -0.01f, 0.9f, [Poke], [Input.Left_Index, Input.Tap_Index] }, // a held poke: no jump, no dead zone
        { 0f, 0.9f, [Poke2], [Input.Tap_Index] },
        { 0f, -1f, [], [] }, // down never presses a button
    };

    [Theory]
    [MemberData(nameof(Thresholds))]
    public void Jump_and_walk_follow_their_thresholds(float walk, float jump, string[] held, int[] pressed)
    {
        using var rig = new LocalInputRig();
        rig.Step(walk, jump, held);
        Assert.Equal(pressed.Order(), LocalInputRig.Down(rig.Poll()));
    }

    /// <summary>
    /// Without the modifier an action presses its own button. With it, the four move actions become
    /// the skills: left is A, down is B, right is C and up is Spec.
    /// </summary>
    public static TheoryData<string[], int[]> Layouts => new()
    {
        { [SkillA], [Input.Skill_Btn_A_Index] },
        { [SkillB], [Input.Skill_Btn_B_Index] },
        { [SkillC], [Input.Skill_Btn_C_Index] },
        { [EX], [Input.Skill_Btn_Spec_Index] },
        { [EX2], [Input.Skill_Btn_Spec_Index] },
        { [Super], [Input.Skill_Btn_Super_Index] },
        { [Super2], [Input.Skill_Btn_Super_Index] },
        { [UpMove], [Input.Swipe_Up_Index] },
        { [DownMove], [Input.Swipe_Down_Index] },
        { [LeftMove], [Input.Swipe_Left_Index] },
        { [RightMove], [Input.Swipe_Right_Index] },
        { [Modifier, LeftMove, DownMove, RightMove, UpMove], [Input.Skill_Btn_A_Index, Input.Skill_Btn_B_Index, Input.Skill_Btn_C_Index, Input.Skill_Btn_Spec_Index] },
        { [Modifier, Poke, Super, SkillA, EX], [] }, // tap, super and the skills' own buttons go silent
        { [Modifier], [] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Actions_are_packed_by_the_modifiers_layout(string[] held, int[] pressed)
    {
        using var rig = new LocalInputRig();
        rig.Step(held: held);
        Assert.Equal(pressed.Order(), LocalInputRig.Down(rig.Poll()));
    }

    /// <summary>
    /// Buttons that take part in a combination are replaced by the skill, and the others stay. Tap,
    /// up, Spec and right held together match tap, up and Spec first, giving Super and leaving
    /// right, although Spec and right alone would give skill C. Up and tap without Spec match
    /// nothing and pass unchanged.
    /// </summary>
    public static TheoryData<int[], int[]> Combinations => new()
    {
        { [Input.Tap_Index, Input.Swipe_Up_Index, Input.Skill_Btn_Spec_Index], [Input.Skill_Btn_Super_Index] },
        { [Input.Swipe_Left_Index, Input.Swipe_Down_Index, Input.Swipe_Right_Index], [Input.Skill_Btn_Super_Index] },
        { [Input.Skill_Btn_Spec_Index, Input.Swipe_Right_Index], [Input.Skill_Btn_C_Index] },
        { [Input.Swipe_Up_Index, Input.Swipe_Down_Index], [Input.Skill_Btn_B_Index] },
        { [Input.Swipe_Left_Index, Input.Tap_Index], [Input.Skill_Btn_A_Index] },
        // the first that applies wins, and only one does
        { [Input.Tap_Index, Input.Swipe_Up_Index, Input.Skill_Btn_Spec_Index, Input.Swipe_Right_Index], [Input.Swipe_Right_Index, Input.Skill_Btn_Super_Index] },
        { [Input.Swipe_Up_Index, Input.Swipe_Down_Index, Input.Swipe_Left_Index, Input.Tap_Index], [Input.Swipe_Left_Index, Input.Tap_Index, Input.Skill_Btn_B_Index] },
        { [Input.Swipe_Up_Index, Input.Tap_Index], [Input.Tap_Index, Input.Swipe_Up_Index] },
    };

    [Theory]
    [MemberData(nameof(Combinations))]
    public void Pad_combinations_turn_buttons_pressed_together_into_one_skill(int[] together, int[] result)
    {
        // Works on a bare record, with no rig or pad: ApplyPadCombinations itself does not ask
        // whether a pad is connected. Each button is pressed at tick 1.
        var input = default(Input);
        foreach (var b in together) input[b].Update(1, down: true);
        LocalInput.ApplyPadCombinations(ref input);
        Assert.Equal(result.Order(), LocalInputRig.Down(input));
    }

    [Fact]
    public void Combinations_apply_only_while_a_pad_is_connected()
    {
        using var rig = new LocalInputRig();
        rig.Step(held: [UpMove, DownMove]);
        Assert.Equal([Input.Swipe_Up_Index, Input.Swipe_Down_Index], LocalInputRig.Down(rig.Poll()));
        // The idle pad adds no presses of its own. The same two actions are held before and after,
        // so only its presence can turn them into skill B.
        rig.Pad(connected: true);
        rig.Step(held: [UpMove, DownMove]);
        Assert.Equal([Input.Skill_Btn_B_Index], LocalInputRig.Down(rig.Poll()));
    }

    [Fact]
    public void Packed_buttons_carry_the_press_and_release_tick_numbers()
    {
        using var rig = new LocalInputRig();
        rig.Step(held: [SkillA]);
        var input = rig.Poll();
        // Read as up, down and current tick: a held button has its down tick at 1 and its up tick
        // at 0, and a released one the reverse.
        Assert.Equal((0, 1, 1), (input.Skill_Btn_A._frameUp, input.Skill_Btn_A._frameDown, input.Skill_Btn_A._frameCurrent));
        Assert.Equal((1, 0, 1), (input.Skill_Btn_B._frameUp, input.Skill_Btn_B._frameDown, input.Skill_Btn_B._frameCurrent));
        Assert.Equal(default, input.Up); // never written
        Assert.Equal(default, input.Menu_Press);
    }

    [Fact]
    public void Menu_press_is_one_shot_and_passes_while_input_is_off()
    {
        using var rig = new LocalInputRig();
        // These flags are refreshed now but not packed until input is switched on again near the
        // end.
        rig.Step(walk: 1f, held: [SkillA]);
        rig.Provider.bInputStatus = false;
        rig.Provider.BTN_Menu_pressed(true);
        // With input off, the walk and the skill are held back and only the menu press goes
        // through.
        Assert.Equal([Input.Menu_Press_Index], LocalInputRig.Down(rig.Poll()));
        // The poll before used the press up.
        Assert.Empty(LocalInputRig.Down(rig.Poll()));

        rig.Provider.BTN_Menu_pressed(true);
        rig.Provider.BTN_Menu_pressed(false); // disarmed
        Assert.Empty(LocalInputRig.Down(rig.Poll()));

        rig.Provider.bInputStatus = true;
        rig.Provider.BTN_Menu_pressed(true);
        // Right and skill A come from the one Step at the start: the polls made while input was
        // off did not pack them, so they were kept.
        Assert.Equal([Input.Right_Index, Input.Skill_Btn_A_Index, Input.Menu_Press_Index], LocalInputRig.Down(rig.Poll()));
        Assert.False(rig.Provider.menu_pressed);
    }

    [Fact]
    public void Flags_stay_frozen_from_a_refresh_until_they_are_packed()
    {
        using var rig = new LocalInputRig();
        rig.Step(held: [SkillA]); // a press that lasts one fixed step
        // Nothing is held now, yet the flags keep skill A, because the first refresh has not been
        // packed. Without this a press shorter than the gap between two ticks would be lost.
        rig.Step();
        Assert.False(rig.Holders[0].polled);
        Assert.Equal([Input.Skill_Btn_A_Index], LocalInputRig.Down(rig.Poll()));
        Assert.True(rig.Holders[0].polled);
        // Packing does not clear the flags, so a tick that comes before the next refresh repeats
        // the same buttons.
        Assert.Equal([Input.Skill_Btn_A_Index], LocalInputRig.Down(rig.Poll())); // a second tick before the next refresh
        // The flags have been packed, so this refresh goes through and the release arrives.
        rig.Step();
        Assert.Empty(LocalInputRig.Down(rig.Poll()));
    }

    [Fact]
    public void Input_switched_off_and_on_packs_the_last_refresh_before_the_switch()
    {
        using var rig = new LocalInputRig();
        rig.Step(held: [SkillB]);
        rig.Provider.bInputStatus = false;
        // A poll with input off gives an empty record and leaves the holder's flags unpacked.
        Assert.Empty(LocalInputRig.Down(rig.Poll()));
        rig.Step(held: [SkillC]); // not refreshed: nothing packed the flags
        rig.Provider.bInputStatus = true;
        // Skill B, not C: the flags from before the switch are packed first. That frees the
        // holder, and only the next Step brings skill C.
        Assert.Equal([Input.Skill_Btn_B_Index], LocalInputRig.Down(rig.Poll()));
        rig.Step(held: [SkillC]);
        Assert.Equal([Input.Skill_Btn_C_Index], LocalInputRig.Down(rig.Poll()));
    }

    [Theory]
    [InlineData(false, new[] { Input.Skill_Btn_A_Index }, new[] { Input.Skill_Btn_A_Index })]
    [InlineData(true, new[] { Input.Skill_Btn_A_Index }, new[] { Input.Right_Index })]
    public void The_second_player_reads_its_own_holder_only_when_enabled(bool p2Enabled, int[] first, int[] second)
    {
        using var rig = new LocalInputRig();
        // The provider has no setting of its own for this; it goes by the FightState of the rig's
        // loop.
        rig.Loop.State.Get<FightState>().P2Enabled = p2Enabled;
        rig.State.SetKeys([Key.Right]); // player 2's walk key
        rig.Step(held: [SkillA]);
        Assert.Equal(first, LocalInputRig.Down(rig.Poll(0)));
        // With player 2 disabled, player number 1 is served from player 1's holder and gets skill
        // A, even though player 2's walk key is down.
        Assert.Equal(second, LocalInputRig.Down(rig.Poll(1)));
        // Number 4 follows the same rule: the first holder while player 2 is disabled, and nothing
        // once it is enabled.
        Assert.Equal(p2Enabled ? [] : first, LocalInputRig.Down(rig.Poll(4))); // no third local player's holder
    }

    /// <summary>
    /// Pairs each default key with its button by position, 13 for each player and 26 cases in all.
    /// Both key lists must follow the order of the buttons array below; a key out of place is
    /// tested against the wrong button.
    /// </summary>
    public static TheoryData<int, Key, int> DefaultKeys()
    {
        var data = new TheoryData<int, Key, int>();
        foreach (var (player, keys) in new[]
                 {
                     (Player1, new[] { Key.A, Key.D, Key.W, Key.Space, Key.I, Key.K, Key.J, Key.L, Key.U, Key.O, Key.P, Key.E, Key.Q }),
                     (Player2, new[] { Key.Left, Key.Right, Key.Up, Key.NumPad0, Key.NumPad8, Key.NumPad5, Key.NumPad4, Key.NumPad6, Key.NumPad1, Key.NumPad2, Key.NumPad3, Key.NumPad9, Key.NumPad7 }),
                 })
        {
            int[] buttons =
            [
                Input.Left_Index, Input.Right_Index, Input.Jump_Index, Input.Tap_Index, Input.Swipe_Up_Index, Input.Swipe_Down_Index, Input.Swipe_Left_Index,
                Input.Swipe_Right_Index, Input.Skill_Btn_A_Index, Input.Skill_Btn_B_Index, Input.Skill_Btn_C_Index, Input.Skill_Btn_Spec_Index, Input.Skill_Btn_Super_Index,
            ];
            for (var i = 0; i < keys.Length; i++) data.Add(player, keys[i], buttons[i]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(DefaultKeys))]
    public void A_default_key_holds_exactly_its_button_for_its_player_only(int player, Key key, int button)
    {
        using var rig = new LocalInputRig();
        // Without this, player 2 would be served from player 1's holder and the check that the
        // other player gets nothing would mean little.
        rig.Loop.State.Get<FightState>().P2Enabled = true;
        rig.State.SetKeys([key]);
        rig.Step();
        Assert.Equal([button], LocalInputRig.Down(rig.Poll(player)));
        // 1 - player is the other one: 0 for 1, and 1 for 0.
        Assert.Empty(LocalInputRig.Down(rig.Poll(1 - player)));
    }

    [Fact]
    public void Unmapped_keys_press_nothing_and_the_modifier_keys_swap_the_layout()
    {
        using var rig = new LocalInputRig();
        rig.State.SetKeys([Key.Enter, Key.Escape, Key.Z, Key.S]);
        rig.Step();
        Assert.Empty(LocalInputRig.Down(rig.Poll()));
        // J is the left move, which the modifier turns into skill A, while A still walks left: the
        // modifier changes the buttons but not the walk.
        rig.State.SetKeys([Key.LeftShift, Key.J, Key.A]);
        rig.Step();
        Assert.Equal([Input.Left_Index, Input.Skill_Btn_A_Index], LocalInputRig.Down(rig.Poll()));
    }

    [Fact]
    public void Without_a_ready_mapper_the_flags_keep_their_values()
    {
        // A holder without a mapper, so Refresh has nothing to read and must leave the preset jump
        // as it is.
        var holder = new m_Joystick_Player { _BTN_JUMP = true };
        holder.Refresh();
        Assert.True(holder._BTN_JUMP && holder._catch_top_status);
        // A refresh that read nothing leaves no flags waiting, so the holder stays open for the
        // next one.
        Assert.True(holder.polled);
        // The provider has no mapper either, and no second holder; polling player 0 must still
        // pack the flags.
        var provider = new LocalInput { _players = [holder, null] };
        Assert.Equal([Input.Jump_Index], LocalInputRig.Down(provider.PollInput(0, out var flags)));
        Assert.Equal(LocalInput.RepeatableInputFlags, flags);
    }
}
