using System.Runtime.InteropServices;
using Brackenfall.Engine;
using Brackenfall.Lockstep;
using Brackenfall.Sim;

namespace Brackenfall.Game.Fight;

/// <summary>One fight button and the keys that hold it down.</summary>
public sealed record KeyBinding(int Button, string Name, Key[] Keys);

/// <summary>
/// Player 1's buttons from the keyboard: a button is down for a tick while any of its keys is
/// held when the tick is simulated.
/// </summary>
public sealed class KeyboardInput(InputState keys) : IInputProvider
{
    /// <summary>The keyboard layout, in the fight's button order.</summary>
    public static IReadOnlyList<KeyBinding> Bindings { get; } =
    [
        new(Input.Left_Index, "Left", [Key.Left, Key.A]),
        new(Input.Right_Index, "Right", [Key.Right, Key.D]),
        new(Input.Up_Index, "Up", [Key.Up, Key.W]),
        new(Input.Down_Index, "Down", [Key.Down, Key.S]),
        new(Input.Tap_Index, "Tap", [Key.H]),
        new(Input.Skill_Btn_A_Index, "Skill A", [Key.J]),
        new(Input.Skill_Btn_B_Index, "Skill B", [Key.K]),
        new(Input.Skill_Btn_C_Index, "Skill C", [Key.L]),
        new(Input.Skill_Btn_Super_Index, "Super", [Key.U]),
        new(Input.Skill_Btn_Spec_Index, "Spec", [Key.I]),
        new(Input.Jump_Index, "Jump", [Key.Space]),
    ];

    public void PollInput(int tick, int player, Span<byte> record, out int flags)
    {
        flags = 0;
        Input input = default;
        foreach (var binding in Bindings)
        {
            foreach (var key in binding.Keys)
            {
                if (!keys.IsKeyDown(key)) continue;
                input[binding.Button].Update(tick, down: true);
                break;
            }
        }
        MemoryMarshal.Write(record, in input);
    }
}
