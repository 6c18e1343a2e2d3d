using System.Runtime.InteropServices;
using Brackenfall.Engine;
using Brackenfall.Lockstep;
using Button = Brackenfall.Lockstep.Button;

namespace Brackenfall.Game.Fight.Input;

// Inside this namespace the bare name Input means the namespace; the fight frame is the sim's.
using Input = Brackenfall.Sim.Input;

/// <summary>
/// The fight's input provider for local players: packs a flag holder's flags into an
/// <see cref="Input"/> each time the session asks for a local player's buttons, turns the game-pad
/// button combinations into skills while a pad is connected, and is the switch through which the
/// tutorials turn the player's input off and on and send a one-shot <c>Menu_Press</c>.
/// </summary>
public sealed class LocalInput : Component, IInputProvider
{
    /// <summary>The engine's input flags of a packed record: an ordinary input, which prediction may repeat.</summary>
    public const int RepeatableInputFlags = 0;

    /// <summary>The two local players' flag holders.</summary>
    public m_Joystick_Player?[] _players = new m_Joystick_Player?[2];

    /// <summary>True when the second local player reads its own flag holder; match set-up sets it before every fight.</summary>
    public static bool _is_P2_enabled
    {
        get => PerLoop<FightState>.Current.P2Enabled;
        set => PerLoop<FightState>.Current.P2Enabled = value;
    }

    /// <summary>A <c>Menu_Press</c> waits for the next poll.</summary>
    public bool menu_pressed;

    private bool BOOL_Input_Status = true;

    /// <summary>The packing of the players' flags is on.</summary>
    public bool bInputStatus
    {
        get => BOOL_Input_Status;
        set => BOOL_Input_Status = value;
    }

    /// <summary>The mapper whose pad count turns the combinations on; null uses the one installed on the loop.</summary>
    public InputMapper? Mapper { get; set; }

    /// <summary>Arms (true) or disarms (false) the one-shot <c>Menu_Press</c>.</summary>
    public void BTN_Menu_pressed(bool pressed) => menu_pressed = pressed;

    void IInputProvider.PollInput(int tick, int player, Span<byte> record, out int flags)
    {
        var input = PollInput(player, out flags);
        MemoryMarshal.Write(record, in input);
    }

    /// <summary>The record of the local player at <paramref name="player"/> for the next tick.</summary>
    public Input PollInput(int player, out int flags)
    {
        flags = RepeatableInputFlags;
        Input input = default;
        if (menu_pressed)
        {
            Press(ref input.Menu_Press);
            menu_pressed = false;
        }
        if (!BOOL_Input_Status) return input;

        RecogonzieVirtualButtons(ref input, _is_P2_enabled ? player : 0);
        if ((Mapper ?? (IsAlive(this) ? InputMapper.Of(Loop) : null))?.JoystickCount > 0) ApplyPadCombinations(ref input);
        return input;
    }

    /// <summary>Copies the flags of the holder at <paramref name="index"/> into the record and marks them packed.</summary>
    public void RecogonzieVirtualButtons(ref Input input, int index)
    {
        // Local fights have two local players; any other index has no flags to give.
        if ((uint)index >= (uint)_players.Length || _players[index] is not { } p) return;
        Set(ref input.Jump, p._BTN_JUMP);
        Set(ref input.Left, p._BTN_LEFT);
        Set(ref input.Right, p._BTN_RIGHT);
        if (!p._BTN_MODIFIER)
        {
            Set(ref input.Tap, p._BTN_FINGER_NORMAL);
            Set(ref input.Swipe_Up, p._BTN_FINGER_UP);
            Set(ref input.Swipe_Down, p._BTN_FINGER_DOWN);
            Set(ref input.Swipe_Left, p._BTN_FINGER_LEFT);
            Set(ref input.Swipe_Right, p._BTN_FINGER_RIGHT);
            Set(ref input.Skill_Btn_A, p._BTN_SKILL_A);
            Set(ref input.Skill_Btn_B, p._BTN_SKILL_B);
            Set(ref input.Skill_Btn_C, p._BTN_SKILL_C);
            Set(ref input.Skill_Btn_Super, p._BTN_SKILL_SUPER);
            Set(ref input.Skill_Btn_Spec, p._BTN_SKILL_EX);
        }
        else
        {
            // The four directions become the skills; tap, swipes and super stay released.
            Release(ref input.Swipe_Up);
            Release(ref input.Swipe_Down);
            Release(ref input.Swipe_Left);
            Release(ref input.Swipe_Right);
            Set(ref input.Skill_Btn_A, p._BTN_FINGER_LEFT);
            Set(ref input.Skill_Btn_B, p._BTN_FINGER_DOWN);
            Set(ref input.Skill_Btn_C, p._BTN_FINGER_RIGHT);
            Set(ref input.Skill_Btn_Spec, p._BTN_FINGER_UP);
        }
        p.polled = true;
    }

    /// <summary>Buttons a pad player presses together, in the order they are tried, and the button they give.</summary>
    public static readonly IReadOnlyList<(int[] Together, int Gives)> PadCombinations =
    [
        ([Input.Tap_Index, Input.Swipe_Up_Index, Input.Skill_Btn_Spec_Index], Input.Skill_Btn_Super_Index),
        ([Input.Swipe_Left_Index, Input.Swipe_Down_Index, Input.Swipe_Right_Index], Input.Skill_Btn_Super_Index),
        ([Input.Skill_Btn_Spec_Index, Input.Swipe_Right_Index], Input.Skill_Btn_C_Index),
        ([Input.Swipe_Up_Index, Input.Swipe_Down_Index], Input.Skill_Btn_B_Index),
        ([Input.Swipe_Left_Index, Input.Tap_Index], Input.Skill_Btn_A_Index),
    ];

    /// <summary>The first combination whose buttons are all down is replaced by its result; at most one applies.</summary>
    public static void ApplyPadCombinations(ref Input input)
    {
        foreach (var (together, gives) in PadCombinations)
        {
            var all = true;
            foreach (var b in together) all &= input[b].IsDown;
            if (!all) continue;
            foreach (var b in together) Release(ref input[b]);
            Press(ref input[gives]);
            return;
        }
    }

    // A packed press reads last release 0, last press 1, last update 1; a release the other way round.
    private static void Press(ref Button b)
    {
        b._frameUp = 0;
        b._frameDown = 1;
        b._frameCurrent = 1;
    }

    private static void Release(ref Button b)
    {
        b._frameUp = 1;
        b._frameDown = 0;
        b._frameCurrent = 1;
    }

    private static void Set(ref Button b, bool down)
    {
        if (down) Press(ref b);
        else Release(ref b);
    }
}
