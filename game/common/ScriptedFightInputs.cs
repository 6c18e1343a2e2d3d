/*
 * Turns the script's bit mask of held buttons for one player and tick into an Input record, worked
 * out afresh on each poll.
 */
using System.Runtime.InteropServices;
using Brackenfall.Lockstep;
using Brackenfall.Sim;

namespace Brackenfall.Game;

/// <summary>Presses, for every player, exactly the buttons its script holds on each tick.</summary>
public sealed class ScriptedFightInputs(InputScript script) : IInputProvider
{
    public InputScript Script { get; } = script ?? throw new ArgumentNullException(nameof(script));

    public void PollInput(int tick, int player, Span<byte> record, out int flags)
    {
        flags = 0;
        int held = Script.Held(player, tick);
        Input input = default;
        // Bit i of the mask stands for button i: a mask of 5 presses buttons 0 and 2.
        for (int i = 0; i < Input.ButtonCount; i++)
            if ((held & (1 << i)) != 0) input[i].Update(tick, down: true);
        MemoryMarshal.Write(record, in input);
    }
}
