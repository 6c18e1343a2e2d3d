using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>
/// One player's 16 buttons for one tick, in wire order. In a frame's globals each slot keeps, per
/// button, the ticks of its last press and release; a received record is read only for each
/// button's down state.
/// </summary>
[StructLayout(LayoutKind.Sequential, Size = SIZE)]
public struct Input
{
    public const int SIZE = ButtonCount * 12;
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

    public Button Left;
    public Button Right;
    public Button Up;
    public Button Down;
    public Button Tap;
    public Button Swipe_Up;
    public Button Swipe_Down;
    public Button Swipe_Left;
    public Button Swipe_Right;
    public Button Skill_Btn_A;
    public Button Skill_Btn_B;
    public Button Skill_Btn_C;
    public Button Skill_Btn_Super;
    public Button Skill_Btn_Spec;
    public Button Jump;
    public Button Menu_Press;

    /// <summary>
    /// The 16 buttons in record order. In the stream's input mode (the per-tick exchange) each
    /// button is one bit, set while it is down; otherwise each is its three tick numbers.
    /// </summary>
    public void Serialize(BitStream stream)
    {
        for (int i = 0; i < ButtonCount; i++) stream.Serialize(ref this[i]);
    }

    /// <summary>The same bytes as <see cref="Serialize"/>, write only: the buttons in index order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Write(ref BitWriter writer)
    {
        var w = writer;
        w.Write(Left);
        w.Write(Right);
        w.Write(Up);
        w.Write(Down);
        w.Write(Tap);
        w.Write(Swipe_Up);
        w.Write(Swipe_Down);
        w.Write(Swipe_Left);
        w.Write(Swipe_Right);
        w.Write(Skill_Btn_A);
        w.Write(Skill_Btn_B);
        w.Write(Skill_Btn_C);
        w.Write(Skill_Btn_Super);
        w.Write(Skill_Btn_Spec);
        w.Write(Jump);
        w.Write(Menu_Press);
        writer = w;
    }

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
