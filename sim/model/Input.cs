using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

// One player's input slot (its buttons, layout and stream routines are generated from
// model/fight.sim): the button indexes, the wire helpers, the hash and the indexer.
public partial struct Input
{
    public const int ButtonCount = 16;
    public const int MAX_COUNT = 6;

    public const int Left_Index = 0;
    public const int Right_Index = 1;
    public const int Up_Index = 2;
    public const int Down_Index = 3;
    public const int Tap_Index = 4;
    public const int Swipe_Up_Index = 5;
    public const int Swipe_Down_Index = 6;
    public const int Swipe_Left_Index = 7;
    public const int Swipe_Right_Index = 8;
    public const int Skill_Btn_A_Index = 9;
    public const int Skill_Btn_B_Index = 10;
    public const int Skill_Btn_C_Index = 11;
    public const int Skill_Btn_Super_Index = 12;
    public const int Skill_Btn_Spec_Index = 13;
    public const int Jump_Index = 14;
    public const int Menu_Press_Index = 15;

    public static void Write(BitStream stream, Input input) => input.Serialize(stream);

    /// <summary>A record read from the stream, starting from all zero.</summary>
    public static Input Read(BitStream stream)
    {
        Input input = default;
        input.Serialize(stream);
        return input;
    }

    /// <summary>109, then per button in order × 31 + the button's hash, 32-bit wrapping.</summary>
    public override readonly int GetHashCode()
    {
        int hash = 109;
        unchecked
        {
            hash = hash * 31 + Left.GetHashCode();
            hash = hash * 31 + Right.GetHashCode();
            hash = hash * 31 + Up.GetHashCode();
            hash = hash * 31 + Down.GetHashCode();
            hash = hash * 31 + Tap.GetHashCode();
            hash = hash * 31 + Swipe_Up.GetHashCode();
            hash = hash * 31 + Swipe_Down.GetHashCode();
            hash = hash * 31 + Swipe_Left.GetHashCode();
            hash = hash * 31 + Swipe_Right.GetHashCode();
            hash = hash * 31 + Skill_Btn_A.GetHashCode();
            hash = hash * 31 + Skill_Btn_B.GetHashCode();
            hash = hash * 31 + Skill_Btn_C.GetHashCode();
            hash = hash * 31 + Skill_Btn_Super.GetHashCode();
            hash = hash * 31 + Skill_Btn_Spec.GetHashCode();
            hash = hash * 31 + Jump.GetHashCode();
            hash = hash * 31 + Menu_Press.GetHashCode();
        }
        return hash;
    }

    /// <summary>Button by its position in the record (0 = <see cref="Left"/> ... 15 = <see cref="Menu_Press"/>).</summary>
    [UnscopedRef]
    public ref Button this[int index]
    {
        get
        {
            if ((uint)index >= ButtonCount)
                throw new ArgumentOutOfRangeException(nameof(index), index, "A button index must lie in 0 to 15.");
            return ref Unsafe.Add(ref Left, index);
        }
    }
}
