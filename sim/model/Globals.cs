using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Brackenfall.Sim;

// The frame's globals block (its fields at their offsets and its stream routines are generated
// from model/fight.sim): the input slots by player.
public partial struct _globals_
{
    public const int inputSize = Input.MAX_COUNT;

    /// <summary>The input slot of player <paramref name="i"/> (0 to 5).</summary>
    [UnscopedRef]
    public ref Input input(int i)
    {
        if ((uint)i >= inputSize) throw new IndexOutOfRangeException($"Input slot {i} is outside 0 to {inputSize - 1}.");
        return ref Unsafe.Add(ref input0, i);
    }
}
