using System.Runtime.InteropServices;
using Brackenfall.Lockstep;
using Brackenfall.Sim;

namespace Brackenfall.App.Fight;

/// <summary>
/// A stand-in opponent that presses buttons at random: every <see cref="SegmentTicks"/> ticks it
/// picks a direction to hold (or none) and one button to press for the first few ticks (or none).
/// The choice depends only on the seed and the tick, so a run can be repeated.
/// </summary>
public sealed class RandomInput(int seed) : IInputProvider
{
    public const int SegmentTicks = 12;
    private const int PressTicks = 4;

    private static readonly int[] Directions = [-1, -1, Input.Left_Index, Input.Right_Index];

    private static readonly int[] Presses =
    [
        -1, -1, -1,
        Input.Tap_Index, Input.Skill_Btn_A_Index, Input.Skill_Btn_B_Index, Input.Skill_Btn_C_Index, Input.Jump_Index,
    ];

    public void PollInput(int tick, int player, Span<byte> record, out int flags)
    {
        flags = 0;
        int segment = tick / SegmentTicks;
        var rng = new RNGSession(unchecked(seed * 7919 + player * 104729 + segment));
        int direction = Directions[rng.Next(Directions.Length)];
        int press = Presses[rng.Next(Presses.Length)];
        Input input = default;
        if (direction >= 0) input[direction].Update(tick, down: true);
        if (press >= 0 && tick % SegmentTicks < PressTicks) input[press].Update(tick, down: true);
        MemoryMarshal.Write(record, in input);
    }
}
